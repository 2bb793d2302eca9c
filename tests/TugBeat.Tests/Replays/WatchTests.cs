/*
 * Plays battles with seeded bots in headless worlds, starts them again from their kept replays,
 * and compares the two runs by the JSON line of BattleReport. The first test stays in one world
 * and goes through the result dialog's OnWatch, so dialogs, files and personal bests can be
 * compared before and after. The other two use Played, which runs a battle to its end in a world
 * of its own and hands back the summary with the replay loaded from disk; ReplayBattle.ParamOf
 * turns that replay into launch parameters for a second world.
 */
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Replays;

/// <summary>WATCH on the result: the battle just played plays again from its kept replay, judged the same, and its result comes back.</summary>
public sealed class WatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own folder for the click track
    /// and song cache.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-watch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watching_a_battle_from_its_result_judges_every_press_the_same_keeps_nothing_and_opens_its_result_again(bool twoPlayers)
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        var song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        using var host = new HeadlessHost(seed: 5);
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam { isSingleMode = !twoPlayers, song = song, level = 1, indexFirstSkin = 1, indexSecondSkin = 2 });
        LaneBot bot = twoPlayers ? launcher.SceneObject.AddComponent<BattleBot>() : launcher.SceneObject.AddComponent<PlayerBot>();
        bot.view = launcher.View;
        bot.skill = 0.6f;
        bot.Seed(11);
        // Holds the played battle's summary at 0 and the watched one's at 1: the same launcher
        // reports both, so the handler stays attached throughout.
        var ends = new List<BattleSummary>();
        launcher.BattleFinished += ends.Add;
        host.RunUntil(() => ends.Count == 1, 30, "the song battle to end");

        var replays = Path.Combine(Path.GetDirectoryName(host.PreferencesPath)!, "replays");
        // Listed after the battle has ended and before the watching, so the same list afterwards
        // shows that no file was added or removed.
        var kept = Directory.GetFiles(replays);
        var result = twoPlayers ? DialogIndex.ResultDialog : DialogIndex.GameOverDialog;
        var shown = DialogManager.Instance.FindDialogVisible(result)!;
        // Keeps the reference itself, because the reopened dialog must show this very object and
        // not an equal one.
        var param = shown is GameOverDialog over ? (DialogParam)over.gameOverDialogParam! : ((ResultDialog)shown).Shown!;
        var best = PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 1));

        // Nobody plays now: every press of the watched battle is the kept one's.
        bot.Enabled = false;
        if (shown is GameOverDialog dialog)
        {
            dialog.OnWatch();
        }
        else
        {
            ((ResultDialog)shown).OnWatch();
        }

        // Checked before the host takes another step: OnWatch itself must have closed the result,
        // or the search at the end could find the old dialog instead of a reopened one.
        Assert.Null(DialogManager.Instance.FindDialogVisible(result));
        host.RunUntil(() => ends.Count == 2, 30, "the watched battle to end");

        Assert.True(ends[1].Param.replay is { Watching: true });
        Assert.Equal(BattleReport.ToJson(ends[0]), BattleReport.ToJson(ends[1]));
        // Each press comes back through the key stamps at its song time, to the rounding of a double.
        var (played, watched) = (ends[0].Timeline.Judgements, ends[1].Timeline.Judgements);
        Assert.NotEmpty(played);
        Assert.Equal(played.Select(j => (j.MainSide, j.Tier)), watched.Select(j => (j.MainSide, j.Tier)));
        // Zip stops at the shorter list, but the equality above has already shown both to be of
        // one length.
        Assert.All(played.Zip(watched), p => Assert.InRange(p.Second.SongSeconds - p.First.SongSeconds, -1e-9, 1e-9));
        Assert.Equal(kept, Directory.GetFiles(replays));
        Assert.Equal(best, PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 1)));
        var again = DialogManager.Instance.FindDialogVisible(result)!;
        Assert.Same(param, again is GameOverDialog o ? o.gameOverDialogParam : ((ResultDialog)again).Shown);
        Assert.Empty(host.World.Errors);
    }

    /// <summary>A battle played by a bot of <paramref name="skill"/> in a fresh world: its summary and its kept replay.</summary>
    private static (BattleSummary Summary, Replay? Kept) Played(GameplayViewParam param, float skill, int seed, Action<World>? prepare = null)
    {
        using var host = new HeadlessHost(seed: seed);
        // Runs before the launch, so changed settings are in place when the battle is built.
        prepare?.Invoke(host.World);
        var launcher = BattleLauncher.Launch(host.World, param);
        LaneBot bot = param.isSingleMode ? launcher.SceneObject.AddComponent<PlayerBot>() : launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = launcher.View;
        bot.skill = skill;
        bot.Seed(seed + 100);
        BattleSummary? end = null;
        launcher.BattleFinished += s => { end ??= s; };
        host.RunUntil(() => end != null, 120, "the battle to end");
        Assert.Empty(host.World.Errors);
        // Loaded here because the host is disposed on return. A battle that kept no replay leaves
        // LastReplayPath null, and that null is passed on for the caller to assert.
        return (end!.Value, launcher.View!.LastReplayPath is { } kept ? ReplayFile.Load(kept) : null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_battle_is_watched_the_players_own_keys_press_no_lane_and_only_the_kept_presses_are_judged(bool twoPlayers)
    {
        SongBattle? song = null;
        if (!twoPlayers)
        {
            var path = Path.Combine(folder, "clicks.wav");
            File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
            song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        }

        var param = twoPlayers ? new GameplayViewParam { indexFirstSkin = 1, indexSecondSkin = 2 } : new GameplayViewParam { isSingleMode = true, song = song, level = 1 };
        var (played, kept) = Played(param, 0.5f, 3);
        // The played battle must fall short of flawless: otherwise presses of the flawless bot
        // below could slip in without changing the report.
        Assert.InRange(played.Main.Accuracy, 0.05, 0.95);

        // Watched with a flawless player at the keys all along: none of their presses counts, and nothing is kept. (The
        // right player's lanes are bound away from the arrow keys, which seek and change the speed while watching.)
        var (watched, keptAgain) = Played(ReplayBattle.ParamOf(kept!, song), 1, 8, world =>
        {
            var settings = PlayerSettings.For(world);
            var keys = settings.Keys;
            foreach (var (lane, key) in new[] { (0, Key.K), (1, Key.J), (2, Key.L), (3, Key.I) })
            {
                // Each result feeds the next call, so the four new keys add up in one set before
                // it is stored.
                keys = keys.Rebind(BindingGroup.Right, lane, key, out _)!;
            }

            settings.SetKeys(keys);
        });
        Assert.Equal(BattleReport.ToJson(played), BattleReport.ToJson(watched));
        Assert.Null(keptAgain);
    }

    [Fact]
    public void A_kept_battle_whose_arrows_come_out_otherwise_is_refused_at_its_set_up_with_what_differs_and_never_plays()
    {
        var (_, kept) = Played(new GameplayViewParam { indexFirstSkin = 1, indexSecondSkin = 2 }, 0.5f, 4);

        // One draw further on in the random stream: the battle rebuilt from it sends other arrows.
        var spoilt = kept! with { Draws = kept.Draws + 1 };
        using var host = new HeadlessHost(seed: 4);
        var launcher = BattleLauncher.Launch(host.World, ReplayBattle.ParamOf(spoilt, null));
        host.RunUntil(() => launcher.View!.Refusal != null, 10, "the watched battle to be refused");
        // Gives a battle that was not truly stopped the time to send an arrow; without it the zero
        // count below would prove little.
        host.StepSeconds(8);

        var view = launcher.View!;
        Assert.Contains("its arrows differ", view.Refusal, StringComparison.Ordinal);
        Assert.Contains(view.Refusal!, Notice.For(host.World).Showing, StringComparison.Ordinal);
        Assert.Equal(0, view.ArrowsCreated);
        Assert.False(view.Model.Started);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Empty(host.World.Errors);
    }
}
