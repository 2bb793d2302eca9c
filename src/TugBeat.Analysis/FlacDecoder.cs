/*
 * Turns a FLAC file held in memory into integer samples per channel, or into the mono mix and
 * playback samples the game uses. Both ways run through DecodeFrames, which reads the stream
 * header, skips the metadata, then decodes frame after frame and hands each block to a sink that
 * decides how it is stored. Within a frame, each channel's subframe gives warm-up samples and a
 * residual, from which the predictor rebuilds the signal; stereo pairs are separated only after
 * the frame's checksum has passed. The scratch arrays are reused between frames, so a sink must
 * take what it needs during Write, and Start must come before Grow and Write. Malformed data found
 * on the way is thrown as AudioDecodeException.
 */
namespace TugBeat.Analysis;

/// <summary>
/// Decodes a native FLAC stream (the "fLaC" file layout): constant, verbatim, fixed and LPC subframes, Rice-coded
/// residuals with escapes, wasted bits and the three stereo decorrelations. Every frame's header and footer
/// checksums are checked, so a damaged file is reported instead of played as noise.
/// </summary>
public static class FlacDecoder
{
    /// <summary>
    /// Indexed by the frame header's three-bit size code. Code 0 means the stream's own depth and
    /// never reaches the lookup; the 0 at index 3 marks a reserved code, which DecodeFrame rejects.
    /// </summary>
    private static readonly int[] SampleSizes = [0, 8, 12, 0, 16, 20, 24, 32];

    /// <summary>What the stream header says, read without decoding a frame.</summary>
    public sealed record StreamInfo(int SampleRate, int Channels, int BitsPerSample, long TotalFrames);

    /// <summary>Decoded samples per channel, as the integers the encoder was given.</summary>
    // A FLAC file holds one stream; the decoder's result is named after it, not after System.IO's streams.
#pragma warning disable CA1711
    public sealed record Stream(StreamInfo Info, int[][] Samples)
#pragma warning restore CA1711
    {
        /// <summary>
        /// The first channel speaks for the rest, since the sink sizes, fills and trims them
        /// together.
        /// </summary>
        public long Frames => Samples.Length == 0 ? 0 : Samples[0].Length;
    }

    /// <summary>Reads the stream header; <paramref name="name"/> is what messages call the file.</summary>
    public static StreamInfo ReadInfo(ReadOnlySpan<byte> bytes, string name)
    {
        // The 42 bytes are the marker (4), a block header (4) and the stream info body (34). The
        // mask drops the last-block flag, so the first block must be of type 0 whether or not more
        // metadata follows.
        if (bytes.Length < 42 || !bytes[..4].SequenceEqual("fLaC"u8) || (bytes[4] & 0x7f) != 0)
        {
            throw new AudioDecodeException($"{name}: not a FLAC file, or its stream header is missing");
        }

        var info = bytes.Slice(8, 34);
        // The rate spans 20 bits. 44100 Hz is 0x0AC44, stored as 0A, C4 and the upper half of the
        // next byte: 0xA000 + 0xC40 + 4.
        var rate = (info[10] << 12) | (info[11] << 4) | (info[12] >> 4);
        var channels = ((info[12] >> 1) & 7) + 1;
        // Depth is stored less one across two bytes: 16 bits is 01111, its top bit 0 in byte 12
        // and the other four in byte 13.
        var bits = (((info[12] & 1) << 4) | (info[13] >> 4)) + 1;
        // A 36-bit count of samples per channel, where 0 means the length is not given. The casts
        // to long come before the shifts because an int shifted by 32 is not shifted at all.
        var total = ((long)(info[13] & 0x0f) << 32) | ((long)info[14] << 24) | ((long)info[15] << 16) | ((long)info[16] << 8) | info[17];
        if (rate == 0 || bits < 4)
        {
            throw new AudioDecodeException($"{name}: the FLAC stream header is damaged (rate {rate} Hz, {bits} bits)");
        }

        return new StreamInfo(rate, channels, bits, total);
    }

    /// <summary>Spare bytes a buffer handed to <see cref="DecodeAudio"/> holds past the file, for the bit reader's wide loads.</summary>
    public const int Padding = 8;

    /// <summary>Every channel at its own bit depth, as the integers the encoder was given.</summary>
    /// <param name="maxSeconds">Decoding stops with an error past this length: a few bytes of FLAC can stand for hours of
    /// silence, and a header may leave the length out.</param>
    /// <param name="progress">The share of the file's bytes read so far, 0 to 1, now and then.</param>
    public static Stream Decode(byte[] bytes, string name, double maxSeconds = double.PositiveInfinity, Action<double>? progress = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The copy only adds the spare bytes; the true length is passed on beside it, so the
        // padding is not taken for part of the file.
        var padded = new byte[bytes.Length + Padding];
        bytes.CopyTo(padded, 0);
        var sink = new ChannelSink();
        var info = DecodeFrames(padded, bytes.Length, name, maxSeconds, sink, progress, cancel);
        return new Stream(info, sink.Finish());
    }

    /// <summary>
    /// The song as the game keeps it (<paramref name="parts"/>), read from the first <paramref name="length"/> bytes of
    /// <paramref name="padded"/>, which holds <see cref="Padding"/> bytes more: the file is read straight into it, never copied.
    /// </summary>
    public static DecodedAudio DecodeAudio(byte[] padded, int length, string name, AudioParts parts, double maxSeconds = double.PositiveInfinity,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(padded);
        if (padded.Length < length + Padding)
        {
            throw new ArgumentException($"the buffer needs {Padding} spare bytes past the file", nameof(padded));
        }

        var sink = new CollectorSink(parts);
        var info = DecodeFrames(padded, length, name, maxSeconds, sink, progress, cancel);
        return sink.Finish(info.SampleRate);
    }

    /// <summary>Where decoded blocks go: room is asked for before each block is written at its frame.</summary>
    private interface IBlockSink
    {
        /// <summary>
        /// Room in samples per channel. DecodeFrames compares it with the end of each block and
        /// calls Grow before Write when it falls short.
        /// </summary>
        long Capacity { get; }

        void Start(StreamInfo info, long capacity);

        void Grow(long frames);

        /// <summary>
        /// The arrays in block can be longer than count and are overwritten by the next frame, so
        /// only the first count values may be read, and no reference kept.
        /// </summary>
        void Write(long[][] block, int count, long at);
    }

    private sealed class ChannelSink : IBlockSink
    {
        private int[][] channels = [];
        private long written;

        public long Capacity => channels.Length == 0 ? 0 : channels[0].Length;

        public void Start(StreamInfo info, long capacity) =>
            channels = Enumerable.Range(0, info.Channels).Select(_ => new int[capacity]).ToArray();

        public void Grow(long frames)
        {
            for (var c = 0; c < channels.Length; c++)
            {
                // The cast cannot overflow: DecodeFrames never asks for more than maxFrames, which
                // is at most int.MaxValue, and Finish only shrinks.
                Array.Resize(ref channels[c], (int)frames);
            }
        }

        public void Write(long[][] block, int count, long at)
        {
            for (var c = 0; c < channels.Length; c++)
            {
                var src = block[c];
                var dst = channels[c];
                for (var i = 0; i < count; i++)
                {
                    dst[at + i] = (int)src[i];
                }
            }

            written = at + count;
        }

        public int[][] Finish()
        {
            // Growth by doubling can leave unused room at the end, which would otherwise be
            // returned as extra silence.
            if (written < Capacity)
            {
                Grow(written);
            }

            return channels;
        }
    }

    private sealed class CollectorSink(AudioParts parts) : IBlockSink
    {
        private SampleCollector? collector;
        private float[] frame = [];
        private float scale;

        public long Capacity => collector?.Capacity ?? 0;

        public void Start(StreamInfo info, long capacity)
        {
            collector = new SampleCollector(info.Channels, capacity, parts);
            frame = new float[info.Channels];
            // Brings full scale to -1..1: at 16 bits the factor is 1/32768, so -32768 becomes -1.
            // The shift is done in long because 1 << 31, needed at 32 bits, is negative as an int.
            scale = 1f / (1L << (info.BitsPerSample - 1));
        }

        public void Grow(long frames) => collector!.Grow(frames);

        /// <summary>
        /// The position is not passed on, so blocks must arrive in order and without gaps, as
        /// DecodeFrames sends them.
        /// </summary>
        public void Write(long[][] block, int count, long at)
        {
            for (var i = 0; i < count; i++)
            {
                for (var c = 0; c < frame.Length; c++)
                {
                    frame[c] = block[c][i] * scale;
                }

                collector!.Add(frame);
            }
        }

        public DecodedAudio Finish(int sampleRate) => collector!.Finish(sampleRate);
    }

    private static StreamInfo DecodeFrames(byte[] padded, int length, string name, double maxSeconds, IBlockSink sink, Action<double>? progress,
        CancellationToken cancel)
    {
        var bytes = padded.AsSpan(0, length);
        var info = ReadInfo(bytes, name);
        // An infinite maxSeconds ends up as int.MaxValue here, so even a caller without a limit
        // stays within what an array can index.
        var maxFrames = (long)Math.Min(int.MaxValue, maxSeconds * info.SampleRate);
        var reader = new BitReader(padded, length);

        // Skip the metadata blocks: a flag for the last one, a type, a 24-bit length.
        var at = 4;
        while (true)
        {
            // A block size that runs past the file moves the position beyond its end; the next
            // pass stops here before reading a header that isn't there.
            if (at + 4 > length)
            {
                throw new AudioDecodeException($"{name}: the FLAC file ends inside its metadata");
            }

            var last = (bytes[at] & 0x80) != 0;
            var size = (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            at += 4 + size;
            if (last)
            {
                break;
            }
        }

        // Refused before the sink allocates anything. A total of 0 passes, so the loop below
        // checks the limit again as it decodes.
        if (info.TotalFrames > maxFrames)
        {
            throw TooLong(name, maxSeconds);
        }

        // Room for the length the header gives, as far as the file could hold it at a high compression ratio (so a
        // header that lies costs little), else a minute ahead of what has really been decoded.
        var plausible = (long)Math.Min(int.MaxValue, length * 16.0 / Math.Max(1, info.Channels * info.BitsPerSample / 8));
        // For a 1,000,000-byte file of 16-bit stereo, plausible is 16,000,000 / 4 = 4,000,000
        // frames. A header claiming 6,000,000 gets room for 4,000,000 at first, and Grow supplies
        // the rest if the frames really come.
        sink.Start(info, Math.Min(info.TotalFrames, Math.Max(plausible, 60L * info.SampleRate)));

        long written = 0;
        var frameIndex = 0;
        // One array per channel, null until DecodeFrame first sizes it and then reused, so that a
        // frame doesn't normally allocate.
        var scratch = new long[info.Channels][];
        // A last metadata block that claims to run past the file leaves the position beyond it;
        // the clamp puts the reader at the end instead.
        reader.SeekByte(Math.Min(at, length));
        try
        {
            // With a stated total, decoding stops there, so bytes that follow the last frame are
            // not taken for a damaged one. Without a total it goes on until the data ends.
            while (!reader.AtEnd && (info.TotalFrames == 0 || written < info.TotalFrames))
            {
                // True for frame 0 and every 64th after it, which keeps the cost of the callback
                // and the cancellation check small.
                if ((frameIndex & 63) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress?.Invoke((double)reader.BytePosition / length);
                }

                var block = DecodeFrame(reader, padded, info, scratch, name, frameIndex);
                if (block == 0)
                {
                    break;
                }

                if (written + block > maxFrames)
                {
                    throw TooLong(name, maxSeconds);
                }

                if (written + block > sink.Capacity)
                {
                    // Doubling keeps the number of copies low on long songs. From a capacity of 0,
                    // as when the header gives no total, the first growth is exactly one block.
                    var grown = Math.Min(maxFrames, Math.Max(written + block, sink.Capacity * 2L));
                    if (info.TotalFrames > 0)
                    {
                        // A stated total caps the doubling, but the block in hand must still fit,
                        // even when it runs past that total.
                        grown = Math.Max(written + block, Math.Min(grown, info.TotalFrames));
                    }

                    sink.Grow(grown);
                }

                sink.Write(scratch, block, written);
                written += block;
                frameIndex++;
            }
        }
        catch (EndOfStreamException)
        {
            throw new AudioDecodeException($"{name}: the FLAC file is cut short in frame {frameIndex + 1}");
        }

        if (written == 0)
        {
            throw new AudioDecodeException($"{name}: the FLAC file holds no audio frames");
        }

        // Catches a file cut exactly between two frames, where the reader runs out without
        // throwing.
        if (info.TotalFrames > 0 && written < info.TotalFrames)
        {
            throw new AudioDecodeException($"{name}: the FLAC file is cut short ({written} of {info.TotalFrames} samples)");
        }

        progress?.Invoke(1);
        return info;
    }

    /// <summary>Decodes one frame into <paramref name="scratch"/>; returns its block size, or 0 at trailing garbage-free padding.</summary>
    private static int DecodeFrame(BitReader reader, byte[] bytes, StreamInfo info, long[][] scratch, string name, int frameIndex)
    {
        // Both checksums cover the frame from this byte on, so it is kept until the footer.
        var start = reader.BytePosition;
        var sync = reader.Read(14);
        if (sync != 0x3FFE)
        {
            throw new AudioDecodeException($"{name}: FLAC frame {frameIndex + 1} is damaged (no frame sync at byte {start})");
        }

        // A reserved bit and the blocking strategy. Neither is needed: each frame gives its own
        // block size, and samples are placed by a running count.
        reader.Read(2);
        var blockCode = (int)reader.Read(4);
        var rateCode = (int)reader.Read(4);
        var channelCode = (int)reader.Read(4);
        var sizeCode = (int)reader.Read(3);
        reader.Read(1);

        // The frame or sample number, UTF-8 style: the leading ones say how many continuation bytes follow.
        var lead = (int)reader.Read(8);
        // 0xE2, for example, announces two more bytes. A lead from 0x80 to 0xBF can only be a
        // continuation byte, and 0xFF is no lead at all, so both give -1. The number itself is
        // dropped; its bytes are read only to reach the next field.
        var more = lead switch
        {
            < 0x80 => 0,
            >= 0xC0 and < 0xE0 => 1,
            >= 0xE0 and < 0xF0 => 2,
            >= 0xF0 and < 0xF8 => 3,
            >= 0xF8 and < 0xFC => 4,
            >= 0xFC and < 0xFE => 5,
            0xFE => 6,
            _ => -1,
        };
        if (more < 0)
        {
            throw Damaged(name, frameIndex, "its frame number is malformed");
        }

        for (var i = 0; i < more; i++)
        {
            if ((reader.Read(8) & 0xC0) != 0x80)
            {
                throw Damaged(name, frameIndex, "its frame number is malformed");
            }
        }

        // Code 3 gives 576 << 1 = 1152 and code 12 gives 256 << 4 = 4096. Codes 6 and 7 read their
        // size from the stream, which must happen before the rate's extra bytes because they are
        // stored in that order. Code 0 is refused only after the checksum, so a corrupted header
        // is reported as corrupted.
        var blockSize = blockCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.Read(8) + 1,
            7 => (int)reader.Read(16) + 1,
            >= 8 => 256 << (blockCode - 8),
            _ => 0,
        };
        // Only steps over the extra bytes some codes bring; the rate used is the one in the stream
        // header.
        switch (rateCode)
        {
            case 12:
                reader.Read(8);
                break;
            case 13:
            case 14:
                reader.Read(16);
                break;
            case 15:
                throw Damaged(name, frameIndex, "its sample rate code is invalid");
        }

        // Taken before the checksum byte is read, because that byte is not part of what it covers.
        // The header fields add up to whole bytes, so the reader is aligned here.
        var headerEnd = reader.BytePosition;
        var crc8 = (int)reader.Read(8);
        if (Crc8(bytes.AsSpan(start, headerEnd - start)) != crc8)
        {
            throw Damaged(name, frameIndex, "its header fails the checksum");
        }

        if (blockSize == 0)
        {
            throw Damaged(name, frameIndex, "its block size code is reserved");
        }

        var bits = sizeCode == 0 ? info.BitsPerSample : SampleSizes[sizeCode];
        if (bits == 0)
        {
            throw Damaged(name, frameIndex, "its sample size code is reserved");
        }

        // Codes 0 to 7 stand for 1 to 8 independent channels, 8 to 10 for the stereo pairs that
        // Decorrelate undoes; higher ones are refused below.
        var channels = channelCode < 8 ? channelCode + 1 : 2;
        if (channelCode > 10 || channels != info.Channels)
        {
            throw Damaged(name, frameIndex, $"it has channel layout {channelCode} in a {info.Channels}-channel stream");
        }

        for (var c = 0; c < channels; c++)
        {
            if (scratch[c] == null || scratch[c].Length < blockSize)
            {
                scratch[c] = new long[blockSize];
            }

            // The side channel carries one extra bit.
            var sideBits = (channelCode == 8 && c == 1) || (channelCode == 9 && c == 0) || (channelCode == 10 && c == 1) ? 1 : 0;
            // Subframe takes the block's length from its span, so a reused array that is longer
            // must be cut to size.
            Subframe(reader, scratch[c].AsSpan(0, blockSize), bits + sideBits, name, frameIndex);
        }

        // Subframes can end inside a byte. The footer starts at the next whole one, and its
        // checksum covers the filler bits but not its own two bytes.
        reader.AlignToByte();
        var footerAt = reader.BytePosition;
        var crc16 = (int)reader.Read(16);
        if (Crc16(bytes.AsSpan(start, footerAt - start)) != crc16)
        {
            throw Damaged(name, frameIndex, "its audio fails the checksum");
        }

        Decorrelate(channelCode, scratch, blockSize);
        return blockSize;
    }

    /// <summary>
    /// Turns a coded stereo pair back into left and right in place. Independent channels (codes 0
    /// to 7) match no case and stay as they are.
    /// </summary>
    private static void Decorrelate(int channelCode, long[][] s, int n)
    {
        switch (channelCode)
        {
            case 8: // left, side
                for (var i = 0; i < n; i++)
                {
                    // Side is left minus right, so left minus side gives right back.
                    s[1][i] = s[0][i] - s[1][i];
                }

                break;
            case 9: // side, right
                for (var i = 0; i < n; i++)
                {
                    s[0][i] += s[1][i];
                }

                break;
            case 10: // mid, side
                for (var i = 0; i < n; i++)
                {
                    var side = s[1][i];
                    // Halving the sum lost its low bit, but sum and difference are both odd or
                    // both even, so side's low bit restores it. Left 5 and right 2 are coded as
                    // mid 3 and side 3; mid becomes 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                    var mid = (s[0][i] << 1) | (side & 1);
                    s[0][i] = (mid + side) >> 1;
                    s[1][i] = (mid - side) >> 1;
                }

                break;
        }
    }

    /// <summary>
    /// Decodes one channel of one frame into the whole of output. The bits passed in already
    /// include the side channel's extra one.
    /// </summary>
    private static void Subframe(BitReader reader, Span<long> output, int bits, string name, int frameIndex)
    {
        if (reader.Read(1) != 0)
        {
            throw Damaged(name, frameIndex, "a subframe's padding bit is set");
        }

        var type = (int)reader.Read(6);
        var wasted = 0;
        if (reader.Read(1) == 1)
        {
            // The count is stored less one. These low bits are zero in every sample of the
            // subframe, so all values below are read at the reduced depth and shifted back only at
            // the end, once the predictor has run on the narrow values.
            wasted = reader.ReadUnary() + 1;
            bits -= wasted;
            if (bits <= 0)
            {
                throw Damaged(name, frameIndex, "a subframe wastes more bits than it has");
            }
        }

        var n = output.Length;
        if (type == 0)
        {
            output.Fill(reader.ReadSignedLong(bits));
        }
        else if (type == 1)
        {
            for (var i = 0; i < n; i++)
            {
                output[i] = reader.ReadSignedLong(bits);
            }
        }
        else if (type is >= 8 and <= 12)
        {
            // Types 8 to 12 are orders 0 to 4. The three calls must keep this order: the first two
            // follow the stream's layout, and the last needs both results.
            var order = type - 8;
            Warmup(reader, output, order, bits, name, frameIndex);
            Residual(reader, output, order, name, frameIndex);
            RestoreFixed(output, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 are orders 1 to 32, which also bounds the stack space for the
            // coefficients below.
            var order = type - 31;
            Warmup(reader, output, order, bits, name, frameIndex);
            var precision = (int)reader.Read(4) + 1;
            // A stored value of 15 is reserved and is no 16-bit precision.
            if (precision == 16)
            {
                throw Damaged(name, frameIndex, "an LPC subframe has an invalid precision");
            }

            var shift = reader.ReadSigned(5);
            if (shift < 0)
            {
                throw Damaged(name, frameIndex, "an LPC subframe has a negative shift");
            }

            Span<long> coefs = stackalloc long[order];
            for (var i = 0; i < order; i++)
            {
                coefs[i] = reader.ReadSigned(precision);
            }

            Residual(reader, output, order, name, frameIndex);
            RestoreLpc(output, coefs, shift);
        }
        else
        {
            throw Damaged(name, frameIndex, $"subframe type {type} is reserved");
        }

        if (wasted > 0)
        {
            for (var i = 0; i < n; i++)
            {
                output[i] <<= wasted;
            }
        }
    }

    private static void Warmup(BitReader reader, Span<long> output, int order, int bits, string name, int frameIndex)
    {
        // Small blocks can be shorter than a predictor's order; the test reports this as damage
        // before the loop would run off the span.
        if (order > output.Length)
        {
            throw Damaged(name, frameIndex, "a subframe's predictor is longer than its block");
        }

        for (var i = 0; i < order; i++)
        {
            output[i] = reader.ReadSignedLong(bits);
        }
    }

    /// <summary>Reads the Rice-coded residual into output[order..].</summary>
    private static void Residual(BitReader reader, Span<long> output, int order, string name, int frameIndex)
    {
        var method = (int)reader.Read(2);
        if (method > 1)
        {
            throw Damaged(name, frameIndex, "a residual uses a reserved coding method");
        }

        // The Rice parameter takes 4 or 5 bits depending on the method, and its all-ones value is
        // the escape for a partition stored without Rice coding.
        var paramBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)reader.Read(4);
        var partitions = 1 << partitionOrder;
        var n = output.Length;
        // Partitions must split the block evenly, and the first gives up its opening places to the
        // warm-up samples, so it must hold at least that many. A block of 4096 at partition order
        // 3 has 8 partitions of 512, the first with 512 - order residuals; a block of 192 at order
        // 7 is refused, as 128 partitions of 1 leave a rest.
        if ((n >> partitionOrder) << partitionOrder != n || (n >> partitionOrder) < order)
        {
            throw Damaged(name, frameIndex, "a residual's partitions do not fit its block");
        }

        var at = order;
        for (var p = 0; p < partitions; p++)
        {
            var count = (n >> partitionOrder) - (p == 0 ? order : 0);
            var k = (int)reader.Read(paramBits);
            if (k == escape)
            {
                var raw = (int)reader.Read(5);
                for (var i = 0; i < count; i++)
                {
                    // An escaped partition holds plain signed numbers, all raw bits wide.
                    output[at++] = reader.ReadSigned(raw);
                }

                continue;
            }

            for (var i = 0; i < count; i++)
            {
                // The quotient is unary and the low k bits follow. The sign sits in the lowest
                // bit: with k = 2, quotient 3 and low bits 01, v is 13 and gives 6 ^ -1 = -7,
                // while 12 gives 6. The cast keeps a large quotient from overflowing when shifted.
                var q = (long)reader.ReadUnary();
                var v = (q << k) | reader.Read(k);
                output[at++] = (v >> 1) ^ -(v & 1);
            }
        }
    }

    /// <summary>
    /// Adds the fixed polynomial predictor to each residual in place. It must run from front to
    /// back, because each sample is predicted from restored ones. Order 0 has no case, as its
    /// residual already is the signal.
    /// </summary>
    private static void RestoreFixed(Span<long> s, int order)
    {
        var n = s.Length;
        switch (order)
        {
            case 1:
                for (var i = 1; i < n; i++)
                {
                    s[i] += s[i - 1];
                }

                break;
            case 2:
                for (var i = 2; i < n; i++)
                {
                    // Continues the line through the last two samples: after 10 and 12 it predicts
                    // 14, so a residual of 1 gives 15.
                    s[i] += (2 * s[i - 1]) - s[i - 2];
                }

                break;
            case 3:
                for (var i = 3; i < n; i++)
                {
                    s[i] += (3 * s[i - 1]) - (3 * s[i - 2]) + s[i - 3];
                }

                break;
            case 4:
                for (var i = 4; i < n; i++)
                {
                    s[i] += (4 * s[i - 1]) - (6 * s[i - 2]) + (4 * s[i - 3]) - s[i - 4];
                }

                break;
        }
    }

    private static void RestoreLpc(Span<long> s, ReadOnlySpan<long> coefs, int shift)
    {
        var order = coefs.Length;
        for (var i = order; i < s.Length; i++)
        {
            long sum = 0;
            for (var j = 0; j < order; j++)
            {
                // The first coefficient belongs to the newest sample, the last to the oldest.
                sum += coefs[j] * s[i - 1 - j];
            }

            // The shift rounds down, also below zero: -3 >> 1 is -2, where a division would give
            // -1. The encoder predicts the same way, and a difference of one would carry into all
            // later samples of the block.
            s[i] += sum >> shift;
        }
    }

    private static AudioDecodeException TooLong(string name, double maxSeconds) =>
        new($"{name}: the song lasts more than {AudioFile.Clock(maxSeconds)}; songs up to {AudioFile.Clock(maxSeconds)} can be played");

    private static AudioDecodeException Damaged(string name, int frameIndex, string what) =>
        new($"{name}: FLAC frame {frameIndex + 1} is damaged: {what}");

    private static readonly byte[] Crc8Table = MakeTable(0x07, 8).Select(v => (byte)v).ToArray();
    private static readonly ushort[] Crc16Table = MakeTable(0x8005, 16).Select(v => (ushort)v).ToArray();

    /// <summary>
    /// Entry b is the checksum of the single byte b, highest bit first. With polynomial 0x07 and
    /// width 8, b = 1 moves up to 0x80 in seven steps, and the eighth pushes it out and leaves
    /// 0x07.
    /// </summary>
    private static int[] MakeTable(int poly, int width)
    {
        var top = 1 << (width - 1);
        var mask = (1 << width) - 1;
        var table = new int[256];
        for (var b = 0; b < 256; b++)
        {
            var crc = b << (width - 8);
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & top) != 0 ? ((crc << 1) ^ poly) & mask : (crc << 1) & mask;
            }

            table[b] = crc;
        }

        return table;
    }

    private static int Crc8(ReadOnlySpan<byte> data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            crc = Crc8Table[crc ^ b];
        }

        return crc;
    }

    private static int Crc16(ReadOnlySpan<byte> data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            // The mask holds the running value to 16 bits, so its upper byte combined with b is
            // always a valid index from 0 to 255.
            crc = ((crc << 8) & 0xffff) ^ Crc16Table[(crc >> 8) ^ b];
        }

        return crc;
    }
}
