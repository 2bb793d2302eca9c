/*
 * Computes each frame from its time plus seeded noise, mixes the voices into two channels and
 * returns them interleaved, left first. The same arguments give the same samples, so runs can be
 * compared.
 */
namespace TugBeat.StretchBench;

/// <summary>A deterministic stand-in for a song: 124 BPM drums, a bass line and a held chord, stereo, as 16-bit frames.</summary>
internal static class Music
{
    /// <summary>The bass line's steps in semitones, one a bar.</summary>
    private static readonly int[] Steps = [0, 3, 5, 7];

    public static short[] Render(double seconds, int rate)
    {
        var frames = (int)(seconds * rate);
        var samples = new short[frames * 2];
        var random = new Random(5);
        var beat = 60.0 / 124;
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            var inBeat = t % beat;
            var n = (int)(t / beat);
            // Kick on even beats, snare on odd ones; the kick's frequency term falls from 150
            // towards 50 as the beat goes on.
            var kick = n % 2 == 0 ? Math.Sin(2 * Math.PI * (50 + (100 * Math.Exp(-inBeat / 0.03))) * inBeat) * Math.Exp(-inBeat / 0.1) : 0;
            var snare = n % 2 == 1 ? ((random.NextDouble() * 2) - 1) * Math.Exp(-inBeat / 0.05) * 0.5 : 0;
            // Shifted half a beat, so it is 0, and the hat loudest, midway between beats.
            var offBeat = (t + (beat / 2)) % beat;
            var hat = ((random.NextDouble() * 2) - 1) * Math.Exp(-offBeat / 0.01) * 0.2;
            // Four beats a bar, repeating after four bars: step 3 gives 55 x 2^(3/12) = 65.4 Hz.
            var bassNote = 55 * Math.Pow(2, Steps[(n / 4) % 4] / 12.0);
            var bass = 0.3 * Math.Sin(2 * Math.PI * bassNote * t);
            var chord = 0.08 * (Math.Sin(2 * Math.PI * 261.6 * t) + Math.Sin(2 * Math.PI * 329.6 * t) + Math.Sin(2 * Math.PI * 392 * t));
            var left = 0.5 * (kick + snare + bass + chord + hat);
            var right = 0.5 * (kick + snare + bass + (0.7 * chord) - hat);
            // Clamped first, so a loud sum cannot overflow the 16-bit cast.
            samples[2 * i] = (short)Math.Round(Math.Clamp(left, -1, 1) * 32767);
            samples[(2 * i) + 1] = (short)Math.Round(Math.Clamp(right, -1, 1) * 32767);
        }

        return samples;
    }
}
