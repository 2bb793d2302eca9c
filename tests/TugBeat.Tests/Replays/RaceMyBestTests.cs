using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Core;
using TugBeat.Tests.Songs;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Replays;

/// <summary>"Race my best" on a song's set-up: the best kept solo run of that song and difficulty becomes the opponent, and without one the set-up says so.</summary>
public sealed class RaceMyBestTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-race-best-").FullName;
    private readonly GameFromLaunch g = new();

    public void Dispose()
    {
        g.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private ReplayStore Store => ReplayStore.InDataFolder(Path.GetDirectoryName(g.Host.PreferencesPath)!);

    private void Press(Key key) => g.Host.Tap(key);

    /// <summary>The set-up of the song at <paramref name="path"/>, its difficulty stepped to <paramref name="difficulty"/>, the focus on <paramref name="label"/>.</summary>
    private SongMenu SetUp(string path, int difficulty, string label)
    {
        var menu = SongMenu.For(g.World);
        menu.OpenSong(path);
        SongMenuTests.AwaitSearch(g, menu);
        // The set-up keeps the last difficulty chosen: down to Easy first.
        menu.Panel.FocusOn("Difficulty");
        Press(Key.Left);
        Press(Key.Left);
        for (var i = 0; i < difficulty; i++)
        {
            Press(Key.Right);
        }

        menu.Panel.FocusOn(label);
        return menu;
    }

    [Fact]
    public void The_best_solo_run_of_the_song_at_that_difficulty_is_raced_and_none_kept_is_refused_with_its_line()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        Services.For(g.World).Register(new SongSource(null, Path.Combine(folder, "cache")));

        // Nothing kept yet: the line says so and the set-up stays.
        var menu = SetUp(path, 1, SongMenu.RaceLabel);
        Press(Key.Enter);
        Assert.Equal("No solo run of this song at Normal is kept yet: play it Solo first", menu.Panel.Message);
        Assert.True(menu.IsOpen);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);

        // A run played at Normal by the bot, and a weaker one: the best is the one raced.
        var ends = new List<BattleSummary>();
        g.View.BattleEnded += ends.Add;
        var bot = g.Host.Spawn("Bot", new PlayerBot { view = g.View, skill = 0.8f });
        foreach (var skill in new[] { 0.8f, 0.3f })
        {
            bot.GetComponent<PlayerBot>()!.skill = skill;
            SetUp(path, 1, "Solo");
            Press(Key.Enter);
            g.Host.RunUntil(() => ends.Count == (skill > 0.5f ? 1 : 2), 60, "the solo battle to end");
            g.Over.OnRestart();
        }

        var best = ReplayBattle.BestRun(Path.GetDirectoryName(g.Host.PreferencesPath)!, ReplayBattle.SoloSongKey(menu.Song!.Hash, 1))!;
        Assert.Equal(ends[0].Main.Accuracy, best.Accuracy);
        Assert.NotEmpty(best.Hits);

        // Another difficulty has no run of its own.
        SetUp(path, 2, SongMenu.RaceLabel);
        Press(Key.Enter);
        Assert.Equal("No solo run of this song at Hard is kept yet: play it Solo first", menu.Panel.Message);

        // Raced at Normal with nobody at the keys: every hit of the best pulls for the other side, and the race is kept with its ghost.
        bot.SetActive(false);
        SetUp(path, 1, SongMenu.RaceLabel);
        Press(Key.Enter);
        Assert.False(menu.IsOpen);
        Assert.True(g.View.gameplayViewParam is { isSingleMode: true, level: 1, replay: { Watching: false } });
        g.Host.RunUntil(() => ends.Count == 3, 60, "the race to end");
        Assert.Equal(best.Hits.Count, ends[2].GhostHits);
        Assert.Equal(0, ends[2].MainHits);
        Assert.Equal(best.Hits, Store.Rows().Select(r => ReplayFile.Load(r.Path)).First().Ghost);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void The_challenge_picker_races_the_best_kept_run_of_the_week_and_difficulty_and_says_when_there_is_none()
    {
        DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog, null, null);
        g.Host.Step();
        g.Picker.OnRaceBest();
        Assert.Equal(ChallengeDialog.NothingToRace, g.Picker.txtBest!.text);
        Assert.NotNull(DialogManager.Instance.FindDialogVisible(DialogIndex.ChallengeDialog));
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);

        // Week 1's first stage at easy, played by the bot in a run of its own and kept here.
        var other = Path.Combine(folder, "played");
        var run = GameProcess.Run(120, "--headless", "--seed", "3", "--skill", "0.7", "--autoplay", "challenge", "--battles", "1", "--data-dir", other);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(other, "replays"), "*" + ReplayStore.Extension));
        var kept = ReplayFile.Load(file);
        Assert.Equal((1, 0, 0), (kept.Week, kept.Stage, kept.Level));
        Directory.CreateDirectory(Store.Folder);
        File.Copy(file, Path.Combine(Store.Folder, Path.GetFileName(file)));

        // Another difficulty has none; the picker's own difficulty step brings its best line back.
        g.Picker.SetIndexLevel(1);
        g.Host.Step();
        g.Picker.OnRaceBest();
        Assert.Equal(ChallengeDialog.NothingToRace, g.Picker.txtBest!.text);
        g.Picker.SetIndexLevel(-1);
        g.Host.Step();
        Assert.NotEqual(ChallengeDialog.NothingToRace, g.Picker.txtBest!.text);

        var ends = new List<BattleSummary>();
        g.View.BattleEnded += ends.Add;
        g.Picker.OnRaceBest();
        Assert.Null(DialogManager.Instance.FindDialogVisible(DialogIndex.ChallengeDialog));
        Assert.True(g.View.gameplayViewParam is { isChallengeMode: true, week: 1, stage: 0, level: 0, replay: { Watching: false, Ghost.Count: > 0 } });
        g.Host.RunUntil(() => ends.Count == 1, 150, "the race to end");
        Assert.Equal(kept.Hits.Count, ends[0].GhostHits);
        Assert.Empty(g.World.Errors);
    }
}
