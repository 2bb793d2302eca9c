/*
 * Synthesizes single notes from oscillators, noise, filters and envelopes, and adds them to a
 * float buffer the caller owns. Synth.Note picks a private voice method by instrument, and that
 * method loops from the note's offset until its own length or the buffer's end. Samples are added,
 * not overwritten, so notes sharing a buffer overlap freely. Phases and filters are locals of each
 * call, so no oscillator state passes between notes. The one thing that does carry over is the
 * Rng: noisy drums draw from it for each sample they render, so changing the order, number or
 * length of such notes changes the noise of later ones.
 */
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Audio;

public enum Inst
{
    /// <summary>
    /// Order matters here: IsDrum compares against Rim, so drums must come first and Rim must stay
    /// the last of them.
    /// </summary>
    Kick, Snare, Clap, HatClosed, HatOpen, Crash, Tom, Shaker, Rim,
    BassSine, BassSaw, BassSquare, BassFm,
    Pad, EPiano, Stab, Pluck,
    LeadSquare, LeadSaw, LeadBell, LeadFlute,
}

/// <summary>
/// The instruments. Each renders one note into a buffer at a sample offset; envelopes always start
/// and end at zero so notes never click.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Being a float, it makes i / Sr in the voices a fractional time in seconds instead of an
    /// integer division.
    /// </summary>
    private const float Sr = Dsp.Sr;

    public static bool IsDrum(Inst i) => i <= Inst.Rim;

    /// <summary>Renders a note; length is the held time in samples (drums ignore it).</summary>
    public static void Note(float[] buf, Inst inst, int at, int length, float midi, float vel, Rng rng)
    {
        // The offset must not be negative, because the voice loops check only the upper end of the
        // buffer. An instrument without a case here renders nothing and raises no error. Pluck
        // gets no length either, since it rings for a fixed time like the drums, and Tom is the
        // only drum that uses the pitch.
        switch (inst)
        {
            case Inst.Kick: Kick(buf, at, vel); break;
            case Inst.Snare: Snare(buf, at, vel, rng); break;
            case Inst.Clap: Clap(buf, at, vel, rng); break;
            case Inst.HatClosed: Hat(buf, at, vel, 0.05f, rng); break;
            case Inst.HatOpen: Hat(buf, at, vel * 0.8f, 0.32f, rng); break;
            case Inst.Crash: Crash(buf, at, vel, rng); break;
            case Inst.Tom: Tom(buf, at, vel, midi); break;
            case Inst.Shaker: Shaker(buf, at, vel, rng); break;
            case Inst.Rim: Rim(buf, at, vel); break;
            case Inst.BassSine: Bass(buf, at, length, midi, vel, 0); break;
            case Inst.BassSaw: Bass(buf, at, length, midi, vel, 1); break;
            case Inst.BassSquare: Bass(buf, at, length, midi, vel, 2); break;
            case Inst.BassFm: Bass(buf, at, length, midi, vel, 3); break;
            case Inst.Pad: Pad(buf, at, length, midi, vel); break;
            case Inst.EPiano: EPiano(buf, at, length, midi, vel); break;
            case Inst.Stab: Stab(buf, at, length, midi, vel); break;
            case Inst.Pluck: Pluck(buf, at, midi, vel); break;
            case Inst.LeadSquare: Lead(buf, at, length, midi, vel, 0); break;
            case Inst.LeadSaw: Lead(buf, at, length, midi, vel, 1); break;
            case Inst.LeadBell: Bell(buf, at, length, midi, vel); break;
            case Inst.LeadFlute: Lead(buf, at, length, midi, vel, 2); break;
        }
    }

    private static int Len(float seconds) => (int)(seconds * Sr);

    /// <summary>
    /// The pitch drops from 164 Hz towards 44 Hz and is near 88 Hz after 1/32 s (44 + 120 / e).
    /// </summary>
    private static void Kick(float[] buf, int at, float vel)
    {
        int n = Len(0.42f);
        float ph = 0;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float f = 44f + 120f * MathF.Exp(-t * 32f);
            // Phase is summed step by step because the frequency changes; the sine of f times t
            // would bend the pitch wrongly during the sweep.
            ph += Dsp.TwoPi * f / Sr;
            float env = MathF.Exp(-t * 7.5f) * Math.Min(1f, i / 24f);
            // The click has no fade-in of its own, but it multiplies a sine whose phase starts
            // close to zero, and it falls to 1/e within about 4 ms.
            float click = MathF.Exp(-t * 260f) * 0.25f;
            buf[at + i] += (MathF.Sin(ph) * env + click * MathF.Sin(ph * 3.1f)) * vel;
        }
    }

    private static void Snare(float[] buf, int at, float vel, Rng rng)
    {
        int n = Len(0.26f);
        var hp = Biquad.HighPass(1200f);
        var bp = Biquad.BandPass(3500f, 0.8f);
        float ph = 0;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            ph += Dsp.TwoPi * (190f - 30f * t) / Sr;
            float tone = MathF.Sin(ph) * MathF.Exp(-t * 28f) * 0.55f;
            // One draw feeds both filters, so they shape the same noise and the snare uses up a
            // single random number per sample.
            float nz = rng.Noise();
            float noise = (hp.Process(nz) * 0.7f + bp.Process(nz) * 0.6f) * MathF.Exp(-t * 16f);
            buf[at + i] += (tone + noise) * vel * Math.Min(1f, i / 8f);
        }
    }

    /// <summary>
    /// Three bursts start at 0, 11 and 22 ms. The first two die quickly (rate 90) and the last
    /// rings on (rate 14). Taking the maximum instead of the sum keeps the envelope at 1 or below:
    /// just before 11 ms the first burst is down to about 0.37, then the second lifts it back to 1.
    /// </summary>
    private static void Clap(float[] buf, int at, float vel, Rng rng)
    {
        int n = Len(0.3f);
        var bp = Biquad.BandPass(1400f, 1.2f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = 0;
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                if (tk >= 0) env = Math.Max(env, MathF.Exp(-tk * (k == 2 ? 14f : 90f)));
            }
            buf[at + i] += bp.Process(rng.Noise()) * env * vel * 1.6f;
        }
    }

    private static void Hat(float[] buf, int at, float vel, float decay, Rng rng)
    {
        // Four decay times are enough for the tail to fade: the envelope ends at exp(-4.8), below
        // 0.01. A closed hat thus lasts 0.2 s and an open one 1.28 s.
        int n = Len(decay * 4f);
        var hp = Biquad.HighPass(6500f, 0.9f);
        // A few detuned squares give the metal, the noise the air.
        float[] fr = [317f, 443f, 569f, 647f, 773f, 913f];
        var phases = new float[fr.Length];
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float metal = 0;
            for (int k = 0; k < fr.Length; k++)
            {
                // Phases count cycles, not radians. The factor 7.3 moves the squares up to roughly
                // 2.3 to 6.7 kHz, and one subtraction is enough to wrap because a step stays under
                // one cycle at audio sample rates.
                phases[k] += fr[k] * 7.3f / Sr;
                if (phases[k] >= 1) phases[k] -= 1;
                metal += phases[k] < 0.5f ? 1f : -1f;
            }
            float x = rng.Noise() * 0.7f + metal * 0.06f;
            float env = MathF.Exp(-t / decay * 1.2f) * Math.Min(1f, i / 6f);
            buf[at + i] += hp.Process(x) * env * vel * 0.55f;
        }
    }

    private static void Crash(float[] buf, int at, float vel, Rng rng)
    {
        // At 2.2 s the decay has reached exp(-4.84), about 0.008 of full level.
        int n = Len(2.2f);
        var hp = Biquad.HighPass(3800f, 0.7f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = MathF.Exp(-t * 2.2f) * Math.Min(1f, i / 30f);
            buf[at + i] += hp.Process(rng.Noise()) * env * vel * 0.5f;
        }
    }

    private static void Tom(float[] buf, int at, float vel, float midi)
    {
        int n = Len(0.35f);
        float f0 = Dsp.MidiToHz(midi);
        float ph = 0;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            // Starts at 1.6 times the note's pitch and settles on it; after 0.1 s it is only about
            // 3% sharp.
            ph += Dsp.TwoPi * f0 * (1f + 0.6f * MathF.Exp(-t * 30f)) / Sr;
            buf[at + i] += MathF.Sin(ph) * MathF.Exp(-t * 11f) * vel * Math.Min(1f, i / 16f);
        }
    }

    private static void Shaker(float[] buf, int at, float vel, Rng rng)
    {
        int n = Len(0.09f);
        var bp = Biquad.BandPass(6000f, 1.5f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            // The half sine spans exactly the 0.09 s of the note, rising from zero and returning
            // to it. The decay pulls its peak forward from 45 ms to about 30 ms.
            float env = MathF.Sin(MathF.PI * Math.Min(1f, t / 0.09f)) * MathF.Exp(-t * 20f);
            buf[at + i] += bp.Process(rng.Noise()) * env * vel * 0.8f;
        }
    }

    private static void Rim(float[] buf, int at, float vel)
    {
        int n = Len(0.07f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = MathF.Exp(-t * 70f) * Math.Min(1f, i / 4f);
            // Both frequencies are constant, so the phase can come straight from t without an
            // accumulator.
            buf[at + i] += (MathF.Sin(Dsp.TwoPi * 820f * t) * 0.6f + MathF.Sin(Dsp.TwoPi * 1640f * t) * 0.3f) * env * vel;
        }
    }

    /// <summary>
    /// Linear envelope: i and held are in samples, a, d and r in seconds, and s is a level. It
    /// keeps no state, so the level at the end of the hold is worked out again for each release
    /// sample. With a 0.006, d 0.2, s 0.75 and a hold of 0.106 s, the release starts at 1 - 0.25 *
    /// 0.1 / 0.2 = 0.875, not at 0.75, and reaches zero r seconds later.
    /// </summary>
    private static float Adsr(int i, int held, float a, float d, float s, float r)
    {
        float t = i / Sr;
        float heldT = held / Sr;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * (t - a) / d;
        else level = s;
        if (t > heldT)
        {
            // Release from the level reached at the end of the hold.
            float atHold = heldT < a ? heldT / a : heldT < a + d ? 1f - (1f - s) * (heldT - a) / d : s;
            level = atHold * Math.Max(0f, 1f - (t - heldT) / r);
        }
        return level;
    }

    private static void Bass(float[] buf, int at, int held, float midi, float vel, int kind)
    {
        float f = Dsp.MidiToHz(midi);
        float r = 0.05f;
        // The release lies after the held time, so the loop must run past it by the same r that
        // Adsr receives.
        int n = held + Len(r);
        var lp = new Svf();
        float ph = 0, dt = f / Sr, mph = 0;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = Adsr(i, held, 0.006f, 0.2f, 0.75f, r);
            ph += dt;
            if (ph >= 1) ph -= 1;
            float sub = MathF.Sin(ph * Dsp.TwoPi);
            float x;
            switch (kind)
            {
                case 0:
                    // Doubling the wrapped phase is seamless only because 2 is a whole number: the
                    // sine completes full turns at each wrap.
                    x = sub + 0.15f * MathF.Sin(ph * Dsp.TwoPi * 2);
                    break;
                case 1:
                    // The cutoff falls from 1650 towards 250 Hz. The sine is added after the
                    // filter, so the fundamental keeps its weight once the filter has closed.
                    x = lp.Low(Dsp.Saw(ph, dt), 250f + 1400f * MathF.Exp(-t * 9f), 1.1f) * 0.9f + sub * 0.45f;
                    break;
                case 2:
                    x = lp.Low(Dsp.Pulse(ph, dt, 0.5f), 300f + 1100f * MathF.Exp(-t * 7f), 0.9f) * 0.8f + sub * 0.5f;
                    break;
                default:
                    mph += Dsp.TwoPi * f * 2f / Sr;
                    // Frequency modulation at twice the note's pitch; the depth decays from 1.6,
                    // so the note begins bright and mellows.
                    x = MathF.Sin(ph * Dsp.TwoPi + 1.6f * MathF.Exp(-t * 6f) * MathF.Sin(mph)) * 0.9f + sub * 0.3f;
                    break;
            }
            buf[at + i] += x * env * vel;
        }
    }

    private static void Pad(float[] buf, int at, int held, float midi, float vel)
    {
        float f = Dsp.MidiToHz(midi);
        float r = 0.6f;
        int n = held + Len(r);
        float[] detune = [0.996f, 1.0f, 1.0045f];
        // Spread starting phases keep the three saws from beginning in step, which would give
        // every note the same sharp edge.
        var ph = new float[3] { 0.1f, 0.43f, 0.77f };
        var lp = new Svf();
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            // With a 0.35 s attack, short notes never reach full level: one held for 0.175 s
            // starts its release at 0.5.
            float env = Adsr(i, held, 0.35f, 0.5f, 0.8f, r);
            float x = 0;
            for (int k = 0; k < 3; k++)
            {
                float dt = f * detune[k] / Sr;
                ph[k] += dt;
                if (ph[k] >= 1) ph[k] -= 1;
                x += Dsp.Saw(ph[k], dt);
            }
            buf[at + i] += lp.Low(x * 0.33f, 1500f, 0.8f) * env * vel;
        }
    }

    private static void EPiano(float[] buf, int at, int held, float midi, float vel)
    {
        float f = Dsp.MidiToHz(midi);
        int n = held + Len(0.35f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            // The sustain level is 1, so Adsr only opens and closes the note here, while the
            // exponential supplies the decay.
            float env = MathF.Exp(-t * 2.2f) * Adsr(i, held, 0.004f, 0.01f, 1f, 0.35f);
            float mod = MathF.Sin(Dsp.TwoPi * f * t) * 1.1f * MathF.Exp(-t * 5f);
            float x = MathF.Sin(Dsp.TwoPi * f * t + mod) + 0.25f * MathF.Sin(Dsp.TwoPi * f * 2 * t) * MathF.Exp(-t * 4f);
            buf[at + i] += x * env * vel;
        }
    }

    private static void Stab(float[] buf, int at, int held, float midi, float vel)
    {
        float f = Dsp.MidiToHz(midi);
        int n = held + Len(0.12f);
        var lp = new Svf();
        float p1 = 0, p2 = 0.5f;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = Adsr(i, held, 0.003f, 0.15f, 0.35f, 0.12f);
            float dt1 = f / Sr, dt2 = f * 1.006f / Sr;
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            float x = (Dsp.Saw(p1, dt1) + Dsp.Saw(p2, dt2)) * 0.5f;
            // The cutoff falls quickly from 3200 towards 600 Hz, giving the bright start.
            buf[at + i] += lp.Low(x, 600f + 2600f * MathF.Exp(-t * 14f), 1.2f) * env * vel;
        }
    }

    private static void Pluck(float[] buf, int at, float midi, float vel)
    {
        float f = Dsp.MidiToHz(midi);
        int n = Len(0.45f);
        var lp = new Svf();
        float ph = 0, dt = f / Sr;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            ph += dt; if (ph >= 1) ph -= 1;
            float env = MathF.Exp(-t * 9f) * Math.Min(1f, i / 20f);
            // The filter closes at twice the rate of the volume (18 against 9), so the tone dulls
            // before it fades.
            buf[at + i] += lp.Low(Dsp.Pulse(ph, dt, 0.3f), 500f + 3000f * MathF.Exp(-t * 18f)) * env * vel;
        }
    }

    private static void Lead(float[] buf, int at, int held, float midi, float vel, int kind)
    {
        float f = Dsp.MidiToHz(midi);
        float r = 0.09f;
        int n = held + Len(r);
        var lp = new Svf();
        float p1 = 0, p2 = 0.3f;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            // Vibrato fades in on held notes, as a player would do it.
            float vib = 1f + 0.006f * MathF.Sin(Dsp.TwoPi * 5.6f * t) * Math.Clamp((t - 0.18f) * 4f, 0f, 1f);
            float dt1 = f * vib / Sr, dt2 = f * vib * 1.005f / Sr;
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            float env, x;
            switch (kind)
            {
                case 0:
                    env = Adsr(i, held, 0.008f, 0.1f, 0.7f, r);
                    x = Dsp.Pulse(p1, dt1, 0.28f) * 0.6f;
                    x = lp.Low(x, 3400f, 0.7f);
                    break;
                case 1:
                    env = Adsr(i, held, 0.01f, 0.2f, 0.75f, r);
                    x = (Dsp.Saw(p1, dt1) + Dsp.Saw(p2, dt2)) * 0.4f;
                    x = lp.Low(x, 1800f + 1600f * MathF.Exp(-t * 5f), 0.9f);
                    break;
                default:
                    env = Adsr(i, held, 0.04f, 0.1f, 0.85f, 0.12f);
                    // Folds the phase into a triangle: 0 gives -1, 0.25 gives 0 and 0.5 gives 1.
                    float tri = 1f - 4f * MathF.Abs(p1 - 0.5f);
                    x = tri * 0.8f + MathF.Sin(p1 * Dsp.TwoPi * 2) * 0.12f;
                    break;
            }
            buf[at + i] += x * env * vel;
        }
    }

    private static void Bell(float[] buf, int at, int held, float midi, float vel)
    {
        float f = Dsp.MidiToHz(midi);
        int n = held + Len(0.5f);
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            float t = i / Sr;
            float env = MathF.Exp(-t * 2.6f) * Adsr(i, held, 0.003f, 0.01f, 1f, 0.5f);
            // The ratio 3.5 is not a whole number, so the sidebands (2.5f and 4.5f, for example)
            // fall between the harmonics and sound metallic. They fade faster than the note
            // itself.
            float mod = MathF.Sin(Dsp.TwoPi * f * 3.5f * t) * 1.4f * MathF.Exp(-t * 6f);
            float x = MathF.Sin(Dsp.TwoPi * f * t + mod) * 0.8f + MathF.Sin(Dsp.TwoPi * f * 2f * t) * 0.15f * MathF.Exp(-t * 3f);
            buf[at + i] += x * env * vel;
        }
    }
}
