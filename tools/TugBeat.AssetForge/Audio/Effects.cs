/*
 * Synthesises the game's short sounds from code, each returned as a new float buffer at the shared
 * sample rate. Simple clips are summed from sines and filtered noise, the sung count drives a
 * VoiceTrack block by block, and the musical ones place notes through Synth and add reverb.
 * One-shot clips end in Finish, which sets their level and fades their ends, while the loop only
 * has its level set, because fades would be heard at the seam. Clips that use noise or Synth take
 * a seed, so the same seed rebuilds the same sound.
 */
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Audio;

/// <summary>The game's sound effects, in the order the sound manager indexes them.</summary>
public static class Effects
{
    private const float Sr = Dsp.Sr;

    /// <summary>Down, Left, Right, Up: C, E, G, A of one octave — together a C6 chord.</summary>
    public static readonly float[] ArrowNotes = [72, 76, 79, 81];

    /// <summary>
    /// The direction indexes ArrowNotes, so it must be 0 to 3.
    /// </summary>
    public static float[] Arrow(int dir)
    {
        float f = Dsp.MidiToHz(ArrowNotes[dir]);
        int n = (int)(0.55f * Sr);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float env = MathF.Exp(-t * 6.5f) * Math.Min(1f, i / 40f);
            // A sine at twice the pitch bends the phase of the main tone, and fades faster than
            // the note itself. The attack is therefore bright and the tail close to a plain sine.
            // The envelope's 40-sample rise avoids a click.
            float mod = MathF.Sin(Dsp.TwoPi * f * 2f * t) * 0.9f * MathF.Exp(-t * 10f);
            x[i] = (MathF.Sin(Dsp.TwoPi * f * t + mod) * 0.7f + MathF.Sin(Dsp.TwoPi * f * 2f * t) * 0.18f * MathF.Exp(-t * 8f)
                    + MathF.Sin(Dsp.TwoPi * f * 0.5f * t) * 0.2f) * env;
        }
        Finish(x, 0.7f);
        return x;
    }

    public static float[] Tap(int seed)
    {
        var rng = Rng.For(seed, "tap");
        int n = (int)(0.09f * Sr);
        var x = new float[n];
        var bp = Biquad.BandPass(3200f, 2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // A decaying tone gives the tap its pitch and band-passed noise gives it the snap. The
            // noise dies away faster, and the next line ramps up the first six samples.
            x[i] = MathF.Sin(Dsp.TwoPi * 1850f * t) * MathF.Exp(-t * 90f) * 0.6f + bp.Process(rng.Noise()) * MathF.Exp(-t * 160f) * 0.9f;
            x[i] *= Math.Min(1f, i / 6f);
        }
        Finish(x, 0.6f);
        return x;
    }

    /// <summary>A sung count: "one", "two", "three", "go" on a rising A major arpeggio, with a blip.</summary>
    public static float[] Count(int which, int seed)
    {
        var rng = Rng.For(seed, "count" + which);
        float[] midi = [57, 61, 64, 69];
        float hz = Dsp.MidiToHz(midi[which]);
        float len = which == 3 ? 0.62f : 0.46f;
        int n = (int)(len * Sr);
        var v = new VoiceTrack(n);
        // Keyframes: time, vowel, voiced level, noise level, noise centre.
        var keys = which switch
        {
            0 => new (float t, Vowel v, float a, float nz, float nf)[]
            {
                (0f, new(300, 700, 2200), 0.2f, 0f, 2000), (0.07f, new(640, 1190, 2390), 1f, 0f, 2000), (0.26f, new(640, 1190, 2390), 1f, 0f, 2000),
                (0.31f, new(260, 1500, 2500), 0.45f, 0f, 2000), (0.42f, new(250, 1500, 2500), 0f, 0f, 2000),
            },
            1 => [
                (0f, new(320, 900, 2300), 0f, 0.5f, 4200), (0.03f, new(320, 900, 2300), 0f, 0.35f, 4200), (0.045f, new(330, 950, 2300), 0.5f, 0.02f, 4000),
                (0.09f, new(320, 880, 2300), 1f, 0f, 3000), (0.32f, new(300, 800, 2250), 0.9f, 0f, 3000), (0.42f, new(300, 780, 2250), 0f, 0f, 3000),
            ],
            2 => [
                (0f, new(300, 1500, 2500), 0f, 0.25f, 5200), (0.075f, new(300, 1500, 2500), 0f, 0.2f, 5200), (0.09f, new(350, 1100, 1500), 0.6f, 0.02f, 3000),
                (0.15f, new(280, 2300, 3000), 1f, 0f, 3000), (0.36f, new(280, 2300, 3000), 0.9f, 0f, 3000), (0.45f, new(280, 2300, 3000), 0f, 0f, 3000),
            ],
            _ => [
                (0f, new(400, 1000, 2400), 0f, 0.4f, 1600), (0.02f, new(400, 1000, 2400), 0.4f, 0.1f, 1600), (0.08f, new(560, 880, 2500), 1f, 0f, 2000),
                (0.4f, new(380, 800, 2400), 1f, 0f, 2000), (0.58f, new(330, 780, 2400), 0f, 0f, 2000),
            ],
        };
        // Fills in the voice settings for every block before Render runs, by blending between the
        // two keyframes around the block's start time.
        for (int b = 0; b < v.Blocks; b++)
        {
            float t = b * VoiceTrack.Block / Sr;
            // The search stops at the last pair, so keys[k + 1] exists even after the final
            // keyframe. There u is clamped to 1, which holds the final, silent settings.
            int k = 0;
            while (k < keys.Length - 2 && keys[k + 1].t <= t) k++;
            var (t0, v0, a0, n0, f0) = keys[k];
            var (t1, v1, a1, n1, f1) = keys[k + 1];
            // Position between the two keyframes. For "one" at 0.035 s, u is 0.035 / 0.07 = 0.5,
            // so the level is 0.2 + 0.8 * 0.5 = 0.6, halved to 0.3 when set. Keyframe times must
            // rise.
            float u = Math.Clamp((t - t0) / Math.Max(1e-3f, t1 - t0), 0f, 1f);
            // "Go" slides up by 3% in its first 0.1 s. All words get a 1% vibrato that fades in
            // between 0.15 and 0.4 s, so their start stays steady.
            float pitch = hz * (1f + (which == 3 ? 0.03f * Math.Min(1f, t / 0.1f) : 0f)) * (1f + 0.01f * MathF.Sin(Dsp.TwoPi * 5.5f * t) * Math.Clamp(t * 4 - 0.6f, 0, 1));
            v.Set(b, pitch, (a0 + (a1 - a0) * u) * 0.5f, Vowel.Lerp(v0, v1, u), n0 + (n1 - n0) * u, f0 + (f1 - f0) * u);
        }
        var x = v.Render(rng);
        // The blip marks the beat clearly even where the word is hard to hear.
        float blip = hz * 4f;
        // The blip sits two octaves above the sung note and is mixed in before Finish, so voice
        // and blip are levelled together.
        for (int i = 0; i < Math.Min(n, (int)(0.08f * Sr)); i++)
        {
            float t = i / Sr;
            x[i] += MathF.Sin(Dsp.TwoPi * blip * t) * MathF.Exp(-t * 45f) * 0.18f * Math.Min(1f, i / 10f);
        }
        Finish(x, 0.8f);
        return x;
    }

    /// <summary>A short rising sting: a fast arpeggio into a bright chord.</summary>
    public static float[] Sting(int seed)
    {
        var rng = Rng.For(seed, "sting");
        int n = (int)(1.8f * Sr);
        var x = new float[n];
        float[] arp = [60, 64, 67, 72, 76, 79];
        // The plucks start 70 ms apart, the last at 0.35 s, which leads into the chord, crash and
        // kick at 0.45 s.
        for (int i = 0; i < arp.Length; i++) Synth.Note(x, Inst.Pluck, (int)(i * 0.07f * Sr), 1000, arp[i], 0.6f, rng);
        int hit = (int)(0.45f * Sr);
        foreach (float m in new float[] { 60, 64, 67, 72 }) Synth.Note(x, Inst.Stab, hit, (int)(0.5f * Sr), m, 0.35f, rng);
        Synth.Note(x, Inst.Crash, hit, 1, 0, 0.5f, rng);
        Synth.Note(x, Inst.Kick, hit, 1, 0, 0.7f, rng);
        // Reverb returns a buffer as long as its input, so the 1.8 s length must leave room for
        // the tail after the hit.
        Dsp.Add(x, Reverb.Process(x), 0.3f);
        Finish(x, 0.8f);
        return x;
    }

    /// <summary>
    /// The game-over loop: 80 BPM, one bar (exactly 3 s), A minor to F, a falling bell line over a
    /// soft pad. Rendered as a seamless loop, so its end flows into its start.
    /// </summary>
    public static float[] GameOverLoop(int seed)
    {
        int beat = (int)(Sr * 60 / 80);
        int loop = beat * 4;
        var x = Renderer.SeamlessLoop(loop, (total, every) =>
        {
            // Created inside the callback, so each call to it starts from the same random state.
            var rng = Rng.For(seed, "gameover");
            var buf = new float[total];
            // Writes the same bar three times, one loop length apart, so the ends of notes and the
            // reverb of one round carry on under the next.
            for (int k = 0; k < 3; k++)
            {
                int o = k * every;
                foreach (float m in new float[] { 57, 60, 64 }) Synth.Note(buf, Inst.Pad, o, beat * 2 - 2000, m, 0.28f, rng);
                foreach (float m in new float[] { 53, 57, 60 }) Synth.Note(buf, Inst.Pad, o + beat * 2, beat * 2 - 2000, m, 0.28f, rng);
                float[] line = [76, 74, 72, 69, 77, 76, 72, 69];
                // Eight notes half a beat apart fill the four beats. Multiplying before dividing
                // keeps the rounding from adding up along the line.
                for (int i = 0; i < line.Length; i++) Synth.Note(buf, Inst.LeadBell, o + i * beat / 2, beat / 3, line[i], 0.35f, rng);
                Synth.Note(buf, Inst.BassSine, o, beat * 2 - 1500, 45, 0.5f, rng);
                Synth.Note(buf, Inst.BassSine, o + beat * 2, beat * 2 - 1500, 41, 0.5f, rng);
            }
            Dsp.Add(buf, Reverb.Process(buf), 0.35f);
            return buf;
        });
        // Scales the whole loop by one factor, which leaves the seam intact, and skips silence to
        // avoid dividing by zero.
        float peak = Dsp.Peak(x);
        if (peak > 0) Dsp.Scale(x, 0.7f / peak);
        return x;
    }

    /// <summary>
    /// Brings a clip to the given peak, in place. The DC block runs first because it changes the
    /// peak, and the fades run last because they can only lower samples, so the peak is not
    /// exceeded.
    /// </summary>
    private static void Finish(float[] x, float peak)
    {
        Dsp.DcBlock(x);
        float p = Dsp.Peak(x);
        if (p > 0) Dsp.Scale(x, peak / p);
        // Short fades at both ends so a clip never starts or stops on a jump.
        Dsp.FadeEdges(x, 0.001f, 0.01f);
    }
}
