/*
 * Turns a RIFF WAVE stream into a DecodedAudio in two stages. ReadLayout walks the chunk headers
 * until it meets the sample data, and Check turns what they said into a Layout or refuses it.
 * Decode then seeks to the layout's data offset, reads block by block and hands single frames to a
 * SampleCollector, whose Finish builds the result. Both stages set or read the stream's position
 * and length, so the stream must be seekable. Input that can't be used ends in an
 * AudioDecodeException whose message starts with the caller's name for the file.
 */
using System.Buffers.Binary;

namespace TugBeat.Analysis;

/// <summary>
/// Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, 32- or 64-bit float, and IMA ADPCM, plain or in the
/// extensible layout. A file cut short keeps the whole frames it still holds.
/// </summary>
public static class WavDecoder
{
    private const int TagPcm = 1;
    private const int TagFloat = 3;
    private const int TagImaAdpcm = 0x11;
    /// <summary>
    /// ReadLayout swaps this tag for the one inside the sub-format when the format chunk has all 40
    /// bytes; with fewer, it reaches Check unchanged and is refused as an unknown encoding.
    /// </summary>
    private const int TagExtensible = 0xFFFE;

    /// <summary>Where the samples lie and how they are stored.</summary>
    public sealed record Layout(int Tag, int Channels, int SampleRate, int Bits, int BlockAlign, long DataOffset, long DataLength, long Frames)
    {
        public double Seconds => (double)Frames / SampleRate;
    }

    /// <summary>Reads only the chunk headers of <paramref name="stream"/>.</summary>
    public static Layout ReadLayout(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException($"{name}: not a WAV file");
        }

        // A tag of 0 means no format has been read yet, which the data branch tests.
        int tag = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        // -1 stands for no fact chunk, because 0 is a count the chunk could really hold.
        long factFrames = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            // The unsigned 32-bit size is kept in a long, so adding it to the position below can't
            // wrap or go negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                fmt.Clear();
                var got = stream.ReadAtLeast(fmt[..(int)Math.Min(size, fmt.Length)], (int)Math.Min(size, fmt.Length), throwOnEndOfStream: false);
                if (size < 16 || got < 16)
                {
                    throw new AudioDecodeException($"{name}: the WAV format chunk is too short");
                }

                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == TagExtensible && got >= 40)
                {
                    // The sub-format GUID begins with the plain format tag.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (chunk[..4].SequenceEqual("fact"u8) && size >= 4)
            {
                // The format buffer serves as scratch here; its fields have already been copied
                // out, so overwriting it loses nothing.
                if (stream.ReadAtLeast(fmt[..4], 4, throwOnEndOfStream: false) == 4)
                {
                    factFrames = BinaryPrimitives.ReadUInt32LittleEndian(fmt);
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // The walk ends at the data chunk, so a format or fact chunk that comes after it
                // is never seen.
                if (tag == 0)
                {
                    throw new AudioDecodeException($"{name}: the WAV file has its samples before its format");
                }

                // The header may promise more than a cut file holds. With 1000 bytes declared and
                // 600 present, length is 600, which is 150 frames of 16-bit stereo.
                var length = Math.Min(size, stream.Length - bodyStart);
                return Check(name, tag, channels, rate, bits, blockAlign, factFrames, bodyStart, length);
            }

            // Chunks are padded to an even size.
            stream.Position = bodyStart + size + (size & 1);
            if (stream.Position > stream.Length)
            {
                break;
            }
        }

        throw new AudioDecodeException($"{name}: the WAV file has no sample data");
    }

    /// <summary>
    /// The channel check comes before the switch because the PCM and float branch divides by a
    /// block size computed from the channel count.
    /// </summary>
    private static Layout Check(string name, int tag, int channels, int rate, int bits, int blockAlign, long factFrames, long offset, long length)
    {
        if (channels is < 1 or > 8)
        {
            throw new AudioDecodeException($"{name}: the WAV file says it has {channels} channels");
        }

        if (rate is < 1000 or > 384_000)
        {
            throw new AudioDecodeException($"{name}: the WAV file says its sample rate is {rate} Hz");
        }

        long frames;
        switch (tag)
        {
            case TagPcm when bits is 8 or 16 or 24 or 32:
            case TagFloat when bits is 32 or 64:
                // The header's own block size is ignored for PCM and float. 24-bit stereo gives 24
                // / 8 * 2 = 6 bytes, so 100 bytes make 16 frames and the last 4 bytes are dropped.
                blockAlign = bits / 8 * channels;
                frames = length / blockAlign;
                break;
            // The block size guard also keeps out 0, which would otherwise be a divisor below.
            case TagImaAdpcm when bits == 4 && blockAlign > 8 * channels:
                var perBlock = ImaAdpcmBlock.FramesPerBlock(blockAlign, channels);
                // Whole blocks are counted first, then the frames in a short last block: 2500
                // bytes in blocks of 1024 are 2 full blocks and 452 bytes over.
                frames = (length / blockAlign * perBlock) + ImaAdpcmBlock.FramesInBytes((int)(length % blockAlign), channels);
                // The fact count can only shorten the song; a larger one is ignored because the
                // data could not fill it.
                if (factFrames >= 0 && factFrames < frames)
                {
                    // The last block is padded; the fact chunk has the true length.
                    frames = factFrames;
                }

                break;
            case TagPcm or TagFloat or TagImaAdpcm:
                throw new AudioDecodeException($"{name}: the WAV file's {Kind(tag)} of {bits} bits is not a kind that can be read");
            default:
                throw new AudioDecodeException($"{name}: the WAV file's encoding (format 0x{tag:x}) is not PCM, float or IMA ADPCM");
        }

        return new Layout(tag, channels, rate, bits, blockAlign, offset, length, frames);
    }

    private static string Kind(int tag) => tag switch { TagPcm => "PCM", TagFloat => "float", _ => "IMA ADPCM" };

    /// <summary>
    /// Decodes the whole file to the <paramref name="parts"/> asked for, telling <paramref name="progress"/> the share of
    /// its samples done after each read.
    /// </summary>
    public static DecodedAudio Decode(Stream stream, string name, AudioParts parts = AudioParts.Both, Action<double>? progress = null,
        CancellationToken cancel = default)
    {
        var layout = ReadLayout(stream, name);
        if (layout.Frames == 0)
        {
            throw new AudioDecodeException($"{name}: the WAV file holds no samples");
        }

        if (layout.Frames > int.MaxValue)
        {
            throw new AudioDecodeException($"{name}: the WAV file is too long to hold in memory");
        }

        var collector = new SampleCollector(layout.Channels, layout.Frames, parts);
        stream.Position = layout.DataOffset;
        var block = layout.BlockAlign;
        // A read holds a whole number of blocks, so none is split between two reads: with 6-byte
        // blocks, 10922 of them fill 65532 bytes.
        var blocksPerRead = Math.Max(1, (1 << 16) / block);
        var buffer = new byte[blocksPerRead * block];
        // ADPCM unpacks a whole block of interleaved frames at once, the other kinds one frame.
        // The array is reused throughout, which works because the collector copies the values out.
        var frame = new float[layout.Tag == TagImaAdpcm ? ImaAdpcmBlock.FramesPerBlock(block, layout.Channels) * layout.Channels : layout.Channels];
        long left = layout.DataLength;
        while (collector.Frames < layout.Frames && left > 0)
        {
            cancel.ThrowIfCancellationRequested();
            // Capping the read at what is left keeps chunks after the data from being decoded as
            // sound.
            var want = (int)Math.Min(buffer.Length, left);
            var got = stream.ReadAtLeast(buffer.AsSpan(0, want), want, throwOnEndOfStream: false);
            if (got == 0)
            {
                break;
            }

            left -= got;
            for (var at = 0; at < got && collector.Frames < layout.Frames; at += block)
            {
                var bytes = buffer.AsSpan(at, Math.Min(block, got - at));
                if (layout.Tag == TagImaAdpcm)
                {
                    // The last block may unpack to more frames than the layout counts; the surplus
                    // is padding and is not added.
                    var n = (int)Math.Min(ImaAdpcmBlock.Decode(bytes, layout.Channels, frame), layout.Frames - collector.Frames);
                    for (var i = 0; i < n; i++)
                    {
                        collector.Add(frame.AsSpan(i * layout.Channels, layout.Channels));
                    }
                }
                else if (bytes.Length == block)
                {
                    ReadFrame(bytes, layout.Tag, layout.Bits, frame);
                    collector.Add(frame);
                }
            }

            progress?.Invoke((double)collector.Frames / layout.Frames);
        }

        // If the stream ended early, the collector trims its buffers to the frames really added.
        return collector.Finish(layout.SampleRate);
    }

    private static void ReadFrame(ReadOnlySpan<byte> bytes, int tag, int bits, Span<float> output)
    {
        var size = bits / 8;
        for (var c = 0; c < output.Length; c++)
        {
            var s = bytes.Slice(c * size, size);
            // Each PCM kind is divided by its full scale, giving -1 up to just under 1. 8-bit
            // samples are unsigned around 128, so 0 becomes -1 and 255 becomes 127/128. 24-bit
            // samples go into the top three bytes of an int so that their sign bit lands on the
            // int's: FF FF FF becomes -256, and divided by 2147483648 that is one step below zero.
            // Arm order matters, as 32-bit PCM must match before the 32-bit float arm. Doubles are
            // narrowed before Finite, which then also catches those too large for a float.
            output[c] = (tag, bits) switch
            {
                (TagPcm, 8) => (s[0] - 128) / 128f,
                (TagPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (TagPcm, 24) => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648f,
                (TagPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
    }

    /// <summary>A NaN or infinity in a float file would poison every sum after it; it reads as silence.</summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
