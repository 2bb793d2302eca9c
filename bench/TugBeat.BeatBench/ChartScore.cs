namespace TugBeat.BeatBench;

/// <summary>
/// How a chart compares with one a person made for the same song: onsets matched one to one within ±70 ms, the
/// density ratio, how the two densities rise and fall together over 8-second windows, and how often consecutive
/// matched notes move the same way (up, down or staying) in lane as the person's move in fret, and the mean of our
/// matched notes' times less theirs.
/// </summary>
public sealed record ChartScore(int Ours, int Theirs, int Hits, double Correlation, double LaneAgreement, double MeanOffset)
{
    public const double Window = 0.070;
    public const double DensityWindow = 8;

    public double Precision => Ours == 0 ? 0 : (double)Hits / Ours;

    public double Recall => Theirs == 0 ? 0 : (double)Hits / Theirs;

    public double F => Hits == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);

    public double DensityRatio => Theirs == 0 ? 0 : (double)Ours / Theirs;

    /// <param name="ours">Our notes: time and lane (a jump's mean lane), in time order.</param>
    /// <param name="theirs">Theirs: time and fret (a chord's mean fret), in time order.</param>
    public static ChartScore Of(IReadOnlyList<(double Time, double Lane)> ours, IReadOnlyList<(double Time, double Lane)> theirs)
    {
        ArgumentNullException.ThrowIfNull(ours);
        ArgumentNullException.ThrowIfNull(theirs);

        // Sorted lists and a window narrower than half the closest notes: a greedy sweep pairs optimally.
        var pairs = new List<(int Ours, int Theirs)>();
        int i = 0, j = 0;
        while (i < ours.Count && j < theirs.Count)
        {
            var d = ours[i].Time - theirs[j].Time;
            if (Math.Abs(d) <= Window)
            {
                pairs.Add((i++, j++));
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

        var agree = 0;
        var moves = 0;
        for (var k = 1; k < pairs.Count; k++)
        {
            if (pairs[k].Ours != pairs[k - 1].Ours + 1)
            {
                continue;
            }

            moves++;
            var ourMove = Math.Sign(Math.Round(ours[pairs[k].Ours].Lane - ours[pairs[k - 1].Ours].Lane, 6));
            var theirMove = Math.Sign(Math.Round(theirs[pairs[k].Theirs].Lane - theirs[pairs[k - 1].Theirs].Lane, 6));
            agree += ourMove == theirMove ? 1 : 0;
        }

        var offset = pairs.Count == 0 ? 0 : pairs.Average(p => ours[p.Ours].Time - theirs[p.Theirs].Time);
        return new ChartScore(ours.Count, theirs.Count, pairs.Count, DensityCorrelation(ours, theirs), moves == 0 ? 0 : (double)agree / moves, offset);
    }

    /// <summary>Pearson correlation of the two charts' note counts over 8-second windows spanning both.</summary>
    private static double DensityCorrelation(IReadOnlyList<(double Time, double Lane)> ours, IReadOnlyList<(double Time, double Lane)> theirs)
    {
        if (ours.Count == 0 || theirs.Count == 0)
        {
            return 0;
        }

        var start = Math.Min(ours[0].Time, theirs[0].Time);
        var end = Math.Max(ours[^1].Time, theirs[^1].Time);
        var windows = Math.Max(1, (int)Math.Ceiling((end - start) / DensityWindow));
        var a = new double[windows];
        var b = new double[windows];
        foreach (var (t, _) in ours)
        {
            a[Math.Min(windows - 1, (int)((t - start) / DensityWindow))]++;
        }

        foreach (var (t, _) in theirs)
        {
            b[Math.Min(windows - 1, (int)((t - start) / DensityWindow))]++;
        }

        var ma = a.Average();
        var mb = b.Average();
        double sab = 0, saa = 0, sbb = 0;
        for (var w = 0; w < windows; w++)
        {
            sab += (a[w] - ma) * (b[w] - mb);
            saa += (a[w] - ma) * (a[w] - ma);
            sbb += (b[w] - mb) * (b[w] - mb);
        }

        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
