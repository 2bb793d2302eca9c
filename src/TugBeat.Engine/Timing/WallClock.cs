using System.Diagnostics;

namespace TugBeat.Engine;

/// <summary>Real time from a stopwatch. Game time follows it, capped so a long stall does not teleport the game.</summary>
public sealed class WallClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();
    private double last;

    /// <summary>The longest game-time step of one frame: long enough that a slow loading frame does not stretch
    /// the start-up waits, short enough that a stall does not teleport a battle.</summary>
    public double MaxGameStep { get; set; } = 1.0 / 3;

    /// <summary>
    /// Seconds on this clock now, from any thread: the world's real time runs on it (each frame's real time is its
    /// reading at the frame's start), so a key stamped with it between frames sits on the world's real clock.
    /// </summary>
    public double Now => At(Stopwatch.GetTimestamp());

    /// <summary>A <see cref="Stopwatch.GetTimestamp"/> reading as seconds on this clock.</summary>
    public double At(long stopwatchTimestamp) => (stopwatchTimestamp - start) / (double)Stopwatch.Frequency;

    public (double Game, double Real) NextFrame()
    {
        var now = Now;
        var real = now - last;
        last = now;
        return (Math.Min(real, MaxGameStep), real);
    }
}
