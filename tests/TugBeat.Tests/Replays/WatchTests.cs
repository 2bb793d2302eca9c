using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Replays;

/// <summary>WATCH on the result: the battle just played plays again from its kept replay, judged the same, and its result comes back.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-watch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Watching_a_battle_from_its_result_judges_every_press_the_same_keeps_nothing_and_opens_its_result_again()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        var song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        using var host = new HeadlessHost(seed: 5);
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam { isSingleMode = true, song = song, level = 1 });
        var bot = launcher.SceneObject.AddComponent<PlayerBot>();
        bot.view = launcher.View;
        bot.skill = 0.6f;
        bot.Seed(11);
        var ends = new List<BattleSummary>();
        launcher.BattleFinished += ends.Add;
        host.RunUntil(() => ends.Count == 1, 30, "the song battle to end");

        var replays = Path.Combine(Path.GetDirectoryName(host.PreferencesPath)!, "replays");
        var kept = Directory.GetFiles(replays);
        var dialog = (GameOverDialog)DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog)!;
        var over = dialog.gameOverDialogParam;
        var best = PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 1));

        // Nobody plays now: every press of the watched battle is the kept one's.
        bot.Enabled = false;
        dialog.OnWatch();
        Assert.Null(DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog));
        host.RunUntil(() => ends.Count == 2, 30, "the watched battle to end");

        Assert.True(ends[1].Param.replay is { Watching: true });
        Assert.Equal(BattleReport.ToJson(ends[0]), BattleReport.ToJson(ends[1]));
        // Each press comes back through the key stamps at its song time, to the rounding of a double.
        var (played, watched) = (ends[0].Timeline.Judgements, ends[1].Timeline.Judgements);
        Assert.Equal(played.Select(j => (j.MainSide, j.Tier)), watched.Select(j => (j.MainSide, j.Tier)));
        Assert.All(played.Zip(watched), p => Assert.InRange(p.Second.SongSeconds - p.First.SongSeconds, -1e-9, 1e-9));
        Assert.Equal(kept, Directory.GetFiles(replays));
        Assert.Equal(best, PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 1)));
        var again = (GameOverDialog)DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog)!;
        Assert.Same(over, again.gameOverDialogParam);
        Assert.Empty(host.World.Errors);
    }
}
