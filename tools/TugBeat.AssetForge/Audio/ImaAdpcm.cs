/*
 * Packs 16-bit mono samples into fixed-size blocks and unpacks them again. Encode and Decode walk
 * the data block by block and pass one nibble at a time to EncodeOne and DecodeOne, which update a
 * predictor and a step index by reference. Both sides must do the same integer arithmetic on that
 * pair, or the decoded signal drifts until the next block header resets it. The caller supplies
 * the true sample count to Decode, because padding looks like any other audio.
 */
namespace TugBeat.AssetForge.Audio;

/// <summary>
/// Microsoft IMA ADPCM, mono: each 512-byte block starts with the first sample (int16), the
/// step index and a zero byte, followed by 1016 four-bit codes, low nibble first. The encoder
/// tracks the decoder's state exactly, so decode(encode(x)) is what any conforming player hears.
/// The last block is padded with silence; the fact chunk carries the true sample count.
/// </summary>
public static class ImaAdpcm
{
    public const ushort BlockAlign = 512;
    /// <summary>
    /// One sample in the header plus two per byte after it: 1 + (512 - 4) * 2 = 1017.
    /// </summary>
    public const ushort SamplesPerBlock = 1017;

    /// <summary>
    /// Indexed by the whole code; the halves match because the sign bit does not affect step size.
    /// Small differences shrink the step slowly, large ones grow it fast.
    /// </summary>
    private static readonly int[] IndexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>
    /// 89 entries, hence the clamp of the index to 0..88 wherever it changes.
    /// </summary>
    private static readonly int[] StepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45,
        50, 55, 60, 66, 73, 80, 88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307,
        337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066,
        2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899,
        15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    public static byte[] Encode(short[] pcm)
    {
        // Rounds up, so 1018 samples take two blocks; empty input still yields one silent block.
        int blocks = Math.Max(1, (pcm.Length + SamplesPerBlock - 1) / SamplesPerBlock);
        var output = new byte[blocks * BlockAlign];
        // Carried across blocks, unlike the predictor, so the step size stays adapted at each
        // boundary.
        int index = 0;
        for (int b = 0; b < blocks; b++)
        {
            int start = b * SamplesPerBlock;
            int o = b * BlockAlign;
            short first = Sample(pcm, start);
            output[o] = (byte)(first & 0xFF);
            output[o + 1] = (byte)((first >> 8) & 0xFF);
            output[o + 2] = (byte)index;
            output[o + 3] = 0;
            int predictor = first;
            for (int i = 1; i < SamplesPerBlock; i++)
            {
                int code = EncodeOne(Sample(pcm, start + i), ref predictor, ref index);
                int n = i - 1;
                int at = o + 4 + n / 2;
                // The low nibble must be assigned first, since the high one is ORed into the same
                // byte.
                if ((n & 1) == 0) output[at] = (byte)code;
                else output[at] |= (byte)(code << 4);
            }
        }
        return output;
    }

    public static short[] Decode(ReadOnlySpan<byte> data, int sampleCount)
    {
        var pcm = new short[sampleCount];
        int written = 0;
        for (int o = 0; o + 4 <= data.Length && written < sampleCount; o += BlockAlign)
        {
            int blockEnd = Math.Min(o + BlockAlign, data.Length);
            int predictor = (short)(data[o] | (data[o + 1] << 8));
            // A corrupt header byte could reach 255 and run off StepTable.
            int index = Math.Clamp((int)data[o + 2], 0, 88);
            pcm[written++] = (short)predictor;
            for (int at = o + 4; at < blockEnd && written < sampleCount; at++)
            {
                pcm[written++] = DecodeOne(data[at] & 0x0F, ref predictor, ref index);
                // An odd count can end between the two nibbles of a byte.
                if (written < sampleCount) pcm[written++] = DecodeOne(data[at] >> 4, ref predictor, ref index);
            }
        }
        if (written < sampleCount) throw new InvalidDataException($"ADPCM data holds {written} samples, fact says {sampleCount}");
        return pcm;
    }

    private static short Sample(short[] pcm, int i) => i < pcm.Length ? pcm[i] : (short)0;

    private static int EncodeOne(int sample, ref int predictor, ref int index)
    {
        int step = StepTable[index];
        int delta = sample - predictor;
        int code = 0;
        if (delta < 0)
        {
            code = 8;
            delta = -delta;
        }
        // Mirrors DecodeOne's rounding term. With step 16 and delta 21: diff starts at 2, bit 4
        // adds 16, bit 1 adds 4, so code 5 moves the predictor by 22.
        int diff = step >> 3;
        if (delta >= step) { code |= 4; delta -= step; diff += step; }
        step >>= 1;
        if (delta >= step) { code |= 2; delta -= step; diff += step; }
        step >>= 1;
        if (delta >= step) { code |= 1; diff += step; }
        predictor = Math.Clamp((code & 8) != 0 ? predictor - diff : predictor + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexTable[code], 0, 88);
        return code;
    }

    private static short DecodeOne(int code, ref int predictor, ref int index)
    {
        int step = StepTable[index];
        int diff = step >> 3;
        if ((code & 4) != 0) diff += step;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 1) != 0) diff += step >> 2;
        predictor = Math.Clamp((code & 8) != 0 ? predictor - diff : predictor + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexTable[code], 0, 88);
        return (short)predictor;
    }

    /// <summary>Signal-to-noise ratio of a decoded copy against the original, in dB.</summary>
    public static double SnrDb(short[] original, short[] decoded)
    {
        double sig = 0, err = 0;
        for (int i = 0; i < original.Length; i++)
        {
            double d = original[i] - decoded[i];
            sig += (double)original[i] * original[i];
            err += d * d;
        }
        // Identical clips, empty ones included, would otherwise divide by zero.
        if (err == 0) return double.PositiveInfinity;
        return 10 * Math.Log10(sig / err);
    }
}
