namespace TugBeat.Engine;

/// <summary>
/// One key going down, stamped with the moment it happened in seconds of the world's real clock
/// (<see cref="FrameTime.RealTime"/>'s scale), not the moment its frame began: a rhythm judgement reads the stamp.
/// </summary>
public readonly record struct KeyPress(Key Key, double Time);
