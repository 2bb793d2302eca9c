using System.Diagnostics;

namespace TugBeat.Engine;

/// <summary>Real time from a stopwatch. Game time follows it, capped so a long stall does not teleport the game.</summary>
public sealed class WallClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    /// <summary>The longest game-time step of one frame: long enough that a slow loading frame does not stretch
    /// the start-up waits, short enough that a stall does not teleport a battle.</summary>
    public double MaxGameStep { get; set; } = 1.0 / 3;

    public (double Game, double Real) NextFrame()
    {
        var now = watch.Elapsed.TotalSeconds;
        var real = now - last;
        last = now;
        return (Math.Min(real, MaxGameStep), real);
    }
}
