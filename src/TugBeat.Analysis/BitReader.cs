using System.Buffers.Binary;
using System.Numerics;

namespace TugBeat.Analysis;

/// <summary>Reads big-endian bit fields from a byte buffer, as FLAC stores them. Reading past the end throws, so a cut file stops cleanly.</summary>
internal sealed class BitReader
{
    private readonly byte[] data;
    private readonly int length;
    private long bit;

    /// <param name="padded">The bytes, followed by at least 8 spare bytes so a 64-bit load near the end stays inside.</param>
    /// <param name="length">How many of the bytes are real.</param>
    public BitReader(byte[] padded, int length)
    {
        data = padded;
        this.length = length;
    }

    public long BitPosition => bit;

    public int BytePosition => (int)(bit >> 3);

    public bool AtEnd => bit >= (long)length * 8;

    public void SeekByte(int position) => bit = (long)position * 8;

    /// <summary>Up to 32 bits, unsigned.</summary>
    public uint Read(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var value = (uint)(Window() >> (64 - count));
        Skip(count);
        return value;
    }

    /// <summary>Up to 32 bits as a two's-complement number.</summary>
    public int ReadSigned(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var value = (int)(Window() >> (64 - count));
        Skip(count);
        return (value << (32 - count)) >> (32 - count);
    }

    /// <summary>Up to 33 bits as a two's-complement number (the side channel of 32-bit audio).</summary>
    public long ReadSignedLong(int count)
    {
        if (count <= 32)
        {
            return ReadSigned(count);
        }

        long high = ReadSigned(count - 32);
        return (high << 32) | Read(32);
    }

    /// <summary>Counts zero bits up to the next one bit, and consumes both.</summary>
    public int ReadUnary()
    {
        var count = 0;
        while (true)
        {
            var offset = (int)(bit & 7);
            var window = Window();
            if (window != 0)
            {
                var zeros = BitOperations.LeadingZeroCount(window);
                Skip(zeros + 1);
                return count + zeros;
            }

            count += 64 - offset;
            Skip(64 - offset);
        }
    }

    public void AlignToByte() => bit = (bit + 7) & ~7L;

    private ulong Window()
    {
        var at = (int)(bit >> 3);
        if (at >= length)
        {
            throw new EndOfStreamException();
        }

        return BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(at, 8)) << (int)(bit & 7);
    }

    private void Skip(int count)
    {
        bit += count;
        if (bit > (long)length * 8)
        {
            throw new EndOfStreamException();
        }
    }
}
