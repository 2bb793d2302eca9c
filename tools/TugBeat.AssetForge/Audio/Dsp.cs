/*
 * Holds the signal tools that sound code runs over float buffers at the shared sample rate. Dsp is
 * made of stateless helpers, many of which change the array they are given, while Svf and Biquad
 * remember past samples and so need one instance per signal, fed in order. Biquad's factories
 * compute coefficients once and Process applies them sample by sample. Reverb builds its room and
 * echo from plain delay lines, using Svf to darken the echo, and returns only the effect for the
 * caller to mix in.
 */
namespace TugBeat.AssetForge.Audio;

/// <summary>Small building blocks for the synthesiser: filters, reverb, level helpers.</summary>
public static class Dsp
{
    public const float Sr = Wav.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// MIDI 69 is 440 Hz and 12 semitones double the frequency, so 57 gives 220 Hz. Fractions of a
    /// semitone work too.
    /// </summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Mixes src into the buffer from offset on and drops what runs past the end. An offset beyond
    /// the end makes n negative and adds nothing; the offset itself must not be negative.
    /// </summary>
    public static void Add(float[] into, float[] src, float gain = 1f, int offset = 0)
    {
        int n = Math.Min(src.Length, into.Length - offset);
        for (int i = 0; i < n; i++) into[i + offset] += src[i] * gain;
    }

    /// <summary>
    /// Returns 0 for an empty or silent buffer, so callers must check before dividing by it.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (float v in x) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Stops at -180 dB, which is exactly 20 * log10(1e-9), so silence gives a finite number
    /// instead of minus infinity.
    /// </summary>
    public static double Db(double v) => v <= 1e-9 ? -180 : 20 * Math.Log10(v);

    public static void Scale(float[] x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Removes DC and rumble below ~25 Hz.</summary>
    public static void DcBlock(float[] x)
    {
        float prevIn = 0, prevOut = 0;
        const float r = 0.993f;
        for (int i = 0; i < x.Length; i++)
        {
            // Taking the difference of two inputs cancels any constant offset, and the feedback
            // term restores the rest of the spectrum. Moving r closer to 1 lowers the cutoff. The
            // input must be saved before x[i] is overwritten.
            float y = x[i] - prevIn + r * prevOut;
            prevIn = x[i];
            prevOut = y;
            x[i] = y;
        }
    }

    /// <summary>Fades the ends linearly (seconds).</summary>
    public static void FadeEdges(float[] x, float fadeIn, float fadeOut)
    {
        int a = (int)(fadeIn * Sr), b = (int)(fadeOut * Sr);
        // The outermost sample at either end is multiplied by 0, so the clip starts and stops at
        // exact silence. If the fades overlap, both factors apply.
        for (int i = 0; i < a && i < x.Length; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Band-limited sawtooth step (PolyBLEP), phase in [0,1).</summary>
    public static float Saw(float phase, float dt)
    {
        float v = 2f * phase - 1f;
        return v - PolyBlep(phase, dt);
    }

    /// <summary>
    /// The wave jumps up at phase 0 and down at width, so it needs two corrections of opposite
    /// sign. The second uses the phase measured from the falling edge, wrapped back into 0 to 1.
    /// </summary>
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>
    /// Correction for a jump at the wrap point, where dt is the phase step per sample. It is
    /// non-zero only within one sample of the wrap, going from 0 to 1 just before and from -1 to 0
    /// just after, so both sides of a sawtooth's jump meet at 0 and alias less.
    /// </summary>
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>Chamberlin state-variable filter; cheap to sweep per sample, stable below ~Sr/6.</summary>
public struct Svf
{
    /// <summary>
    /// The filter's memory. Svf is a struct, so a copy carries its own state; keep it in a variable
    /// that can change. Low, Band and High all advance this state, so call just one of them per
    /// sample.
    /// </summary>
    private float low, band;

    public float Low(float input, float cutoffHz, float q = 0.7f)
    {
        // The cutoff is capped at 3600 Hz because this filter turns unstable when f grows too
        // large. Low is updated first, then high from the new low, then band from high, and the
        // loop relies on that order.
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, 3600f) / Dsp.Sr);
        float damp = 1f / q;
        low += f * band;
        float high = input - low - damp * band;
        band += f * high;
        return low;
    }

    public float Band(float input, float cutoffHz, float q = 2f)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, 3600f) / Dsp.Sr);
        float damp = 1f / q;
        low += f * band;
        float high = input - low - damp * band;
        band += f * high;
        return band;
    }

    public float High(float input, float cutoffHz, float q = 0.7f)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, 3600f) / Dsp.Sr);
        float damp = 1f / q;
        low += f * band;
        float high = input - low - damp * band;
        band += f * high;
        return high;
    }
}

/// <summary>RBJ biquad with fixed coefficients.</summary>
public sealed class Biquad
{
    /// <summary>
    /// Coefficients already divided by a0, then the last two inputs and outputs.
    /// </summary>
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad BandPass(float hz, float q) => Make(hz, q, 0);
    public static Biquad HighPass(float hz, float q = 0.707f) => Make(hz, q, 1);
    public static Biquad LowPass(float hz, float q = 0.707f) => Make(hz, q, 2);

    public static Biquad HighPassAt(float hz, float q, float rate) => Make(hz, q, 1, rate);
    public static Biquad LowPassAt(float hz, float q, float rate) => Make(hz, q, 2, rate);

    /// <summary>RBJ shelves and bell, for the master equaliser and the loudness meter's K-weighting.</summary>
    public static Biquad HighShelf(float hz, float db, float q, float rate = Dsp.Sr) => Shelf(hz, db, q, rate, high: true);
    public static Biquad LowShelf(float hz, float db, float q, float rate = Dsp.Sr) => Shelf(hz, db, q, rate, high: false);

    public static Biquad Bell(float hz, float db, float q, float rate = Dsp.Sr)
    {
        // Here a is the square root of the linear gain, and the gain at the centre is a * a. For 6
        // dB a is about 1.41, giving about 2; at 0 dB a is 1 and the signal passes unchanged. The
        // frequency is not capped here, so it must stay below half the rate.
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha / a;
        return new Biquad
        {
            b0 = (float)((1 + alpha * a) / a0), b1 = (float)(-2 * cs / a0), b2 = (float)((1 - alpha * a) / a0),
            a1 = (float)(-2 * cs / a0), a2 = (float)((1 - alpha / a) / a0),
        };
    }

    private static Biquad Shelf(float hz, float db, float q, float rate, bool high)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        // The sign s mirrors the formulas between the high and the low shelf, so one set of
        // equations serves both.
        double s = high ? 1 : -1, ra = 2 * Math.Sqrt(a) * alpha;
        double b0 = a * ((a + 1) + s * (a - 1) * cs + ra);
        double b1 = -2 * s * a * ((a - 1) + s * (a + 1) * cs);
        double b2 = a * ((a + 1) + s * (a - 1) * cs - ra);
        double a0 = (a + 1) - s * (a - 1) * cs + ra;
        double a1 = 2 * s * ((a - 1) - s * (a + 1) * cs);
        double a2 = (a + 1) - s * (a - 1) * cs - ra;
        return new Biquad { b0 = (float)(b0 / a0), b1 = (float)(b1 / a0), b2 = (float)(b2 / a0), a1 = (float)(a1 / a0), a2 = (float)(a2 / a0) };
    }

    /// <summary>
    /// Swaps the coefficients but keeps the past samples, so the band can move while sound runs
    /// through it without a restart.
    /// </summary>
    public void SetBandPass(float hz, float q)
    {
        var n = Make(hz, q, 0);
        (b0, b1, b2, a1, a2) = (n.b0, n.b1, n.b2, n.a1, n.a2);
    }

    private static Biquad Make(float hz, float q, int kind, float rate = Dsp.Sr)
    {
        // Keeps the frequency below half the sample rate, where the formulas would break down. The
        // kind is 0 for band-pass, with a gain of 1 at its centre, 1 for high-pass and 2 for
        // low-pass.
        float w = Dsp.TwoPi * Math.Min(hz, rate * 0.45f) / rate;
        float cs = MathF.Cos(w), sn = MathF.Sin(w), alpha = sn / (2 * q);
        float a0 = 1 + alpha;
        var f = new Biquad();
        switch (kind)
        {
            case 0:
                f.b0 = alpha; f.b1 = 0; f.b2 = -alpha;
                break;
            case 1:
                f.b0 = (1 + cs) / 2; f.b1 = -(1 + cs); f.b2 = (1 + cs) / 2;
                break;
            default:
                f.b0 = (1 - cs) / 2; f.b1 = 1 - cs; f.b2 = (1 - cs) / 2;
                break;
        }
        f.a1 = -2 * cs;
        f.a2 = 1 - alpha;
        f.b0 /= a0; f.b1 /= a0; f.b2 /= a0; f.a1 /= a0; f.a2 /= a0;
        return f;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older values must move first, or the newest sample would fill both places.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>A small Schroeder-style room: four damped combs into two all-passes.</summary>
public static class Reverb
{
    public static float[] Process(float[] input, float size = 0.82f, float damp = 0.35f, float wet = 1f)
    {
        // Delay lengths in samples that share no common factor, so the echoes of the combs seldom
        // coincide and ring as one tone.
        int[] combs = [557, 593, 641, 677];
        int[] alls = [113, 277];
        var output = new float[input.Length];
        foreach (int len in combs)
        {
            var buf = new float[len];
            int idx = 0;
            float store = 0;
            for (int i = 0; i < input.Length; i++)
            {
                float y = buf[idx];
                // Low-passes the feedback so highs die away faster than lows. The size is the
                // loop's gain and must stay below 1 for the tail to decay.
                store = y * (1 - damp) + store * damp;
                buf[idx] = input[i] + store * size;
                idx = (idx + 1) % len;
                output[i] += y * 0.25f;
            }
        }
        foreach (int len in alls)
        {
            var buf = new float[len];
            int idx = 0;
            for (int i = 0; i < output.Length; i++)
            {
                float b = buf[idx];
                float y = -output[i] + b;
                buf[idx] = output[i] + b * 0.5f;
                idx = (idx + 1) % len;
                output[i] = y;
            }
        }
        if (wet != 1f) Dsp.Scale(output, wet);
        return output;
    }

    /// <summary>A tempo echo: feedback delay with a darkening loop.</summary>
    public static float[] Echo(float[] input, int delaySamples, float feedback = 0.35f)
    {
        var output = new float[input.Length];
        var lp = new Svf();
        for (int i = 0; i < input.Length; i++)
        {
            // Reads the output rather than the input, so each repeat feeds the next, quieter and
            // duller: about 0.35 of the input, then 0.12. The delay should be at least one sample.
            float d = i >= delaySamples ? output[i - delaySamples] : 0f;
            output[i] = input[i] + lp.Low(d, 2500f) * feedback;
        }
        // Takes the dry signal out again, leaving only the repeats.
        for (int i = 0; i < output.Length; i++) output[i] -= input[i];
        return output;
    }
}
