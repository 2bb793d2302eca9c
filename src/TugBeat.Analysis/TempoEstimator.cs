namespace TugBeat.Analysis;

/// <summary>
/// Finds the beat period of an onset envelope. The autocorrelation under a log-normal preference for 130 BPM gives a
/// candidate; then the beat strength of the candidate is compared with that of its double: when the half-way points
/// between the candidate's beats are nearly as strong as the beats themselves, the true beat is the faster one (a
/// 174 BPM drum-and-bass track is not an 87 BPM ballad), unless the kick and bass say otherwise: when the low bands
/// mark the beats and stay quiet half-way, those half-way points are off-beat hats. The other way round, a kick half-way
/// between the strongest beats makes those beats a snare's backbeat, and doubles too. The fastest tempo reached that
/// way stays below <see cref="FastestDouble"/>, so steady off-beat accents do not double a 120 BPM song.
/// </summary>
public static class TempoEstimator
{
    public const double Slowest = 40;

    /// <summary>The log-normal preference: its centre, and its width in octaves.</summary>
    public const double PreferredBpm = 130;

    public const double PreferenceWidth = 0.6;
    public const double Fastest = 240;

    /// <summary>Doubling stops short of this tempo.</summary>
    public const double FastestDouble = 190;

    /// <summary>The share of the beats' strength that the half-way points need before the tempo doubles.</summary>
    public const double DoubleShare = 0.55;

    /// <summary>The same share in the low bands.</summary>
    public const double LowDoubleShare = 0.3;

    /// <summary>How close the low bands half-way between the beats must come to their strongest phase for a kick there to count...</summary>
    public const double KickHalfwayShare = 0.6;

    /// <summary>...and how much stronger it must be there than on the beats.</summary>
    public const double KickHalfwayLead = 1.2;

    /// <summary>The beat period in frames (fractional).</summary>
    public static double Period(OnsetEnvelope envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var o = envelope.Values;
        var rate = envelope.FrameRate;
        var minLag = (int)Math.Floor(rate * 60 / Fastest);
        var maxLag = (int)Math.Ceiling(rate * 60 / Slowest);
        if (o.Length < maxLag * 2)
        {
            maxLag = Math.Max(minLag + 2, o.Length / 2);
        }

        var mean = o.Average();
        var centred = o.Select(v => v - mean).ToArray();
        var ac = new double[maxLag + 2];
        for (var lag = minLag - 1; lag <= maxLag + 1 && lag < centred.Length; lag++)
        {
            var sum = 0.0;
            for (var i = lag; i < centred.Length; i++)
            {
                sum += centred[i] * centred[i - lag];
            }

            ac[lag] = sum / (centred.Length - lag);
        }

        var best = -1;
        var bestScore = double.NegativeInfinity;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            if (ac[lag] < ac[lag - 1] || ac[lag] < ac[lag + 1])
            {
                continue;
            }

            var octaves = Math.Log2(rate * 60 / lag / PreferredBpm) / PreferenceWidth;
            var score = ac[lag] * Math.Exp(-0.5 * octaves * octaves);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        if (best < 0)
        {
            best = (int)Math.Round(rate * 60 / PreferredBpm);
        }

        return Octave(envelope, Refine(ac, best));
    }

    /// <summary>The period of the metrical level <paramref name="period"/> belongs to that is the beat: itself, half or double.</summary>
    public static double Octave(OnsetEnvelope envelope, double period)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var o = envelope.Values;
        var rate = envelope.FrameRate;
        var lowMatters = envelope.Low.Any(v => v > 0);
        while (60 * rate / (period / 2) < FastestDouble
            && ((HalfwayShare(o, period) >= DoubleShare && (!lowMatters || HalfwayShare(envelope.Low, period) >= LowDoubleShare))
                || (lowMatters && KickHalfway(o, envelope.Low, period))))
        {
            period /= 2;
        }

        if (60 * rate / period > FastestDouble + 20)
        {
            period *= 2;
        }

        return period;
    }

    /// <summary>
    /// How closely the envelope repeats itself after <paramref name="period"/> frames: its centred autocorrelation at
    /// that lag (the best of the two frames round it), per frame compared.
    /// </summary>
    public static double Repetition(double[] onset, double period)
    {
        ArgumentNullException.ThrowIfNull(onset);
        var mean = onset.Average();
        var best = double.NegativeInfinity;
        for (var lag = (int)Math.Floor(period) - 1; lag <= (int)Math.Ceiling(period) + 1; lag++)
        {
            if (lag < 1 || lag >= onset.Length)
            {
                continue;
            }

            var sum = 0.0;
            for (var i = lag; i < onset.Length; i++)
            {
                sum += (onset[i] - mean) * (onset[i - lag] - mean);
            }

            best = Math.Max(best, sum / (onset.Length - lag));
        }

        return double.IsFinite(best) ? best : 0;
    }

    /// <summary>Parabolic peak of the autocorrelation around <paramref name="lag"/>.</summary>
    private static double Refine(double[] ac, int lag)
    {
        var a = ac[lag - 1];
        var b = ac[lag];
        var c = ac[lag + 1];
        var d = a - (2 * b) + c;
        return d < 0 ? lag + (0.5 * (a - c) / d) : lag;
    }

    /// <summary>
    /// How strong the points half-way between beats are, as a share of the beats: both measured above the envelope's
    /// mean, in a fold of the envelope by <paramref name="period"/>.
    /// </summary>
    public static double HalfwayShare(double[] onset, double period)
    {
        ArgumentNullException.ThrowIfNull(onset);
        var fold = Fold(onset, period, 48);
        var mean = fold.Average();
        var top = 0;
        for (var i = 1; i < fold.Length; i++)
        {
            if (fold[i] > fold[top])
            {
                top = i;
            }
        }

        var on = fold[top] - mean;
        var opposite = fold.Length / 2;
        var off = Math.Max(Math.Max(fold[(top + opposite) % fold.Length], fold[(top + opposite - 1) % fold.Length]), fold[(top + opposite + 1) % fold.Length]) - mean;
        return on <= 1e-9 ? 0 : Math.Max(0, off) / on;
    }

    /// <summary>
    /// Whether the kick sits half-way between the envelope's strongest beats rather than on them: those beats are then
    /// the snare's backbeat, and kick and snare take turns on the true beat, twice as fast.
    /// </summary>
    public static bool KickHalfway(double[] onset, double[] low, double period)
    {
        ArgumentNullException.ThrowIfNull(onset);
        ArgumentNullException.ThrowIfNull(low);
        const int bins = 48;
        var fold = Fold(onset, period, bins);
        var top = Array.IndexOf(fold, fold.Max());
        var lowFold = Fold(low, period, bins);
        var mean = lowFold.Average();
        var range = lowFold.Max() - mean;
        double Near(int bin) => Math.Max(Math.Max(lowFold[(bin + bins - 1) % bins], lowFold[bin % bins]), lowFold[(bin + 1) % bins]) - mean;
        var on = Near(top);
        var half = Near(top + (bins / 2));
        return range > 1e-9 && half >= KickHalfwayShare * range && half >= KickHalfwayLead * Math.Max(0, on);
    }

    /// <summary>Mean envelope value per phase bin when the envelope is wrapped around <paramref name="period"/> frames, lightly smoothed.</summary>
    public static double[] Fold(double[] onset, double period, int bins)
    {
        ArgumentNullException.ThrowIfNull(onset);
        var sums = new double[bins];
        var counts = new int[bins];
        for (var i = 0; i < onset.Length; i++)
        {
            var phase = i / period;
            var bin = (int)((phase - Math.Floor(phase)) * bins) % bins;
            sums[bin] += onset[i];
            counts[bin]++;
        }

        var means = new double[bins];
        for (var b = 0; b < bins; b++)
        {
            means[b] = counts[b] > 0 ? sums[b] / counts[b] : 0;
        }

        var smooth = new double[bins];
        for (var b = 0; b < bins; b++)
        {
            smooth[b] = (0.25 * means[(b + bins - 1) % bins]) + (0.5 * means[b]) + (0.25 * means[(b + 1) % bins]);
        }

        return smooth;
    }
}
