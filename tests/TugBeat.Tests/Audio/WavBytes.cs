/*
 * Builds WAV files in memory so that tests know the exact samples they feed to a decoder. Pcm16
 * writes the header and the samples, and Clicks synthesises a mono track and hands it to Pcm16.
 */
using System.Buffers.Binary;

namespace TugBeat.Tests.Audio;

/// <summary>Song files made in a test, with exactly known contents.</summary>
internal static class WavBytes
{
    /// <summary>A 16-bit PCM WAV file of <paramref name="pcm"/>, interleaved when stereo.</summary>
    public static byte[] Pcm16(short[] pcm, int channels, int rate)
    {
        // The header is 44 bytes and each sample takes two, whichever channel it belongs to.
        var wav = new byte[44 + (pcm.Length * 2)];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, its own id and size field.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length * 2);
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], pcm[i]);
        }

        return wav;
    }

    /// <summary>A mono click track: a short decaying 80 Hz knock on every beat from <paramref name="offset"/>, over faint noise.</summary>
    public static byte[] Clicks(double bpm, double offset, double seconds, int rate = 22050, int seed = 1)
    {
        var random = new Random(seed);
        var pcm = new short[(int)(seconds * rate)];
        var samples = new float[pcm.Length];
        for (var t = offset; t < seconds; t += 60 / bpm)
        {
            var at = (int)Math.Round(t * rate);
            // A knock lasts 50 ms, 1102 samples at 22050 Hz, and is cut short at the end of the
            // track.
            for (var k = 0; k < rate / 20 && at + k < samples.Length; k++)
            {
                samples[at + k] += 0.8f * MathF.Exp(-k / (0.008f * rate)) * MathF.Sin(2 * MathF.PI * 80 * k / rate);
            }
        }

        for (var i = 0; i < pcm.Length; i++)
        {
            // The noise stays within 0.01 of zero and repeats for the same seed.
            var v = samples[i] + ((float)random.NextDouble() - 0.5f) * 0.02f;
            // Clamping keeps overlapping knocks at high tempos from overflowing the cast to short.
            pcm[i] = (short)(Math.Clamp(v, -1f, 1f) * 32767);
        }

        return Pcm16(pcm, 1, rate);
    }
}
