using System.Buffers.Binary;
using System.Text;

namespace TugBeat.Tools;

/// <summary>What the icon writers need to know of a PNG without decoding it: that it is one, and its size.</summary>
public static class PngInfo
{
    public static (int W, int H) Size(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || Encoding.ASCII.GetString(png, 12, 4) != "IHDR")
        {
            throw new InvalidDataException("an icon is not a PNG file");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>The side of a square icon PNG; anything else is refused.</summary>
    public static int Side(byte[] png)
    {
        var (w, h) = Size(png);
        return w == h ? w : throw new InvalidDataException($"an icon must be square, not {w} x {h}");
    }
}
