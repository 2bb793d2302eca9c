namespace TugBeat.Analysis;

/// <summary>
/// The beat period along a song whose tempo changes: the envelope's autocorrelation over 8-second windows every
/// 2 seconds, each window's peak taken within ±30% of the song's overall period (so the curve stays on the metrical
/// level already chosen), smoothed by a median of three and laid out frame by frame.
/// </summary>
public static class TempoCurve
{
    private const double WindowSeconds = 8;
    private const double HopSeconds = 2;

    /// <summary>How far a window's period may stray from the song's: a step of a quarter either way is found.</summary>
    private const double Reach = 1.3;

    /// <summary>The period, in frames, at every frame of <paramref name="onset"/>.</summary>
    public static double[] Periods(double[] onset, double frameRate, double period, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(onset);
        var window = (int)(WindowSeconds * frameRate);
        var hop = (int)(HopSeconds * frameRate);
        var centres = new List<double>();
        var periods = new List<double>();
        for (var start = 0; start + window <= onset.Length || centres.Count == 0; start += hop)
        {
            cancel.ThrowIfCancellationRequested();
            var length = Math.Min(window, onset.Length - start);
            centres.Add(start + (length / 2.0));
            periods.Add(Peak(onset.AsSpan(start, length), period));
            if (start + window >= onset.Length)
            {
                break;
            }
        }

        var smooth = new double[periods.Count];
        for (var i = 0; i < smooth.Length; i++)
        {
            var a = periods[Math.Max(0, i - 1)];
            var b = periods[i];
            var c = periods[Math.Min(periods.Count - 1, i + 1)];
            smooth[i] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));
        }

        var curve = new double[onset.Length];
        var k = 0;
        for (var f = 0; f < curve.Length; f++)
        {
            while (k + 1 < centres.Count && centres[k + 1] <= f)
            {
                k++;
            }

            if (f <= centres[0] || k + 1 >= centres.Count)
            {
                curve[f] = smooth[f <= centres[0] ? 0 : k];
                continue;
            }

            var t = (f - centres[k]) / (centres[k + 1] - centres[k]);
            curve[f] = smooth[k] + (t * (smooth[k + 1] - smooth[k]));
        }

        return curve;
    }

    /// <summary>The window's autocorrelation peak between <paramref name="period"/> / <see cref="Reach"/> and times it, to a fraction of a frame.</summary>
    private static double Peak(ReadOnlySpan<double> onset, double period)
    {
        var lo = Math.Max(2, (int)Math.Floor(period / Reach));
        var hi = Math.Min(onset.Length - 2, (int)Math.Ceiling(period * Reach));
        if (hi <= lo + 2)
        {
            return period;
        }

        var mean = 0.0;
        foreach (var v in onset)
        {
            mean += v;
        }

        mean /= onset.Length;
        var ac = new double[hi + 2];
        for (var lag = lo - 1; lag <= hi + 1; lag++)
        {
            var sum = 0.0;
            for (var i = lag; i < onset.Length; i++)
            {
                sum += (onset[i] - mean) * (onset[i - lag] - mean);
            }

            ac[lag] = sum / (onset.Length - lag);
        }

        var best = -1;
        for (var lag = lo; lag <= hi; lag++)
        {
            if (ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1] && (best < 0 || ac[lag] > ac[best]))
            {
                best = lag;
            }
        }

        if (best < 0)
        {
            return period;
        }

        var d = ac[best - 1] - (2 * ac[best]) + ac[best + 1];
        return d < 0 ? best + (0.5 * (ac[best - 1] - ac[best + 1]) / d) : best;
    }
}
