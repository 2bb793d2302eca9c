namespace TugBeat.Analysis;

/// <summary>
/// What each difficulty allows a chart from the music: the closest two arrows may come, the share of the notes of the
/// difficulty above that it keeps, and whether it may ask for a jump.
/// </summary>
public static class ChartDifficulty
{
    public const int Easiest = 0;
    public const int Hardest = 2;

    /// <summary>Seconds two arrows stay apart at least, by difficulty: eighths at most, then sixteenths up to 160 BPM.</summary>
    public static double MinGap(int difficulty) => Clamp(difficulty) switch
    {
        0 => 0.2,
        1 => 0.095,
        _ => 0.09,
    };

    /// <summary>
    /// The share of the notes of the difficulty above that this one keeps, stretch by stretch (the strongest, by
    /// metrical place); the hardest keeps this share of the onsets the music offers.
    /// </summary>
    public static double Keep(int difficulty) => Clamp(difficulty) switch
    {
        0 => 0.65,
        1 => 0.78,
        _ => 0.62,
    };

    /// <summary>The share of notes, the strongest on a beat, that become jumps; none below the hardest.</summary>
    public static double Jumps(int difficulty) => Clamp(difficulty) == Hardest ? 0.12 : 0;

    public static int Clamp(int difficulty) => Math.Clamp(difficulty, Easiest, Hardest);
}
