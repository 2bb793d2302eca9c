namespace TugBeat.AssetForge.Audio;

/// <summary>
/// The last stage of every track: an equaliser that takes the mud out and opens the top, then loudness
/// normalisation to one target with a look-ahead peak limiter, so every track plays equally loud and none clips.
/// </summary>
public static class Mastering
{
    /// <summary>Integrated loudness of every battle track and the home loop.</summary>
    public const double TrackLufs = -14;

    /// <summary>Voice lines sit under their track.</summary>
    public const double VoiceLufs = -18;

    /// <summary>The game-over loop plays alone after a battle; it must not come in louder than the music was.</summary>
    public const double GameOverLufs = -19;

    /// <summary>Sample peak ceiling: about -1.7 dBFS, which keeps the true peak under -1 dBTP after the ADPCM round trip.</summary>
    public const float Ceiling = 0.82f;

    /// <summary>True peak every mastered clip keeps after the ADPCM round trip: -1.2 dBTP.</summary>
    public const float MaxTruePeak = 0.87f;

    private const int Lookahead = 66;   // 3 ms
    private const int Hold = 240;       // 11 ms: a bass half cycle
    private const float ReleaseSeconds = 0.12f;

    /// <summary>Less sub and low-mid, a brighter top: the synths and the kick otherwise pile up below 300 Hz.</summary>
    public static void Equalise(float[] x)
    {
        var rumble = Biquad.HighPassAt(32f, 0.707f, Dsp.Sr);
        var low = Biquad.LowShelf(150f, -6f, 0.7f);
        var mud = Biquad.Bell(320f, -2.5f, 1.0f);
        var presence = Biquad.Bell(3000f, 3f, 0.8f);
        var air = Biquad.HighShelf(4500f, 1.5f, 0.7f);
        // The ADPCM coder tracks the top octave poorly and overshoots on it: leave it out.
        var top = Biquad.LowPassAt(8500f, 0.707f, Dsp.Sr);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = top.Process(air.Process(presence.Process(mud.Process(low.Process(rumble.Process(x[i]))))));
        }
    }

    /// <summary>Brings <paramref name="x"/> to <paramref name="lufs"/>, its peaks held under <paramref name="ceiling"/> by the limiter.</summary>
    public static void ToLoudness(float[] x, double lufs, float ceiling = Ceiling)
    {
        // Limiting takes a little loudness off; two passes land within a tenth of a unit.
        for (int pass = 0; pass < 3; pass++)
        {
            double now = Loudness.Integrated(x, Dsp.Sr);
            if (now <= -70) return;
            Dsp.Scale(x, (float)Math.Pow(10, (lufs - now) / 20));
            Limit(x, _ => ceiling);
        }
    }

    /// <summary>
    /// <see cref="ToLoudness"/> for a clip stored as ADPCM: the coder overshoots on sharp peaks, so the ceiling comes
    /// down until the decoded clip's true peak stays under <see cref="MaxTruePeak"/>. Returns the decoded samples.
    /// </summary>
    public static float[] ToLoudnessForAdpcm(float[] x, double lufs)
    {
        float ceiling = Ceiling;
        for (int pass = 0; ; pass++)
        {
            ToLoudness(x, lufs, ceiling);
            var pcm = Wav.Quantize(x);
            var heard = ImaAdpcm.Decode(ImaAdpcm.Encode(pcm), pcm.Length).Select(v => v / 32768f).ToArray();
            float peak = Loudness.TruePeak(heard);
            if (peak <= MaxTruePeak || pass == 5) return heard;
            ceiling *= MaxTruePeak / peak * 0.98f;
        }
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain each sample needs is held for a moment, ramped down over the look-ahead
    /// and recovered slowly, so peaks are turned down rather than clipped. <paramref name="ceilingAt"/> gives the
    /// allowed peak at each sample (a voice line's room left under its track, for instance).
    /// </summary>
    public static void Limit(float[] x, Func<int, float> ceilingAt)
    {
        int n = x.Length;
        var need = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(x[i]), c = Math.Max(1e-4f, ceilingAt(i));
            need[i] = a > c ? c / a : 1f;
            any |= need[i] < 1f;
        }
        if (!any) return;

        // m[s] = the lowest need from Hold samples before s to Lookahead samples after it.
        var m = SlidingMin(need, Hold, Lookahead);
        // A box average over the look-ahead: every sample's gain stays at or under what it needs.
        var gain = new float[n];
        double sum = Lookahead;
        for (int i = 0; i < n; i++)
        {
            sum += m[i] - (i >= Lookahead ? m[i - Lookahead] : 1f);
            gain[i] = (float)(sum / Lookahead);
        }
        float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * Dsp.Sr)), g = 1f;
        for (int i = 0; i < n; i++)
        {
            g = Math.Min(gain[i], g + (1f - g) * release);
            float c = ceilingAt(i);
            x[i] = Math.Clamp(x[i] * g, -c, c);
        }
    }

    private static float[] SlidingMin(float[] v, int behind, int ahead)
    {
        int n = v.Length;
        var result = new float[n];
        var q = new int[n];
        int head = 0, tail = 0, next = 0;
        for (int i = 0; i < n; i++)
        {
            for (; next < n && next <= i + ahead; next++)
            {
                while (tail > head && v[q[tail - 1]] >= v[next]) tail--;
                q[tail++] = next;
            }
            while (q[head] < i - behind) head++;
            result[i] = v[q[head]];
        }
        return result;
    }
}
