namespace TugBeat.Analysis;

/// <summary>IMA ADPCM in Microsoft's block layout: per channel a 4-byte header (first sample, step index), then 4-byte groups of 8 nibbles per channel, low nibble first.</summary>
public static class ImaAdpcmBlock
{
    private static readonly int[] Steps =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    private static readonly int[] IndexMoves = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    public static int FramesPerBlock(int blockAlign, int channels) => ((blockAlign - (4 * channels)) * 2 / channels) + 1;

    /// <summary>Frames in a block of <paramref name="bytes"/> bytes, the last one possibly short; a torn group is dropped.</summary>
    public static int FramesInBytes(int bytes, int channels) =>
        bytes < 4 * channels ? 0 : ((bytes - (4 * channels)) / (4 * channels) * 8) + 1;

    /// <summary>Decodes one block into interleaved floats; returns the frames written.</summary>
    public static int Decode(ReadOnlySpan<byte> block, int channels, Span<float> output)
    {
        var frames = Math.Min(FramesInBytes(block.Length, channels), output.Length / channels);
        for (var c = 0; c < channels && frames > 0; c++)
        {
            var predictor = (int)(short)(block[4 * c] | (block[(4 * c) + 1] << 8));
            var index = Math.Clamp((int)block[(4 * c) + 2], 0, Steps.Length - 1);
            output[c] = predictor / 32768f;
            for (var frame = 1; frame < frames; frame++)
            {
                // Frame f of channel c sits in group (f-1)/8, byte ((f-1)%8)/2, low nibble first.
                var group = (frame - 1) / 8;
                var within = (frame - 1) % 8;
                var packed = block[(4 * channels) + (group * 4 * channels) + (4 * c) + (within / 2)];
                var nibble = (within & 1) == 0 ? packed & 0x0f : packed >> 4;
                var step = Steps[index];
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
                index = Math.Clamp(index + IndexMoves[nibble], 0, Steps.Length - 1);
                output[(frame * channels) + c] = predictor / 32768f;
            }
        }

        return frames;
    }
}
