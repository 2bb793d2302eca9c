/*
 * Walks the chunks of a RIFF/WAVE file up to the data chunk and turns what it finds into a checked
 * description of the sound. Read collects raw fields from the format and fact chunks in locals and
 * passes them to Make when it meets the data chunk. Make accepts 16-bit PCM or IMA ADPCM, mono or
 * stereo, and works out the frame count. Content that breaks a rule ends in an AssetException
 * built by Bad, while errors from opening or reading the stream pass through unchanged.
 */
using System.Buffers.Binary;

namespace TugBeat.Engine;

/// <summary>What a WAV file's header says: where its sample data lies and how it is encoded. Reading it touches only the chunk headers.</summary>
internal sealed class WavFormat
{
    internal const int TagPcm = 1;
    internal const int TagImaAdpcm = 0x11;
    private const int TagExtensible = 0xFFFE;

    public int Tag { get; private init; }

    public int Channels { get; private init; }

    public int SampleRate { get; private init; }

    public int BlockAlign { get; private init; }

    /// <summary>
    /// For IMA ADPCM, one block of BlockAlign bytes decodes to this many frames. For PCM it is a
    /// fixed 4096 while BlockAlign is the size of a single frame, so the two do not describe the
    /// same block.
    /// </summary>
    public int FramesPerBlock { get; private init; }

    public long DataOffset { get; private init; }

    public long DataLength { get; private init; }

    public long Frames { get; private init; }

    /// <summary>Reads the header of <paramref name="file"/>; <paramref name="name"/> is the asset path that errors name.</summary>
    public static WavFormat Read(string file, string name)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        Span<byte> head = stackalloc byte[12];
        if (fs.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw Bad(name, file, "is not a WAV file");
        }

        var riff = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        // The RIFF size leaves out its own 8-byte preamble, so a 1044-byte file states 1036.
        // Adding a long keeps a size near the uint limit from wrapping. Bytes after the stated end
        // are tolerated.
        if (riff + 8L > fs.Length)
        {
            throw Bad(name, file, $"is cut short: it says {riff + 8L} bytes, the file holds {fs.Length}");
        }

        int tag = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0, framesPerBlock = 0;
        // -1 means no fact chunk was read, since 0 is a count the chunk could really state.
        long factFrames = -1;
        Span<byte> chunk = stackalloc byte[8];
        // 40 bytes hold the extensible format chunk; longer ones are read only that far. The fact
        // chunk borrows the first four bytes.
        Span<byte> fmt = stackalloc byte[40];
        while (fs.Read(chunk) == 8)
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = fs.Position;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw Bad(name, file, "has a short format chunk");
                }

                fmt.Clear();
                var got = fs.Read(fmt[..(int)Math.Min(size, fmt.Length)]);
                if (got < 16)
                {
                    throw Bad(name, file, "has a short format chunk");
                }

                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // A plain 16-byte format chunk has no extension size field, so it counts as having
                // no extension.
                var extra = got >= 18 ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[16..]) : 0;
                if (tag == TagExtensible && extra >= 22 && got >= 40)
                {
                    // The sub-format GUID starts with the plain format tag.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                if (tag == TagImaAdpcm && extra >= 2 && got >= 20)
                {
                    framesPerBlock = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
                }
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
            {
                if (fs.Read(fmt[..4]) == 4)
                {
                    factFrames = BinaryPrimitives.ReadUInt32LittleEndian(fmt);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The tag stays 0 until a format chunk sets it, and the data cannot be interpreted
                // without one.
                if (tag == 0)
                {
                    throw Bad(name, file, "has its data before its format chunk");
                }

                if (size > fs.Length - bodyStart)
                {
                    throw Bad(name, file, $"is cut short: its sound data says {size} bytes, the file holds {fs.Length - bodyStart}");
                }

                // Returning at the first data chunk means a fact chunk placed after it has no
                // effect on the frame count.
                return Make(name, file, tag, channels, rate, blockAlign, bits, framesPerBlock, factFrames, bodyStart, size);
            }

            // Chunks are padded to an even size.
            fs.Position = bodyStart + size + (size & 1);
        }

        throw Bad(name, file, "has no data chunk");
    }

    private static WavFormat Make(string name, string file, int tag, int channels, int rate, int blockAlign, int bits, int framesPerBlock, long factFrames, long offset, long length)
    {
        if (channels is not (1 or 2))
        {
            throw Bad(name, file, $"has {channels} channels; mono or stereo are supported");
        }

        if (rate is <= 0 or > 384_000)
        {
            throw Bad(name, file, $"has a sample rate of {rate}");
        }

        if (tag == TagPcm)
        {
            if (bits != 16)
            {
                throw Bad(name, file, $"is {bits}-bit PCM; 16-bit is supported");
            }

            // A stereo frame takes 4 bytes, so a length of 10 leaves 2 over and is refused; the
            // division for Frames below is therefore exact.
            if (length % (2 * channels) != 0)
            {
                throw Bad(name, file, $"ends inside a sample: {length} bytes of {channels}-channel 16-bit sound");
            }

            return new WavFormat
            {
                Tag = tag, Channels = channels, SampleRate = rate, BlockAlign = 2 * channels, FramesPerBlock = 4096,
                DataOffset = offset, DataLength = length, Frames = length / (2 * channels),
            };
        }

        if (tag == TagImaAdpcm)
        {
            // Each channel needs a 4-byte block header and at least 4 bytes of samples: 8 for
            // mono, 16 for stereo. This also rules out a zero blockAlign, which is a divisor
            // below.
            if (bits != 4 || blockAlign < 4 * channels + 4 * channels)
            {
                throw Bad(name, file, "has a broken IMA ADPCM format");
            }

            var perBlock = ImaAdpcm.FramesPerBlock(blockAlign, channels);
            // Zero means the header gave no figure, so the computed one is used unchecked.
            if (framesPerBlock != 0 && framesPerBlock != perBlock)
            {
                throw Bad(name, file, $"says {framesPerBlock} frames per block, but its blocks hold {perBlock}");
            }

            var full = length / blockAlign;
            // A shorter last block still counts: with 2500 bytes in blocks of 1024, two are full
            // and the remaining 452 bytes go to FramesInBytes. The remainder is below blockAlign,
            // a 16-bit field, so the cast to int cannot overflow.
            var frames = (full * perBlock) + ImaAdpcm.FramesInBytes((int)(length % blockAlign), channels);
            if (factFrames >= 0 && factFrames < frames)
            {
                // The last block is padded; the fact chunk has the true length.
                frames = factFrames;
            }

            return new WavFormat
            {
                Tag = tag, Channels = channels, SampleRate = rate, BlockAlign = blockAlign, FramesPerBlock = perBlock,
                DataOffset = offset, DataLength = length, Frames = frames,
            };
        }

        throw Bad(name, file, $"has format tag 0x{tag:x}; 16-bit PCM and IMA ADPCM are supported");
    }

    private static AssetException Bad(string name, string file, string what) => new($"sound \"{name}\" {what} ({file})");
}
