namespace TugBeat.Engine;

/// <summary>Where a frame's time steps come from: the wall clock in a window, a virtual clock headless.</summary>
public interface IClock
{
    /// <summary>Called once at the start of each frame; returns the game and real seconds since the last call.</summary>
    (double Game, double Real) NextFrame();
}
