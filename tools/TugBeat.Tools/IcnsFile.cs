using System.Buffers.Binary;
using System.Text;

namespace TugBeat.Tools;

/// <summary>
/// Writes a macOS icon file (.icns) from the generated PNG icons: each PNG is stored as it is, under every
/// icon type that asks for its pixel size (a 64 px PNG serves both 64 px and 32 px at double density).
/// </summary>
public static class IcnsFile
{
    /// <summary>The PNG-carrying icon types, by the pixel size they hold.</summary>
    public static readonly (string Type, int Pixels)[] Types =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64),
        ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512),
    ];

    /// <summary>The .icns bytes for the given PNGs; sizes no type wants are left out, and at least one must fit.</summary>
    public static byte[] Build(IEnumerable<byte[]> pngs)
    {
        ArgumentNullException.ThrowIfNull(pngs);
        var bySize = new Dictionary<int, byte[]>();
        foreach (var png in pngs)
        {
            bySize[PngInfo.Side(png)] = png;
        }

        var entries = Types.Where(t => bySize.ContainsKey(t.Pixels)).Select(t => (t.Type, Data: bySize[t.Pixels])).ToList();
        if (entries.Count == 0)
        {
            throw new InvalidDataException("none of the PNGs has a size an .icns file holds (16, 32, 64, 128, 256 or 512 px)");
        }

        // Big-endian throughout: the file's magic and length, then per entry its type and its length with the 8-byte header.
        var total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var file = new byte[total];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        var at = 8;
        foreach (var (type, data) in entries)
        {
            Encoding.ASCII.GetBytes(type, file.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }

        return file;
    }
}
