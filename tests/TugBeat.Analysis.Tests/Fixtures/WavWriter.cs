/*
 * Builds WAV files in memory and supplies the signals and expected mixes the decoder tests compare
 * with. Write encodes the samples first, because the header needs their byte length, then puts
 * RIFF header, format chunk and data chunk into one array. Pcm16 takes its layout from Write and
 * replaces the samples.
 */
using System.Buffers.Binary;

namespace TugBeat.Analysis.Tests;

/// <summary>Writes test WAV files in the layouts the decoder must read.</summary>
public static class WavWriter
{
    /// <summary>Interleaved samples in -1..1 as PCM (8, 16, 24, 32 bits) or float (format 3, 32 or 64 bits).</summary>
    public static byte[] Write(float[] interleaved, int channels, int rate, int bits, bool isFloat, bool extensible = false)
    {
        var size = bits / 8;
        var data = new byte[interleaved.Length * size];
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Keeps the scaled values below within their integer types.
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            var at = data.AsSpan(i * size, size);
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(at, v); break;
                case (true, _): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
                // 8-bit WAV is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (false, 8): at[0] = (byte)Math.Clamp(Math.Round((v * 127) + 128), 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(v * 32767)); break;
                case (false, 24):
                    var s24 = (int)Math.Round(v * 8388607);
                    // Low byte first; the casts keep the low 8 bits, negative values included: -1
                    // gives -8388607, stored as 01 00 80.
                    at[0] = (byte)s24;
                    at[1] = (byte)(s24 >> 8);
                    at[2] = (byte)(s24 >> 16);
                    break;
                // The scale is 2^31 - 128, so a sample of 1 still fits an int.
                default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(v * 2147483520.0)); break;
            }
        }

        // The extensible layout adds 24 bytes: a 2-byte size field and the 22 bytes it announces.
        var fmtSize = extensible ? 40 : 16;
        var file = new byte[12 + 8 + fmtSize + 8 + data.Length];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        var tag = isFloat ? 3 : 1;
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(extensible ? 0xFFFE : tag));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * size);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * size));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteInt16LittleEndian(s[38..], (short)bits);
            // The tag at byte 20 now says only "extensible", so the real one, PCM or float, stands
            // at the start of the sub-format.
            BinaryPrimitives.WriteInt16LittleEndian(s[44..], (short)tag);
        }

        var dataAt = 20 + fmtSize;
        "data"u8.CopyTo(s[dataAt..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(dataAt + 4)..], data.Length);
        data.CopyTo(s[(dataAt + 8)..]);
        return file;
    }

    /// <summary>16-bit PCM as given, interleaved when stereo.</summary>
    public static byte[] Pcm16(short[] interleaved, int channels, int rate)
    {
        // Write scales by 32767 and could never produce -32768, so a silent file of the same
        // length gives the header and the shorts go in unchanged.
        var file = Write(new float[interleaved.Length], channels, rate, 16, isFloat: false);
        // The data chunk comes last, so the samples are the final two bytes per value.
        var data = file.AsSpan(file.Length - (interleaved.Length * 2));
        for (var i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], interleaved[i]);
        }

        return file;
    }

    /// <summary>What a decoder should give for interleaved samples: the channels averaged.</summary>
    public static float[] Mono(float[] interleaved, int channels)
    {
        var mono = new float[interleaved.Length / channels];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[(i * channels) + c];
            }

            mono[i] = sum / channels;
        }

        return mono;
    }

    /// <summary>A test signal: a chord of sines with a slow sweep, different per channel, peak below 0.9.</summary>
    public static float[] Signal(int frames, int channels, int rate)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            for (var c = 0; c < channels; c++)
            {
                // Channel 0 holds 220 and 57 Hz, channel 1 holds 330 and 114 Hz. The shared sweep
                // has 300 * t * t in its phase, so its pitch climbs 600 Hz each second from 1000
                // Hz.
                samples[(i * channels) + c] = (float)((0.4 * Math.Sin(2 * Math.PI * (220 + (110 * c)) * t)) + (0.3 * Math.Sin(2 * Math.PI * (1000 + (300 * t)) * t)) + (0.15 * Math.Sin(2 * Math.PI * 57 * t * (c + 1))));
            }
        }

        return samples;
    }
}
