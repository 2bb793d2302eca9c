namespace TugBeat.Engine;

/// <summary>IMA ADPCM in Microsoft's block layout: per channel a 4-byte header (first sample, step index), then 4-byte groups of 8 nibbles per channel, low nibble first.</summary>
internal static class ImaAdpcm
{
    internal static readonly int[] StepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    internal static readonly int[] IndexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Frames held by a full block of <paramref name="blockAlign"/> bytes.</summary>
    internal static int FramesPerBlock(int blockAlign, int channels) => ((blockAlign - (4 * channels)) * 2 / channels) + 1;

    /// <summary>Frames in a (possibly short, final) block of <paramref name="bytes"/> bytes; 0 when not even the header fits.</summary>
    internal static int FramesInBytes(int bytes, int channels)
    {
        if (bytes < 4 * channels)
        {
            return 0;
        }

        // Nibble data comes in groups of 4 bytes per channel; a torn group is dropped.
        var groups = (bytes - (4 * channels)) / (4 * channels);
        return (groups * 8) + 1;
    }

    /// <summary>Decodes one block into interleaved floats; returns the frames written.</summary>
    internal static int DecodeBlock(ReadOnlySpan<byte> block, int channels, Span<float> dest)
    {
        var frames = Math.Min(FramesInBytes(block.Length, channels), dest.Length / channels);
        if (frames == 0)
        {
            return 0;
        }

        Span<int> predictor = stackalloc int[channels];
        Span<int> index = stackalloc int[channels];
        for (var c = 0; c < channels; c++)
        {
            predictor[c] = (short)(block[4 * c] | (block[(4 * c) + 1] << 8));
            index[c] = Math.Clamp((int)block[(4 * c) + 2], 0, 88);
            dest[c] = predictor[c] / 32768f;
        }

        var pos = 4 * channels;
        var frame = 1;
        while (frame < frames)
        {
            for (var c = 0; c < channels; c++)
            {
                // One group: 8 samples of channel c in 4 bytes.
                for (var b = 0; b < 4; b++)
                {
                    var packed = block[pos++];
                    var f0 = frame + (2 * b);
                    var s0 = Nibble(packed & 0x0f, ref predictor[c], ref index[c]);
                    var s1 = Nibble(packed >> 4, ref predictor[c], ref index[c]);
                    if (f0 < frames)
                    {
                        dest[(f0 * channels) + c] = s0 / 32768f;
                    }

                    if (f0 + 1 < frames)
                    {
                        dest[((f0 + 1) * channels) + c] = s1 / 32768f;
                    }
                }
            }

            frame += 8;
        }

        return frames;
    }

    internal static int Nibble(int nibble, ref int predictor, ref int index)
    {
        var step = StepTable[index];
        var diff = step >> 3;
        if ((nibble & 4) != 0)
        {
            diff += step;
        }

        if ((nibble & 2) != 0)
        {
            diff += step >> 1;
        }

        if ((nibble & 1) != 0)
        {
            diff += step >> 2;
        }

        predictor = Math.Clamp((nibble & 8) != 0 ? predictor - diff : predictor + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexTable[nibble], 0, 88);
        return predictor;
    }
}
