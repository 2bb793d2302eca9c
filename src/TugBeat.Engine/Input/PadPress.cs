namespace TugBeat.Engine;

/// <summary>One pad button going down, stamped like a <see cref="KeyPress"/> on the world's real clock.</summary>
public readonly record struct PadPress(int Pad, GamepadButton Button, double Time);
