namespace TugBeat.Engine;

/// <summary>
/// Uniform random draws. An integer draw over [a, b) never returns b; a float draw includes both ends.
/// Seeded, every run draws the same numbers.
/// </summary>
public sealed class GameRandom
{
    private System.Random rng;

    public GameRandom(int? seed)
    {
        rng = seed is { } s ? new System.Random(s) : new System.Random();
    }

    /// <summary>Draws from a given source; tests hand in one that returns the extreme values.</summary>
    internal GameRandom(System.Random source)
    {
        rng = source;
    }

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; a when b is not above a.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from a to b, both ends included.</summary>
    public float Range(float a, float b)
    {
        // Drawing over 2^24 + 1 evenly spaced points makes both ends reachable. The blend is done in double and
        // weighted from both ends, so t = 1 gives exactly b: a + (b - a) * t in float can round just short of it.
        const int Steps = 1 << 24;
        var t = rng.Next(Steps + 1) / (double)Steps;
        var v = (float)((a * (1 - t)) + (b * t));
        return Math.Clamp(v, Math.Min(a, b), Math.Max(a, b));
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
