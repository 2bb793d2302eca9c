using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Replays;

/// <summary>
/// Watching a kept battle at x0.5, x1 and x2, paused, and sought back and forth by whole seconds judges every press as
/// the battle did: it ends with the very line the battle reported.
/// </summary>
public sealed class WatchControlsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-watchkeys-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A battle played by a bot of <paramref name="skill"/> in a fresh world: its report line and its kept replay.</summary>
    private static (string Report, Replay Kept) Played(GameplayViewParam param, float skill, int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var launcher = BattleLauncher.Launch(host.World, param);
        LaneBot bot = param.isSingleMode ? launcher.SceneObject.AddComponent<PlayerBot>() : launcher.SceneObject.AddComponent<BattleBot>();
        (bot.view, bot.skill) = (launcher.View, skill);
        bot.Seed(seed + 100);
        string? report = null;
        launcher.BattleFinished += s => report ??= BattleReport.ToJson(s);
        host.RunUntil(() => report != null, 120, "the battle to end");
        return (report!, ReplayFile.Load(launcher.View!.LastReplayPath!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_watched_with_seeks_pauses_and_every_speed_reports_the_same_line_as_when_it_was_played(bool twoPlayers)
    {
        SongBattle? song = null;
        if (!twoPlayers)
        {
            var path = Path.Combine(folder, "clicks.wav");
            File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 40));
            song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        }

        var param = twoPlayers ? new GameplayViewParam { indexFirstSkin = 1, indexSecondSkin = 2 } : new GameplayViewParam { isSingleMode = true, song = song, level = 1 };
        var (line, kept) = Played(param, 0.6f, 5);

        using var host = new HeadlessHost(seed: 2);
        var launcher = BattleLauncher.Launch(host.World, ReplayBattle.ParamOf(kept, song));
        string? watched = null;
        launcher.BattleFinished += s => watched ??= BattleReport.ToJson(s);
        host.RunUntil(() => launcher.View is { isPlaying: true }, 20, "the watched battle's arrows to start");
        var view = launcher.View!;
        Assert.Contains("REPLAY  x1", view.WatchBanner!.Line, StringComparison.Ordinal);

        double Tap(Key key)
        {
            host.Press(key);
            host.Step();
            return view.SongTime;
        }

        host.StepSeconds(2);

        // Right: on to the next whole seconds, the battle set up again and played forward to there.
        var before = view.SongTime;
        Assert.Equal(Math.Floor(before) + 1, Tap(Key.Right), 0.001);
        Tap(Key.Right);
        Assert.Equal(Math.Floor(before) + 3, Tap(Key.Right), 0.001);

        // x2, silent: the song runs twice as fast as the clock.
        Tap(Key.Up);
        Assert.Equal(2, view.WatchSpeed);
        Assert.Contains("x2 (no music)", view.WatchBanner.Line, StringComparison.Ordinal);
        var fast = view.SongTime;
        host.StepSeconds(1.5);
        Assert.Equal(fast + 3, view.SongTime, 0.1);

        // x0.5 through the time-stretch, paused, then back by whole seconds.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal(0.5, view.WatchSpeed);
        var slow = view.SongTime;
        host.StepSeconds(2);
        Assert.Equal(slow + 1, view.SongTime, 0.1);
        var paused = Tap(Key.Space);
        host.StepSeconds(1);
        Assert.Equal(paused, view.SongTime, 0.001);
        Assert.Contains("PAUSED", view.WatchBanner.Line, StringComparison.Ordinal);
        var back = Tap(Key.Left);
        Assert.Equal(Math.Ceiling(paused) - 1, back, 0.001);
        Tap(Key.Left);
        Tap(Key.Space);
        Tap(Key.Up);
        Assert.Equal(1, view.WatchSpeed);
        host.StepSeconds(3);

        // The rest at x2: its end, which no music plays, ends the battle.
        Tap(Key.Up);
        host.RunUntil(() => watched != null, 120, "the watched battle to end");
        Assert.Equal(line, watched);
        Assert.Null(view.Refusal);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void A_battle_paused_when_it_was_played_reports_its_own_pause_when_watched_whatever_the_watching_pauses()
    {
        string Run(GameplayViewParam param, bool bot, out Replay? kept)
        {
            using var host = new HeadlessHost(seed: 4);
            var launcher = BattleLauncher.Launch(host.World, param);
            if (bot)
            {
                var player = launcher.SceneObject.AddComponent<BattleBot>();
                (player.view, player.skill) = (launcher.View, 0.7f);
            }

            string? report = null;
            launcher.BattleFinished += s => report ??= BattleReport.ToJson(s);
            host.RunUntil(() => launcher.View is { isPlaying: true }, 20, "the arrows to start");
            host.StepSeconds(bot ? 5 : 9);
            launcher.View!.Pause();
            host.StepSeconds(bot ? 2 : 5);
            PauseMenu.For(host.World).Resume();
            host.RunUntil(() => report != null, 120, "the battle to end");
            kept = launcher.View.LastReplayPath is { } path ? ReplayFile.Load(path) : null;
            return report!;
        }

        var played = Run(new GameplayViewParam { indexFirstSkin = 1, indexSecondSkin = 2 }, bot: true, out var kept);
        Assert.DoesNotContain("\"paused\":0.0,", played, StringComparison.Ordinal);
        Assert.Equal(played, Run(ReplayBattle.ParamOf(kept!, null), bot: false, out _));
    }
}
