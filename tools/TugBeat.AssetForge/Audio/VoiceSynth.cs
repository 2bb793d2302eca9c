/*
 * Turns control values into the samples of a sung voice. A caller sizes a VoiceTrack in samples,
 * fills its control arrays through Set or directly, then calls Render, which reads the arrays
 * without changing them, so one track can be rendered again with another detune or Rng. Blocks
 * left unset stay at zero and come out silent.
 */
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Audio;

/// <summary>Formant frequencies of one vowel (Hz).</summary>
public readonly record struct Vowel(float F1, float F2, float F3)
{
    public static readonly Vowel Ah = new(800, 1200, 2800);
    public static readonly Vowel Oh = new(500, 850, 2600);
    public static readonly Vowel Oo = new(350, 750, 2500);
    public static readonly Vowel Eh = new(600, 1800, 2700);
    public static readonly Vowel Ee = new(300, 2300, 3000);

    /// <summary>
    /// Halfway from Ah to Oh gives 650, 1025 and 2700 Hz. t is not clamped, so values outside 0..1
    /// extrapolate.
    /// </summary>
    public static Vowel Lerp(Vowel a, Vowel b, float t) =>
        new(a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t);
}

/// <summary>
/// A sung voice by additive synthesis: the harmonics of the pitch, each weighted by the vowel's
/// formant peaks. Parameters come at control rate (every <see cref="Block"/> samples): pitch,
/// loudness, formants, and a breath/consonant noise with its centre frequency.
/// </summary>
public sealed class VoiceTrack(int samples)
{
    public const int Block = 32;

    /// <summary>
    /// The extra block covers a partial tail or gives the last full block a value to ramp to: 100
    /// samples make 4 blocks, the last starting at 96, while 64 make 3, the last lying past the
    /// end.
    /// </summary>
    public readonly int Blocks = samples / Block + 1;
    public readonly int Samples = samples;
    public readonly float[] Pitch = new float[samples / Block + 1];
    public readonly float[] Amp = new float[samples / Block + 1];
    public readonly float[] F1 = new float[samples / Block + 1];
    public readonly float[] F2 = new float[samples / Block + 1];
    public readonly float[] F3 = new float[samples / Block + 1];
    public readonly float[] Noise = new float[samples / Block + 1];
    public readonly float[] NoiseHz = new float[samples / Block + 1];

    public float[] Render(Rng rng, float detune = 1f)
    {
        var output = new float[Samples];
        float phase = 0;
        var amps = new float[64];
        var bp = Biquad.BandPass(3000f, 1.2f);
        float jitter = 0;
        for (int b = 0; b < Blocks; b++)
        {
            int start = b * Block;
            if (start >= Samples) break;
            float f0 = Pitch[b] * detune;
            float amp = Amp[b];
            float noise = Noise[b];
            if (amp <= 1e-4f && noise <= 1e-4f)
            {
                // The output is already zero here; restarting the phase makes the next voiced
                // block begin near a zero crossing.
                phase = 0;
                continue;
            }
            // A pitch of 200 Hz gets 24 harmonics, reaching 4800 Hz; below 75 Hz the size of amps
            // caps the count at 64.
            int harmonics = f0 > 0 ? Math.Min(amps.Length, (int)(4800f / f0)) : 0;
            float norm = 0;
            for (int k = 1; k <= harmonics; k++)
            {
                float fk = k * f0;
                float env = Peak(fk, F1[b], 90f) + 0.55f * Peak(fk, F2[b], 120f) + 0.22f * Peak(fk, F3[b], 180f);
                amps[k - 1] = env / MathF.Pow(k, 0.6f);
                norm += amps[k - 1] * amps[k - 1];
            }
            // Dividing by the root of the summed squares keeps the voiced level at amp, whichever
            // vowel or pitch spreads the energy.
            float gain = norm > 0 ? amp / MathF.Sqrt(norm) : 0;
            if (noise > 0) bp.SetBandPass(NoiseHz[b], 1.4f);
            // Ramp to the next block's values to avoid zipper noise.
            float nextAmp = b + 1 < Blocks ? Amp[b + 1] : 0;
            // Uses this block's norm because its harmonic weights stay in force until the block
            // ends.
            float nextGain = norm > 0 ? nextAmp / MathF.Sqrt(norm) : 0;
            float nextNoise = b + 1 < Blocks ? Noise[b + 1] : 0;
            int end = Math.Min(start + Block, Samples);
            for (int i = start; i < end; i++)
            {
                float u = (i - start) / (float)Block;
                jitter = jitter * 0.999f + rng.Noise() * 0.0004f;
                phase += Dsp.TwoPi * f0 * (1f + jitter) / Dsp.Sr;
                // Wrapping by a full turn causes no jump, since k is a whole number and sin(phase
                // * k) repeats.
                if (phase > Dsp.TwoPi) phase -= Dsp.TwoPi;
                float v = 0;
                for (int k = 1; k <= harmonics; k++) v += amps[k - 1] * MathF.Sin(phase * k);
                float g = gain + (nextGain - gain) * u;
                float n = bp.Process(rng.Noise()) * (noise + (nextNoise - noise) * u);
                output[i] = v * g + n;
            }
        }
        return output;
    }

    private static float Peak(float f, float centre, float bw)
    {
        // Gives 1 at the centre and 0.5 one bandwidth away, so 890 Hz scores 0.5 against an 800 Hz
        // formant of width 90.
        float d = (f - centre) / bw;
        return 1f / (1f + d * d);
    }

    /// <summary>Sets one control block from a vowel and loudness.</summary>
    public void Set(int block, float hz, float amp, Vowel v, float noise = 0f, float noiseHz = 3000f)
    {
        // Blocks outside the track are ignored, so a note may run past its end.
        if (block < 0 || block >= Blocks) return;
        Pitch[block] = hz;
        Amp[block] = amp;
        F1[block] = v.F1;
        F2[block] = v.F2;
        F3[block] = v.F3;
        Noise[block] = noise;
        NoiseHz[block] = noiseHz;
    }
}
