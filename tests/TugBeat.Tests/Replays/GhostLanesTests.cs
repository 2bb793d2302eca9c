/*
 * Plays a solo song battle with a bot in one headless host, keeps its replay, then races that
 * replay in a second host and checks the ghost strip against it frame by frame. The song and the
 * loaded replay are what pass from the first host to the second. The recording and the song cache
 * sit in a temporary folder, which Dispose removes.
 */
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Replays;

/// <summary>A race shows its ghost on lanes of its own: each kept press lights its lane as the song reaches it, a hit flashes.</summary>
public sealed class GhostLanesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-ghost-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_solo_race_lights_the_ghost_lanes_at_each_kept_press_in_time_and_flashes_its_hits()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, 14));
        var song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        Replay ghost;
        using (var first = new HeadlessHost(seed: 6))
        {
            var launcher = BattleLauncher.Launch(first.World, new GameplayViewParam { isSingleMode = true, song = song, level = 1 });
            var bot = launcher.SceneObject.AddComponent<PlayerBot>();
            (bot.view, bot.skill) = (launcher.View, 0.7f);
            bot.Seed(2);
            first.RunUntil(() => launcher.BattlesFinished == 1, 60, "the ghost's battle to end");
            Assert.False(launcher.View!.GhostStrip!.SceneObject.ActiveSelf);
            // Read inside the block, while the host that wrote the file still exists.
            ghost = ReplayFile.Load(launcher.View.LastReplayPath!);
        }

        using var host = new HeadlessHost(seed: 9);
        var race = BattleLauncher.Launch(host.World, ReplayBattle.Race(ghost, song));
        host.RunUntil(() => race.IsReady, 10, "the race to start");
        var strip = race.View!.GhostStrip!;
        Assert.True(strip.SceneObject.ActiveSelf);
        Assert.Equal(ghost.Presses.Select(p => (p.Ms / 1000, p.Lane)), strip.Presses.Select(p => (p.At, p.Lane)));
        Assert.Equal(ghost.Hits.Count, strip.Presses.Count(p => p.Hit));

        // Frame by frame: a press lights its lane from the frame the song reaches it, and not before.
        var lit = 0;
        // Sixty seconds of game time bound the loop: a race that hangs drops out here and fails on
        // BattlesFinished below.
        while (race.BattlesFinished == 0 && host.World.Time.GameTime < 60)
        {
            host.Step();
            var now = race.View.SongTime;
            Assert.Equal(strip.Presses.Count(p => p.At <= now), strip.Shown);
            // A press at 2.00 s is checked on frames from 2.00 s up to just under 2.05 s, so a
            // lane may go dark after that.
            foreach (var p in strip.Presses.Where(p => p.At <= now && now - p.At < 0.05))
            {
                Assert.True(strip.IsLit(p.Lane), $"lane {p.Lane} at {now:0.000} s");
                lit++;
            }
        }

        Assert.Equal(1, race.BattlesFinished);
        // Without this the test would pass even if no frame had fallen within a press's window.
        Assert.True(lit > 0);
        Assert.Equal(strip.Presses.Count, strip.Shown);
        Assert.Empty(host.World.Errors);
    }
}
