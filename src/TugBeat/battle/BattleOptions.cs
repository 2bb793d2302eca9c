namespace TugBeat.Battle;

/// <summary>
/// The player's settings a battle reads, kept in the world's services by whoever keeps the settings; a world
/// without it plays with the defaults, which keep the game's own look.
/// </summary>
public sealed class BattleOptions
{
    /// <summary>Milliseconds by which the music is heard later (positive) than it is mixed: presses are judged that much earlier.</summary>
    public int AudioOffsetMs { get; set; }

    /// <summary>Milliseconds by which arrows are drawn later (positive) or earlier; drawing only, never the judgement.</summary>
    public int VisualOffsetMs { get; set; }

    /// <summary>Each arrow's spawn is moved so it reaches its target on a beat or half-beat of the track.</summary>
    public bool ArrowsOnBeat { get; set; }

    /// <summary>Seconds an arrow is in view before it reaches its target; null keeps each battle's own pace. Drawing only.</summary>
    public double? ScrollSeconds { get; set; }

    /// <summary>Arrows fall from the top toward targets at the bottom instead of rising.</summary>
    public bool ScrollDown { get; set; }

    /// <summary>Lanes swapped left for right on each side (down, left, right, up drawn as up, right, left, down).</summary>
    public bool Mirror { get; set; }

    /// <summary>Every hit of the player's sounds its lane, in every mode (two-player battles always do).</summary>
    public bool HitSounds { get; set; }

    /// <summary>Volume of those hit sounds, 0 to 100.</summary>
    public int HitSoundVolume { get; set; } = 100;

    /// <summary>A combo counter over the player's lanes.</summary>
    public bool ComboCounter { get; set; }

    /// <summary>An early or late marker under the lanes for each hit outside the Perfect third.</summary>
    public bool EarlyLateMarker { get; set; }

    /// <summary>A strip of the hit window under the lanes with a fading tick for each hit.</summary>
    public bool HitErrorMeter { get; set; }

    /// <summary>A bar showing how far through its music the battle is.</summary>
    public bool ProgressBar { get; set; }

    /// <summary>A song battle's arrows on its beat grid, as before the charts made from the music.</summary>
    public bool SongArrowsOnBeat { get; set; }
}
