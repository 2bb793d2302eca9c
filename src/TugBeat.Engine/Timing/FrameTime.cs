namespace TugBeat.Engine;

/// <summary>The world's two clocks as seen by this frame. Game time and real time are separate.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of game time since the world started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Game seconds this frame advanced by.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of real time since the world started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Real seconds this frame advanced by.</summary>
    public float RealDeltaTime { get; internal set; }

    /// <summary>This frame's game step in full precision (waits pushed back by a frozen frame must land on whole frames).</summary>
    internal double GameStep { get; set; }

    /// <summary>This frame's real step in full precision.</summary>
    public double RealStep { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }
}
