namespace TugBeat.AssetForge.Audio;

/// <summary>
/// What a listener's meter reads of a mono clip: integrated loudness (ITU-R BS.1770: K-weighting, 400 ms blocks,
/// absolute and relative gates), true peak (4x oversampled), and the share of the energy above 2 kHz and below
/// 150 Hz, which tells a muddy mix from a bright one.
/// </summary>
public static class Loudness
{
    public sealed record Reading(double Lufs, double TruePeakDb, double ShareAbove2k, double ShareBelow150);

    public static Reading Measure(ReadOnlySpan<float> x, float rate)
    {
        return new Reading(Integrated(x, rate), Dsp.Db(TruePeak(x)), Share(x, rate, high: true), Share(x, rate, high: false));
    }

    /// <summary>Integrated loudness in LUFS of one channel; -70 for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> x, float rate)
    {
        var shelf = Biquad.HighShelf(1681.97f, 3.99984f, 0.70718f, rate);
        var hp = Biquad.HighPassAt(38.135f, 0.50033f, rate);
        var w = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double y = hp.Process(shelf.Process(x[i]));
            w[i] = y * y;
        }
        int block = (int)(0.4 * rate), hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= w.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += w[i];
            powers.Add(sum / block);
        }
        static double L(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var gated = powers.Where(p => L(p) > -70).ToList();
        if (gated.Count == 0) return -70;
        double relative = L(gated.Average()) - 10;
        var kept = gated.Where(p => L(p) > relative).ToList();
        return kept.Count == 0 ? -70 : L(kept.Average());
    }

    /// <summary>Peak of the signal between its samples too: four times oversampled through a windowed sinc.</summary>
    public static float TruePeak(ReadOnlySpan<float> x)
    {
        const int taps = 12;
        float peak = Dsp.Peak(x);
        for (int i = 0; i + 1 < x.Length; i++)
        {
            // Only look between samples where it can matter.
            if (Math.Max(MathF.Abs(x[i]), MathF.Abs(x[i + 1])) < peak * 0.7f) continue;
            for (int phase = 1; phase < 4; phase++)
            {
                double t = phase / 4.0, v = 0;
                for (int k = -taps + 1; k <= taps; k++)
                {
                    int j = i + k;
                    if (j < 0 || j >= x.Length) continue;
                    double d = t - k;
                    double sinc = Math.Abs(d) < 1e-9 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                    double win = 0.5 + 0.5 * Math.Cos(Math.PI * d / taps);
                    v += x[j] * sinc * win;
                }
                peak = Math.Max(peak, (float)Math.Abs(v));
            }
        }
        return peak;
    }

    /// <summary>Energy share above 2 kHz (<paramref name="high"/>) or below 150 Hz, through fourth-order Butterworth filters.</summary>
    public static double Share(ReadOnlySpan<float> x, float rate, bool high)
    {
        var a = high ? Biquad.HighPassAt(2000f, 0.5412f, rate) : Biquad.LowPassAt(150f, 0.5412f, rate);
        var b = high ? Biquad.HighPassAt(2000f, 1.3066f, rate) : Biquad.LowPassAt(150f, 1.3066f, rate);
        double band = 0, all = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = b.Process(a.Process(x[i]));
            band += y * y;
            all += (double)x[i] * x[i];
        }
        return all > 0 ? band / all : 0;
    }
}
