/*
 * Builds WAV files in memory from interleaved float samples, and reads a stereo recording back
 * into floats. Sine makes the samples, then Pcm16 or ImaAdpcm turns them into a format chunk and a
 * data chunk, and Riff joins the chunks into a file. The ADPCM path cuts the sound into fixed-size
 * blocks, and EncodeBlock calls Encode for each sample with a predictor and a step index that move
 * exactly as a decoder's would. ReadRecording stands apart from these and expects a plain 44-byte
 * header.
 */
using System.Buffers.Binary;

namespace TugBeat.Engine.Tests.Audio;

/// <summary>Makes the WAV files the audio tests load: 16-bit PCM, and IMA ADPCM through a small encoder of our own.</summary>
internal static class WavFiles
{
    /// <summary>
    /// Step sizes by index, 0 to 88. A larger step follows big changes in the sound, a smaller one
    /// keeps quiet passages fine.
    /// </summary>
    private static readonly int[] Steps =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    /// <summary>
    /// Indexed by the low three bits of a nibble: small codes (0 to 3) shrink the step by one
    /// place, large ones grow it by 2 to 8.
    /// </summary>
    private static readonly int[] IndexShift = [-1, -1, -1, -1, 2, 4, 6, 8];

    public static float[] Sine(double hz, int rate, long frames, int channels = 1, float amplitude = 0.5f)
    {
        var s = new float[frames * channels];
        for (long i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // The right channel runs at a quarter turn so a swapped channel shows.
                s[(i * channels) + c] = amplitude * (float)Math.Sin((2 * Math.PI * hz * i / rate) + (c * Math.PI / 2));
            }
        }

        return s;
    }

    public static byte[] Pcm16(float[] interleaved, int rate, int channels, bool withExtraChunk = false)
    {
        // Two bytes a sample, whatever the channel count, because the input is already
        // interleaved.
        var data = new byte[interleaved.Length * 2];
        for (var i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), ToShort(interleaved[i]));
        }

        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * 2 * channels);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(2 * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        var chunks = new List<(string, byte[])> { ("fmt ", fmt) };
        if (withExtraChunk)
        {
            // An odd-sized chunk the reader must skip, pad byte included.
            chunks.Add(("LIST", "INFOabc"u8.ToArray()));
        }

        chunks.Add(("data", data));
        return Riff(chunks);
    }

    /// <summary>IMA ADPCM, Microsoft block layout; <paramref name="withFact"/> writes the true frame count.</summary>
    public static byte[] ImaAdpcm(float[] interleaved, int rate, int channels, int blockAlign = 512, bool withFact = true)
    {
        var frames = interleaved.Length / channels;
        // Each channel spends 4 bytes of the block on its header, which itself holds one sample,
        // and the rest holds two samples a byte. With 512 bytes, mono gives 508 * 2 + 1 = 1017
        // frames and stereo 504 * 2 / 2 + 1 = 505. The block size must be a multiple of 4 *
        // channels, or the last group of eight runs past the block.
        var perBlock = ((blockAlign - (4 * channels)) * 2 / channels) + 1;
        // Rounds up, so a part-filled last block is still written at full size.
        var blocks = (frames + perBlock - 1) / perBlock;
        var data = new byte[blocks * blockAlign];
        // Start with a step that fits the first change, so the first block needs no warm-up.
        var index = new int[channels];
        for (var c = 0; c < channels && frames > 1; c++)
        {
            // Picks the first step not below the jump from frame 0 to frame 1: a change of 100
            // passes 97 and stops at index 28, step 107.
            var change = Math.Abs(Sample(interleaved, 1, frames, channels, c) - Sample(interleaved, 0, frames, channels, c));
            while (index[c] < 88 && Steps[index[c]] < change)
            {
                index[c]++;
            }
        }

        for (var b = 0; b < blocks; b++)
        {
            EncodeBlock(interleaved, b * perBlock, frames, perBlock, channels, data.AsSpan(b * blockAlign, blockAlign), index);
        }

        var fmt = new byte[20];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 0x11);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * blockAlign / perBlock);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 4);
        // Two more bytes of format data follow the 16 common ones: the frames in each block.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)perBlock);
        var chunks = new List<(string, byte[])> { ("fmt ", fmt) };
        if (withFact)
        {
            // The blocks alone only tell a length rounded up to whole blocks, so the padding in
            // the last one can be told from sound only by this count.
            var fact = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(fact, frames);
            chunks.Add(("fact", fact));
        }

        chunks.Add(("data", data));
        return Riff(chunks);
    }

    // The step index carries over from block to block, as a real encoder's does, so each block starts well adapted.
    private static void EncodeBlock(float[] s, int first, int frames, int perBlock, int channels, Span<byte> block, int[] indexes)
    {
        for (var c = 0; c < channels; c++)
        {
            // The first sample goes into the header uncompressed, so a block decodes without the
            // one before it.
            var predictor = (int)Sample(s, first, frames, channels, c);
            // A reference into the array, so the index reached at the block's end is there for the
            // next block.
            ref var index = ref indexes[c];
            BinaryPrimitives.WriteInt16LittleEndian(block[(4 * c)..], (short)predictor);
            block[(4 * c) + 2] = (byte)index;
            // After all the headers, the channels take turns with 4 bytes, or eight samples, each.
            // In stereo the left starts at byte 8, the right at 12, and each moves on by 8.
            var pos = 4 * c + (4 * channels);
            for (var g = 1; g < perBlock; g += 8)
            {
                for (var k = 0; k < 8; k += 2)
                {
                    // The earlier sample takes the low half of the byte. The order of the two
                    // calls matters too, since each one changes the predictor and the index.
                    var lo = Encode(Sample(s, first + g + k, frames, channels, c), ref predictor, ref index);
                    var hi = Encode(Sample(s, first + g + k + 1, frames, channels, c), ref predictor, ref index);
                    block[pos + (k / 2)] = (byte)(lo | (hi << 4));
                }

                pos += 4 * channels;
            }
        }
    }

    /// <summary>
    /// Frames past the end read as silence, which fills up the last block.
    /// </summary>
    private static short Sample(float[] s, int frame, int frames, int channels, int c) =>
        frame < frames ? ToShort(s[(frame * channels) + c]) : (short)0;

    /// <summary>
    /// Codes the difference from the predictor as a sign bit and three bits worth a whole, a half
    /// and a quarter step. With step 16 (index 8), predictor 0 and target 20, the whole step and
    /// the quarter are taken: nibble 5, delta 2 + 16 + 4 = 22, and the index moves to 12.
    /// </summary>
    private static int Encode(int target, ref int predictor, ref int index)
    {
        var step = Steps[index];
        var diff = target - predictor;
        var nibble = 0;
        if (diff < 0)
        {
            nibble = 8;
            diff = -diff;
        }

        var delta = step >> 3;
        if (diff >= step)
        {
            nibble |= 4;
            diff -= step;
            delta += step;
        }

        if (diff >= step >> 1)
        {
            nibble |= 2;
            diff -= step >> 1;
            delta += step >> 1;
        }

        if (diff >= step >> 2)
        {
            nibble |= 1;
            delta += step >> 2;
        }

        // The predictor takes the decoded value, 22 in that example, and not the target, so
        // encoder and decoder stay in step and rounding errors do not pile up.
        predictor = Math.Clamp((nibble & 8) != 0 ? predictor - delta : predictor + delta, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexShift[nibble & 7], 0, 88);
        return nibble;
    }

    private static short ToShort(float f) => (short)Math.Clamp((int)Math.Round(f * 32767), short.MinValue, short.MaxValue);

    private static byte[] Riff(List<(string Id, byte[] Body)> chunks)
    {
        using var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            ms.Write(size);
            ms.Write(body);
            // Chunks start at even offsets. The pad byte is left out of the chunk's own size but
            // counted in the RIFF size: a 7-byte body says 7 and takes 8.
            if ((body.Length & 1) != 0)
            {
                ms.WriteByte(0);
            }
        }

        var bytes = ms.ToArray();
        // The total is known only now, so it replaces the four zero bytes written near the start;
        // it leaves out the first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Reads back a 16-bit stereo recording as floats (left, right interleaved) and its rate.</summary>
    public static (float[] Samples, int Rate) ReadRecording(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The data must run from byte 44 to the end of the file, so a recording with any further
        // chunk fails here.
        Assert.Equal(b.Length - 44, dataSize);
        var s = new float[dataSize / 2];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i))) / 32768f;
        }

        return (s, rate);
    }
}
