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
            var (w, h) = PngSize(png);
            if (w != h)
            {
                throw new InvalidDataException($"an icon must be square, not {w} x {h}");
            }

            bySize[w] = png;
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

    /// <summary>`make-icns OUT.icns IN.png...`: writes the icon file; exit 2 with one line when an input is unusable.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length < 2)
        {
            error.WriteLine("usage: make-icns OUT.icns IN.png...");
            return 2;
        }

        try
        {
            var bytes = Build(args.Skip(1).Select(File.ReadAllBytes));
            var tmp = args[0] + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, args[0], overwrite: true);
            output.WriteLine($"{args[0]}: {bytes.Length} bytes");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine("make-icns: " + ex.Message);
            return 2;
        }
    }

    private static (int W, int H) PngSize(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || Encoding.ASCII.GetString(png, 12, 4) != "IHDR")
        {
            throw new InvalidDataException("an icon is not a PNG file");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
