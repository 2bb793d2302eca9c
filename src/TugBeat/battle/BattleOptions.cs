namespace TugBeat.Battle;

/// <summary>
/// The player's settings a battle reads, kept in the world's services by whoever keeps the settings; a world
/// without it plays with the defaults.
/// </summary>
public sealed class BattleOptions
{
    /// <summary>Milliseconds by which the music is heard later (positive) than it is mixed: presses are judged that much earlier.</summary>
    public int AudioOffsetMs { get; set; }

    /// <summary>Milliseconds by which arrows are drawn later (positive) or earlier; drawing only, never the judgement.</summary>
    public int VisualOffsetMs { get; set; }

    /// <summary>Each arrow's spawn is moved so it reaches its target on a beat or half-beat of the track.</summary>
    public bool ArrowsOnBeat { get; set; }
}
