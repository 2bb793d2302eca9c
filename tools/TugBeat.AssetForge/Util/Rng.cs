namespace TugBeat.AssetForge.Util;

/// <summary>
/// Small deterministic generator (SplitMix64). Every asset derives its own stream from the run's
/// seed and its name, so adding or reordering assets never changes the others.
/// </summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public static Rng For(int seed, string name)
    {
        // FNV-1a over the name, mixed with the seed: stable across runs and platforms.
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Rng(h ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL));
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float a, float b) => a + (float)NextDouble() * (b - a);

    /// <summary>Uniform integer in [a, b).</summary>
    // Int beside Chance and Float reads as the kind of draw, the way the generator's recipes use it.
#pragma warning disable CA1720
    public int Int(int a, int b) => b <= a ? a : a + (int)(NextULong() % (ulong)(b - a));
#pragma warning restore CA1720

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    /// <summary>Noise in [-1, 1) for audio.</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);
}
