namespace TugBeat.Battle;

/// <summary>
/// How one side of a battle is playing: arrows hit and missed, the run of hits, hits per tier, and the mean and
/// spread of its timing. An arrow counts once, at its first hit or when it leaves unhit; arrows cleared at the end of
/// a battle before either count for nothing. Nothing here feeds back into the tug-of-war.
/// </summary>
public sealed class SideStats
{
    private int combo;
    private int timed;
    private double mean;
    private double sumSquares;

    public int Hits { get; private set; }

    public int Misses { get; private set; }

    public int Perfect { get; private set; }

    public int Great { get; private set; }

    public int Good { get; private set; }

    /// <summary>Hits outside the Perfect third that came early, and those that came late.</summary>
    public int Early { get; private set; }

    public int Late { get; private set; }

    /// <summary>The run of hits since the last miss (the combo now).</summary>
    public int Combo => combo;

    /// <summary>The longest run of hits without a miss between them.</summary>
    public int MaxCombo { get; private set; }

    /// <summary>Arrows of this side that were hit or left unhit.</summary>
    public int Arrows => Hits + Misses;

    /// <summary>Hits per arrow, 0 to 1; 0 before any arrow.</summary>
    public double Accuracy => Arrows == 0 ? 0 : (double)Hits / Arrows;

    public double MeanOffsetMs => timed == 0 ? 0 : mean;

    /// <summary>Standard deviation of the offsets, of the hits themselves (not an estimate for a larger sample).</summary>
    public double SdOffsetMs => timed == 0 ? 0 : Math.Sqrt(sumSquares / timed);

    /// <summary>A hit of <paramref name="tier"/>; <paramref name="offsetMs"/> is null for an arrow whose speed gives no time.</summary>
    public void Hit(HitTier tier, float? offsetMs)
    {
        Hits++;
        switch (tier)
        {
            case HitTier.Perfect:
                Perfect++;
                break;
            case HitTier.Great:
                Great++;
                break;
            default:
                Good++;
                break;
        }

        combo++;
        MaxCombo = Math.Max(MaxCombo, combo);

        if (tier != HitTier.Perfect && offsetMs is { } off)
        {
            if (off < 0)
            {
                Early++;
            }
            else
            {
                Late++;
            }
        }

        if (offsetMs is { } ms)
        {
            // Welford's running mean and sum of squares: steady over a long song, no list kept.
            timed++;
            var delta = ms - mean;
            mean += delta / timed;
            sumSquares += delta * (ms - mean);
        }
    }

    public void Miss()
    {
        Misses++;
        combo = 0;
    }

    public void Reset()
    {
        combo = 0;
        timed = 0;
        mean = 0;
        sumSquares = 0;
        Hits = Misses = Perfect = Great = Good = MaxCombo = Early = Late = 0;
    }

    public SideResult Result() => new(Hits, Misses, Perfect, Great, Good, MaxCombo, Accuracy, MeanOffsetMs, SdOffsetMs) { Early = Early, Late = Late };
}

/// <summary>One side's figures at the end of a battle.</summary>
public readonly record struct SideResult(int Hits, int Misses, int Perfect, int Great, int Good, int MaxCombo, double Accuracy, double MeanOffsetMs, double SdOffsetMs)
{
    public int Arrows => Hits + Misses;

    /// <summary>Hits outside the Perfect third that came early, and late.</summary>
    public int Early { get; init; }

    public int Late { get; init; }
}
