using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Audio;

/// <summary>Turns a composed song into samples: stems, effects, a master level, and the voice line.</summary>
public static class Renderer
{
    private static readonly Dictionary<Part, float> Gains = new()
    {
        [Part.Drums] = 0.8f,
        [Part.Bass] = 0.45f,
        [Part.Comp] = 0.26f,
        [Part.Pad] = 0.14f,
        [Part.Lead] = 0.38f,
    };

    public static float[] Mix(Song song, int samples, int seed, int offsetSamples = 0, int copies = 1, int copyEvery = 0)
    {
        var stems = Enum.GetValues<Part>().ToDictionary(p => p, _ => new float[samples]);
        var rng = Rng.For(seed, "render:" + song.Plan.Name);
        double sps = song.StepSamples;
        for (int k = 0; k < copies; k++)
        {
            foreach (var n in song.Notes)
            {
                int at = offsetSamples + k * copyEvery + (int)Math.Round(n.Step * sps);
                int len = (int)Math.Round(n.Steps * sps);
                if (at >= samples) continue;
                Synth.Note(stems[n.Part], n.Inst, at, len, n.Midi, n.Vel, rng);
            }
        }
        var mix = new float[samples];
        foreach (var (part, stem) in stems) Dsp.Add(mix, stem, Gains[part]);
        // Space: a tempo echo on the lead and a room on everything melodic.
        int dottedEighth = (int)Math.Round(sps * 3);
        var echo = Reverb.Echo(stems[Part.Lead], dottedEighth, 0.3f);
        Dsp.Add(mix, echo, Gains[Part.Lead] * 0.3f);
        var send = new float[samples];
        Dsp.Add(send, stems[Part.Lead], 0.3f);
        Dsp.Add(send, stems[Part.Comp], 0.25f);
        Dsp.Add(send, stems[Part.Pad], 0.3f);
        Dsp.Add(send, stems[Part.Drums], 0.04f);
        Dsp.Add(mix, Reverb.Process(send), 0.35f);
        return mix;
    }

    public static float[] Voice(Song song, int samples, int seed, int offsetSamples = 0)
    {
        var rng = Rng.For(seed, "voice:" + song.Plan.Name);
        var track = new VoiceTrack(samples);
        double sps = song.StepSamples;
        SungNote? prev = null;
        const int B = VoiceTrack.Block;
        foreach (var n in song.Voice.OrderBy(v => v.Step))
        {
            int start = offsetSamples + (int)Math.Round(n.Step * sps);
            int len = (int)Math.Round(n.Steps * sps);
            bool legato = prev != null && Math.Abs(prev.Step + prev.Steps - n.Step) < 0.6;
            float fromHz = legato ? Dsp.MidiToHz(prev!.Midi) : Dsp.MidiToHz(n.Midi);
            float toHz = Dsp.MidiToHz(n.Midi);
            var fromV = legato ? prev!.Vowel : n.Vowel;
            int b0 = start / B, b1 = (start + len) / B, rel = (int)(0.09f * Dsp.Sr / B);
            for (int b = b0; b <= b1 + rel; b++)
            {
                float t = (b - b0) * B / Dsp.Sr;
                float glide = Math.Min(1f, t / 0.06f);
                float hz = fromHz + (toHz - fromHz) * glide;
                float vib = 1f + 0.012f * MathF.Sin(Dsp.TwoPi * 5.4f * t) * Math.Clamp((t - 0.15f) * 3f, 0f, 1f);
                float attack = legato ? 1f : Math.Min(1f, t / 0.045f);
                float release = b <= b1 ? 1f : 1f - (b - b1) / (float)rel;
                float amp = 0.3f * n.Vel * attack * release * (1f + 0.08f * MathF.Sin(MathF.PI * Math.Min(1f, t / Math.Max(0.2f, len / Dsp.Sr))));
                var vowel = Vowel.Lerp(fromV, n.Vowel, Math.Min(1f, t / 0.07f));
                // A soft "h" in front of notes that start from silence.
                float breath = !legato && t < 0.035f ? 0.05f * (1f - t / 0.035f) : 0.006f * amp;
                if (b > b1 && track.Amp[b] > amp) continue;
                track.Set(b, hz * vib, amp, vowel, breath, 2200f);
            }
            prev = n;
        }
        var dry = track.Render(rng);
        // A second, slightly detuned and later voice thickens it like a double-tracked take.
        var dbl = track.Render(Rng.For(seed, "voice2:" + song.Plan.Name), 1.004f);
        var output = new float[samples];
        int delay = (int)(0.012f * Dsp.Sr);
        for (int i = 0; i < samples; i++) output[i] = dry[i] + (i >= delay ? dbl[i - delay] * 0.55f : 0);
        Dsp.Add(output, Reverb.Process(output), 0.28f);
        return output;
    }

    /// <summary>
    /// Renders a loop that joins without a click: the pass is drawn three times back to back and
    /// the middle copy is kept, so every tail and echo that crosses the end is already in the start.
    /// </summary>
    public static float[] SeamlessLoop(int loopSamples, Func<int, int, float[]> renderCopies)
    {
        var full = renderCopies(loopSamples * 3, loopSamples);
        var loop = new float[loopSamples];
        Array.Copy(full, loopSamples, loop, 0, loopSamples);
        return loop;
    }
}
