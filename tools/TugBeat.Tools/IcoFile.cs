using System.Buffers.Binary;

namespace TugBeat.Tools;

/// <summary>
/// Writes a Windows icon file (.ico) from the generated PNG icons, for the executable's own icon (Explorer,
/// shortcuts): one PNG-compressed image per size, which Windows reads since Vista. An .ico holds at most 256 px.
/// </summary>
public static class IcoFile
{
    public const int MaxSide = 256;

    /// <summary>The .ico bytes, smallest size first; PNGs above 256 px are left out, and at least one must fit.</summary>
    public static byte[] Build(IEnumerable<byte[]> pngs)
    {
        ArgumentNullException.ThrowIfNull(pngs);
        var bySize = new SortedDictionary<int, byte[]>();
        foreach (var png in pngs)
        {
            var side = PngInfo.Side(png);
            if (side <= MaxSide)
            {
                bySize[side] = png;
            }
        }

        if (bySize.Count == 0)
        {
            throw new InvalidDataException($"none of the PNGs fits an .ico file (at most {MaxSide} px)");
        }

        // Little-endian: reserved 0, type 1 (icon), the count; a 16-byte entry per image; then the images.
        var header = 6 + (16 * bySize.Count);
        var file = new byte[header + bySize.Values.Sum(p => p.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)bySize.Count);
        int entry = 6, data = header;
        foreach (var (side, png) in bySize)
        {
            // A width or height byte of 0 means 256.
            file[entry] = (byte)(side % 256);
            file[entry + 1] = (byte)(side % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(entry + 4), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(entry + 6), 32);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(entry + 8), png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(entry + 12), data);
            png.CopyTo(file, data);
            entry += 16;
            data += png.Length;
        }

        return file;
    }
}
