using System.Diagnostics;

namespace TugBeat.Engine;

/// <summary>Real time from a stopwatch. Game time follows it, capped so a long stall does not teleport the game.</summary>
public sealed class WallClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    /// <summary>The longest game-time step of one frame.</summary>
    public double MaxGameStep { get; set; } = 0.1;

    public (double Game, double Real) NextFrame()
    {
        var now = watch.Elapsed.TotalSeconds;
        var real = now - last;
        last = now;
        return (Math.Min(real, MaxGameStep), real);
    }
}
