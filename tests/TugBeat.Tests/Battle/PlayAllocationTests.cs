using TugBeat.Engine;
using Xunit.Abstractions;

namespace TugBeat.Tests.Battle;

/// <summary>
/// A battle allocates nothing per frame apart from the arrows and popups it makes: frames in which no arrow or popup
/// comes, goes or changes phase and no press lands allocate 0 bytes, and no full collection runs during play.
/// </summary>
public class PlayAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Quiet_frames_of_play_allocate_nothing_and_no_full_collection_runs()
    {
        using var b = new BattleWorld();
        var bot = b.Launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = b.View;
        b.RunCountdown();
        b.Host.StepSeconds(3);

        // The test's own sound log would allocate; the battle runs without it here.
        b.Host.Platform.AfterFrame = null;

        // Garbage the earlier tests of this process left behind is collected now, so a full collection during
        // the measured song can only come from the battle itself.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var quiet = 0;
        var quietBytes = 0L;
        var allBytes = 0L;
        var frames = 0;
        var gen2 = GC.CollectionCount(2);
        var latency = System.Runtime.GCSettings.LatencyMode;
        var previous = Snapshot(b, bot);
        var changedLastFrame = true;
        while (b.View.isPlaying && frames < 60 * 60)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            allBytes += bytes;

            // Objects made in one frame start in the next, so that frame belongs to them too.
            var now = Snapshot(b, bot);
            var changed = now != previous;
            if (!changed && !changedLastFrame)
            {
                quiet++;
                quietBytes += bytes;
            }

            previous = now;
            changedLastFrame = changed;
        }

        output.WriteLine($"{frames} frames of play, {allBytes} bytes in all ({allBytes / Math.Max(1, frames)} a frame on average), {quiet} quiet frames with {quietBytes} bytes, {GC.CollectionCount(2) - gen2} gen-2 collections, latency mode {latency}");
        Assert.True(quiet > frames / 3, $"only {quiet} of {frames} frames were quiet");
        Assert.Equal(0, quietBytes);
        Assert.Equal(0, GC.CollectionCount(2) - gen2);
        Assert.Equal(System.Runtime.GCLatencyMode.SustainedLowLatency, latency);
    }

    /// <summary>What a frame may allocate for: arrows made or gone, presses, popups made, falling or gone.</summary>
    private static (int, int, int, int, int) Snapshot(BattleWorld b, BattleBot bot)
    {
        var combos = b.Stage.transCombo;
        var falling = 0;
        for (var i = 0; i < combos.ChildCount; i++)
        {
            if (combos.GetChild(i).GetComponent<TextCombo>() is { isDown: true })
            {
                falling++;
            }
        }

        return (b.View.ArrowsCreated, b.ArrowCount(), bot.Presses, combos.ChildCount, falling);
    }
}
