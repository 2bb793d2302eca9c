namespace TugBeat.Engine;

/// <summary>
/// A clock that advances by a fixed step every frame, as fast as the loop runs. Tests can change the step
/// or add a hitch that advances one clock only (real time during a stall, for instance).
/// </summary>
public sealed class VirtualClock : IClock
{
    private double pendingGame;
    private double pendingReal;

    public VirtualClock(double step = 1.0 / 60)
    {
        Step = step;
    }

    /// <summary>Seconds added to both clocks per frame.</summary>
    public double Step { get; set; }

    /// <summary>Adds extra seconds to the next frame's real time only.</summary>
    public void HitchReal(double seconds) => pendingReal += seconds;

    /// <summary>Adds extra seconds to the next frame's game time only.</summary>
    public void HitchGame(double seconds) => pendingGame += seconds;

    public (double Game, double Real) NextFrame()
    {
        var r = (Step + pendingGame, Step + pendingReal);
        pendingGame = 0;
        pendingReal = 0;
        return r;
    }
}
