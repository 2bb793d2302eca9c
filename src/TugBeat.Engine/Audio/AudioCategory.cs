namespace TugBeat.Engine;

/// <summary>The mixer's buses: each has its own fixed headroom and its own player volume.</summary>
public enum AudioCategory
{
    /// <summary>Tracks and the intro.</summary>
    Music,

    /// <summary>The voice line sung over a track.</summary>
    Voice,

    /// <summary>Lane, countdown and interface sounds, and the game-over loop.</summary>
    Effects,
}
