namespace TugBeat.Engine;

/// <summary>
/// Uniform random draws. An integer draw over [a, b) never returns b; a float draw includes both ends.
/// Seeded, every run draws the same numbers. Without a seed it draws one, so that wherever the stream stands it can
/// be written down (<see cref="Mark"/>) and brought back (<see cref="Restore"/>): a kept battle starts from the very
/// draws it was set up with.
/// </summary>
public sealed class GameRandom
{
    private System.Random rng;
    private int seed;
    private long draws;

    public GameRandom(int? seed)
    {
        this.seed = seed ?? System.Random.Shared.Next();
        rng = new System.Random(this.seed);
    }

    /// <summary>Draws from a given source; tests hand in one that returns the extreme values.</summary>
    internal GameRandom(System.Random source)
    {
        rng = source;
    }

    public void Reseed(int seed)
    {
        this.seed = seed;
        draws = 0;
        rng = new System.Random(seed);
    }

    /// <summary>Where the stream stands: its seed and the draws taken from it since.</summary>
    public RandomMark Mark => new(seed, draws);

    /// <summary>Puts the stream back where <paramref name="mark"/> found it; the draws that follow are the ones that followed then.</summary>
    public void Restore(RandomMark mark)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(mark.Draws);
        Reseed(mark.Seed);

        // Each draw below took one number of the seeded sequence, and a range wider than int.MaxValue two.
        for (long i = 0; i < mark.Draws; i++)
        {
            rng.Next();
        }

        draws = mark.Draws;
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; a when b is not above a.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        draws += (long)maxExclusive - minInclusive <= int.MaxValue ? 1 : 2;
        return rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float from a to b, both ends included.</summary>
    public float Range(float a, float b)
    {
        // Drawing over 2^24 + 1 evenly spaced points makes both ends reachable. The blend is done in double and
        // weighted from both ends, so t = 1 gives exactly b: a + (b - a) * t in float can round just short of it.
        const int Steps = 1 << 24;
        draws++;
        var t = rng.Next(Steps + 1) / (double)Steps;
        var v = (float)((a * (1 - t)) + (b * t));
        return Math.Clamp(v, Math.Min(a, b), Math.Max(a, b));
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
