namespace TugBeat.Analysis;

/// <summary>
/// Places beats by dynamic programming: each frame's best score is its onset plus the best earlier beat's score,
/// less a penalty for a gap that strays from the period (squared log of the ratio); the best path is read back from
/// the end. Beats before the music starts and after it ends are dropped.
/// </summary>
public static class BeatTracker
{
    private const double Tightness = 100;

    /// <summary>Beat frames, in order.</summary>
    public static List<int> Track(double[] onset, double period, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(onset);
        return Track(onset, null, period, cancel);
    }

    /// <summary>Beat frames, in order, for a tempo that changes: each gap is judged against the period at the frame it ends on.</summary>
    public static List<int> Track(double[] onset, double[] periods, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(onset);
        ArgumentNullException.ThrowIfNull(periods);
        return Track(onset, periods, periods[^1], cancel);
    }

    /// <param name="periods">The period at each frame, or null for <paramref name="period"/> throughout (its penalties then come from one table).</param>
    private static List<int> Track(double[] onset, double[]? periods, double period, CancellationToken cancel)
    {
        var n = onset.Length;
        var score = new double[n];
        var from = new int[n];
        var table = new double[(int)Math.Round(period * 2) + 1];
        for (var gap = 1; gap < table.Length; gap++)
        {
            var l = Math.Log(gap / period);
            table[gap] = -Tightness * l * l;
        }

        for (var t = 0; t < n; t++)
        {
            if ((t & 4095) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }

            var here = periods?[t] ?? period;
            var lo = Math.Max(1, (int)Math.Round(here / 2));
            var hi = Math.Min(t, (int)Math.Round(here * 2));
            var best = 0.0;
            var arg = -1;
            for (var gap = lo; gap <= hi; gap++)
            {
                double penalty;
                if (periods == null)
                {
                    penalty = table[gap];
                }
                else
                {
                    var l = Math.Log(gap / here);
                    penalty = -Tightness * l * l;
                }

                var s = score[t - gap] + penalty;
                if (arg < 0 || s > best)
                {
                    best = s;
                    arg = t - gap;
                }
            }

            score[t] = onset[t] + (arg >= 0 ? Math.Max(0, best) : 0);
            from[t] = arg >= 0 && best > 0 ? arg : -1;
        }

        // Start from the strongest frame within the last period.
        var end = n - 1;
        for (var t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
        {
            if (score[t] > score[end])
            {
                end = t;
            }
        }

        var beats = new List<int>();
        for (var t = end; t >= 0; t = from[t])
        {
            beats.Add(t);
        }

        beats.Reverse();
        return Trim(beats, onset);
    }

    /// <summary>Drops beats at either end that fall where the envelope is quiet (before the song starts, after it fades).</summary>
    private static List<int> Trim(List<int> beats, double[] onset)
    {
        if (beats.Count < 3)
        {
            return beats;
        }

        var strengths = beats.Select(b => Local(onset, b)).ToArray();
        var typical = Math.Sqrt(strengths.Average(s => s * s));
        var first = 0;
        while (first < beats.Count && strengths[first] < 0.2 * typical)
        {
            first++;
        }

        var last = beats.Count - 1;
        while (last > first && strengths[last] < 0.2 * typical)
        {
            last--;
        }

        return beats.GetRange(first, last - first + 1);
    }

    private static double Local(double[] onset, int at)
    {
        var max = 0.0;
        for (var i = Math.Max(0, at - 2); i <= Math.Min(onset.Length - 1, at + 2); i++)
        {
            max = Math.Max(max, onset[i]);
        }

        return max;
    }
}
