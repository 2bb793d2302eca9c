namespace TugBeat.Data;

/// <summary>A replay that cannot be played as its battle was: its message is the one line that says why.</summary>
public sealed class ReplayException(string message) : Exception(message);
