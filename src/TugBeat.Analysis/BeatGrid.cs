namespace TugBeat.Analysis;

/// <summary>
/// Fits one constant grid (period and phase) to a tracked song: a fold of the onset envelope over periods within ±1%
/// of the tracked one finds where the beats line up best, then a weighted straight-line fit through the onset peaks
/// next to each grid beat sets the period and phase to a fraction of a frame. The drift check then asks whether the
/// grid still fits the tracked beats everywhere; a song that speeds up or slows down fails it.
/// </summary>
public static class BeatGrid
{
    /// <summary>The share of tracked beats that must sit on the grid for the tempo to count as constant.</summary>
    public const double OnGridShare = 0.85;

    /// <summary>A fitted grid, in frames of the envelope: beat n lies at <c>Phase + n * Period</c>.</summary>
    public sealed record Fit(double Period, double Phase, double OnGrid, bool Constant);

    /// <summary>
    /// When the whole envelope marks the half-way or swung points at least this much as strongly as the grid's beats, it
    /// cannot tell beat from off-beat (bright off-beat hats, stabs and bass, as in house; the accented off-beat of swing)...
    /// </summary>
    public const double Undecided = 0.6;

    /// <summary>...and then a kick this much stronger at those points moves the grid there.</summary>
    public const double KickWins = 2.5;

    /// <param name="low">The low bands' envelope, where the kick is.</param>
    public static Fit Find(double[] onset, double[] low, IReadOnlyList<int> beats, double period, double frameRate)
    {
        ArgumentNullException.ThrowIfNull(onset);
        ArgumentNullException.ThrowIfNull(low);
        ArgumentNullException.ThrowIfNull(beats);
        var first = beats[0];
        var last = beats[^1];
        var (bestPeriod, phase) = FoldSearch(onset, first, last, period);

        // The fold's peak is flat when the beats wander a little, so its period can be a shade off and its grid slide
        // away from the beats at the song's ends; fitting again round the fitted line gathers the beats it missed.
        var (p, a) = Refit(onset, first, last, bestPeriod, phase);

        // Drift: how many tracked beats the grid meets. A tracker that slips onto the off-beats for a while has not
        // seen the tempo change, so the half-way points count too; a song that speeds up leaves both behind. A beat
        // within 50 ms is on the grid: hands and strummed guitars spread a steady song's onsets by tens of milliseconds.
        var tolerance = Math.Max(Math.Max(0.07 * p, 0.05 * frameRate), 2);
        var near = beats.Count(b => Math.Abs(Wrap(b - a, p / 2)) <= tolerance);
        var share = (double)near / beats.Count;

        // Only then is the beat told from the off-beat: the tracker follows the strongest pulse, wherever it sits.
        var moved = WhereTheKickIs(onset, low, first, last, p, a);
        if (moved != a)
        {
            (p, a) = Refit(onset, first, last, p, moved);
        }

        return new Fit(p, a, share, share >= OnGridShare);
    }

    private static (double Period, double Phase) Refit(double[] onset, int first, int last, double period, double phase)
    {
        var (p, a) = (period, phase);
        for (var round = 0; round < 3; round++)
        {
            var (np, na) = LineFit(onset, first, last, p, a);
            var moved = Math.Abs(Wrap(na - a, p)) + (Math.Abs(np - p) * (last - first) / p);
            (p, a) = (np, na);
            if (moved < 0.5)
            {
                break;
            }
        }

        return (p, a);
    }

    /// <summary>
    /// The grid's phase moved to where the kick and the bass are, when the envelope alone cannot tell: half-way (bright
    /// off-beats, as in house) or at a swung off-beat (a third, two fifths, three fifths or two thirds of the beat on),
    /// which in swing carries the loudest chords and the ride's accent while the beat keeps the walking bass.
    /// </summary>
    private static double WhereTheKickIs(double[] onset, double[] low, int first, int last, double period, double phase)
    {
        IEnumerable<double> Grid(double shift)
        {
            var from = phase + (shift * period);
            for (var n = Math.Ceiling((first - from) / period); from + (n * period) <= last; n++)
            {
                yield return from + (n * period);
            }
        }

        return phase + (KickShift(onset, low, Grid) * period);
    }

    /// <summary>
    /// The share of a beat by which beats found on the strongest pulse must move to sit where the kick is: 0 when they
    /// are there already. <paramref name="points"/> gives the beats moved by a share of a beat.
    /// </summary>
    public static double KickShift(double[] onset, double[] low, Func<double, IEnumerable<double>> points)
    {
        ArgumentNullException.ThrowIfNull(onset);
        ArgumentNullException.ThrowIfNull(low);
        ArgumentNullException.ThrowIfNull(points);
        var onBeat = Strength(onset, points(0));
        var best = 0.0;
        var bestLow = KickWins * Strength(low, points(0));
        foreach (var shift in SwungShifts)
        {
            var lowThere = Strength(low, points(shift));
            if (Strength(onset, points(shift)) >= Undecided * onBeat && lowThere >= bestLow && lowThere > 0)
            {
                (best, bestLow) = (shift, lowThere);
            }
        }

        return best;
    }

    /// <summary>Where a grid that took the off-beat for the beat may have its real beat, as shares of the beat.</summary>
    private static readonly double[] SwungShifts = [1.0 / 2, 1.0 / 3, 2.0 / 3, 2.0 / 5, 3.0 / 5];

    /// <summary>Mean of the envelope's local peak (±2 frames) at each of <paramref name="points"/>.</summary>
    private static double Strength(double[] envelope, IEnumerable<double> points)
    {
        var sum = 0.0;
        var count = 0;
        foreach (var point in points)
        {
            var at = (int)Math.Round(point);
            var peak = 0.0;
            for (var i = Math.Max(0, at - 2); i <= Math.Min(envelope.Length - 1, at + 2); i++)
            {
                peak = Math.Max(peak, envelope[i]);
            }

            sum += peak;
            count++;
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>Signed distance of <paramref name="x"/> to the nearest multiple of <paramref name="period"/>.</summary>
    private static double Wrap(double x, double period) => x - (Math.Round(x / period) * period);

    /// <summary>
    /// The period within ±1% of <paramref name="period"/> (in steps of 0.02%) whose fold of the envelope peaks highest,
    /// and the phase of that peak. The steps are folded on every core; the first of equal peaks wins, as in order.
    /// </summary>
    private static (double Period, double Phase) FoldSearch(double[] onset, int first, int last, double period)
    {
        const int bins = 96;
        const int steps = 50;
        var from = Math.Max(0, first - (int)period);
        var to = Math.Min(onset.Length - 1, last + (int)period);
        var found = new (double Score, double Period, double Phase)[(2 * steps) + 1];
        Parallel.For(0, found.Length, k =>
        {
            var p = period * (1 + ((k - steps) * 0.0002));
            var sums = new double[bins];
            var counts = new int[bins];
            for (var i = from; i <= to; i++)
            {
                var phase = i / p;
                var bin = (int)((phase - Math.Floor(phase)) * bins) % bins;
                sums[bin] += onset[i];
                counts[bin]++;
            }

            var means = new double[bins];
            for (var b = 0; b < bins; b++)
            {
                means[b] = counts[b] > 0 ? sums[b] / counts[b] : 0;
            }

            var top = 0;
            for (var b = 1; b < bins; b++)
            {
                if (means[b] > means[top])
                {
                    top = b;
                }
            }

            var l = means[(top + bins - 1) % bins];
            var c = means[top];
            var r = means[(top + 1) % bins];
            var d = l - (2 * c) + r;
            var offset = d < 0 ? 0.5 * (l - r) / d : 0;
            found[k] = (c, p, (top + 0.5 + offset) / bins * p);
        });

        var best = (Score: double.NegativeInfinity, Period: period, Phase: 0.0);
        foreach (var candidate in found)
        {
            if (candidate.Score > best.Score)
            {
                best = candidate;
            }
        }

        return (best.Period, best.Phase);
    }

    /// <summary>Weighted least squares through the onset peak nearest each grid beat; two passes, the second without outliers.</summary>
    private static (double Period, double Phase) LineFit(double[] onset, int first, int last, double period, double phase)
    {
        var n0 = (int)Math.Floor((first - phase) / period) - 1;
        var n1 = (int)Math.Ceiling((last - phase) / period) + 1;
        var points = new List<(double N, double X, double W)>();
        var reach = Math.Max(1, (int)(period / 8));
        for (var n = n0; n <= n1; n++)
        {
            var centre = (int)Math.Round(phase + (n * period));
            if (centre - reach < 1 || centre + reach >= onset.Length - 1)
            {
                continue;
            }

            var top = centre - reach;
            for (var i = centre - reach; i <= centre + reach; i++)
            {
                if (onset[i] > onset[top])
                {
                    top = i;
                }
            }

            if (onset[top] <= 0 || top == centre - reach || top == centre + reach)
            {
                continue;
            }

            var l = onset[top - 1];
            var c = onset[top];
            var r = onset[top + 1];
            var d = l - (2 * c) + r;
            var x = top + (d < 0 ? 0.5 * (l - r) / d : 0);
            points.Add((n, x, c));
        }

        if (points.Count < 4)
        {
            return (period, Wrap(phase, period) < 0 ? Wrap(phase, period) + period : Wrap(phase, period));
        }

        // Weak peaks are likely not the beat at all: keep those at least half as strong as the median.
        var median = points.Select(q => q.W).Order().ElementAt(points.Count / 2);
        points = points.Where(q => q.W >= 0.5 * median).ToList();
        var (slope, intercept) = (period, phase);
        for (var pass = 0; pass < 2 && points.Count >= 4; pass++)
        {
            (slope, intercept) = Weighted(points);
            var s = slope;
            var i0 = intercept;
            points = points.Where(q => Math.Abs(q.X - (i0 + (q.N * s))) <= period / 10).ToList();
        }

        var start = intercept - (Math.Floor(intercept / slope) * slope);
        return (slope, start);
    }

    private static (double Slope, double Intercept) Weighted(List<(double N, double X, double W)> points)
    {
        double sw = 0, sn = 0, sx = 0, snn = 0, snx = 0;
        foreach (var (n, x, w) in points)
        {
            sw += w;
            sn += w * n;
            sx += w * x;
            snn += w * n * n;
            snx += w * n * x;
        }

        var det = (sw * snn) - (sn * sn);
        var slope = ((sw * snx) - (sn * sx)) / det;
        return (slope, (sx - (slope * sn)) / sw);
    }
}
