namespace TugBeat.Battle;

/// <summary>
/// The player's settings a battle reads, kept in the world's services by whoever keeps the settings; a world
/// without it plays with the defaults.
/// </summary>
public sealed class BattleOptions
{
    /// <summary>Milliseconds by which a player's press is judged earlier (positive) or later (negative).</summary>
    public int InputOffsetMs { get; set; }

    /// <summary>Each arrow's spawn is moved so it reaches its target on a beat or half-beat of the track.</summary>
    public bool ArrowsOnBeat { get; set; }
}
