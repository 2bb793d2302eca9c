namespace TugBeat.Analysis;

/// <summary>
/// The usual beat-tracking scores: F-measure with a ±70 ms window, each true beat matched at most once, the first
/// 5 s ignored; and "any metrical level", the best F against the truth, its double, its two halves and its
/// off-beats.
/// </summary>
public static class BeatScore
{
    public const double Window = 0.070;
    public const double Skip = 5.0;

    public static double FMeasure(IReadOnlyList<double> found, IReadOnlyList<double> truth)
    {
        ArgumentNullException.ThrowIfNull(found);
        ArgumentNullException.ThrowIfNull(truth);
        var f = found.Where(t => t >= Skip).Order().ToArray();
        var r = truth.Where(t => t >= Skip).Order().ToArray();
        if (f.Length == 0 || r.Length == 0)
        {
            return f.Length == r.Length ? 1 : 0;
        }

        // Both lists are sorted and the window is narrower than half any beat gap, so a greedy sweep pairs optimally.
        int i = 0, j = 0, hits = 0;
        while (i < f.Length && j < r.Length)
        {
            var d = f[i] - r[j];
            if (Math.Abs(d) <= Window)
            {
                hits++;
                i++;
                j++;
            }
            else if (d < 0)
            {
                i++;
            }
            else
            {
                j++;
            }
        }

        var precision = (double)hits / f.Length;
        var recall = (double)hits / r.Length;
        return hits == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

    public static double AnyLevel(IReadOnlyList<double> found, IReadOnlyList<double> truth)
    {
        ArgumentNullException.ThrowIfNull(truth);
        var sorted = truth.Order().ToList();
        var halfway = sorted.Zip(sorted.Skip(1), (a, b) => (a + b) / 2).ToList();
        var doubled = sorted.Concat(halfway).Order().ToList();
        var odd = sorted.Where((_, k) => k % 2 == 0).ToList();
        var even = sorted.Where((_, k) => k % 2 == 1).ToList();
        return new[] { sorted, doubled, odd, even, halfway }.Max(level => FMeasure(found, level));
    }
}
