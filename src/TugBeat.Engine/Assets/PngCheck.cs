using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;

namespace TugBeat.Engine;

/// <summary>
/// Reads a whole PNG file the way a decoder would, without keeping its pixels: every chunk whole with a matching
/// checksum, the header first and the end chunk last, and the image data inflating to exactly the rows the header
/// promises. A file cut short, padded, resized in its header or full of garbage is refused with what is wrong, so
/// a damaged sprite is found when it loads and not as a hole on screen. The backend still decodes the pixels itself.
/// </summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // A file already read whole in this process, unchanged since, is not read again (tests build many worlds).
    private static readonly ConcurrentDictionary<(string File, long Length, DateTime Written), (int W, int H)> Checked = new();

    /// <summary>The pixel size of an undamaged PNG file; <paramref name="path"/> is the asset path errors name.</summary>
    public static (int W, int H) Read(string file, string path)
    {
        var info = new FileInfo(file);
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        if (Checked.TryGetValue(key, out var size))
        {
            return size;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"sprite \"{path}\" cannot be read: {ex.Message} ({file})", ex);
        }

        size = Check(bytes, what => new AssetException($"sprite \"{path}\" {what} ({file})"));
        Checked[key] = size;
        return size;
    }

    /// <summary>Checks a PNG file's bytes; <paramref name="bad"/> makes the error for what is wrong.</summary>
    internal static (int W, int H) Check(byte[] bytes, Func<string, Exception> bad)
    {
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw bad("is not a PNG file");
        }

        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        var sawHeader = false;
        var sawPalette = false;
        var sawEnd = false;
        var dataDone = false;
        using var data = new MemoryStream();
        var at = Signature.Length;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 12)
            {
                throw bad("is cut short inside a chunk header");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (length > int.MaxValue || bytes.Length - at - 12 < length)
            {
                throw bad($"is cut short: its {type} chunk runs past the end of the file");
            }

            var body = bytes.AsSpan(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + (int)length));
            if (Crc32.Of(bytes.AsSpan(at + 4, (int)length + 4)) != stored)
            {
                throw bad($"is damaged: its {type} chunk fails its checksum");
            }

            if (!sawHeader && type != "IHDR")
            {
                throw bad("does not start with its header chunk");
            }

            switch (type)
            {
                case "IHDR" when !sawHeader && length == 13:
                    sawHeader = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || !ValidDepth(colour, depth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                    {
                        throw bad($"has a header no decoder accepts ({width}x{height}, colour type {colour}, depth {depth})");
                    }

                    break;
                case "IHDR":
                    throw bad("has a broken or second header chunk");
                case "PLTE":
                    sawPalette = true;
                    break;
                case "IDAT":
                    if (dataDone)
                    {
                        throw bad("has its image data split by another chunk");
                    }

                    data.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }

            if (data.Length > 0 && type != "IDAT")
            {
                dataDone = true;
            }

            at += 12 + (int)length;
            if (sawEnd)
            {
                break;
            }
        }

        if (!sawEnd)
        {
            throw bad("is cut short: it has no end chunk");
        }

        if (at != bytes.Length)
        {
            throw bad($"has {bytes.Length - at} stray bytes after its end chunk");
        }

        if (colour == 3 && !sawPalette)
        {
            throw bad("is a palette image without a palette");
        }

        var expected = RawSize(width, height, Channels(colour) * depth, interlace == 1);
        var got = Inflated(data, bad);
        if (got != expected)
        {
            throw bad(got < expected
                ? $"is cut short: its image data holds {got} of the {expected} bytes its {width}x{height} header needs"
                : $"holds {got} bytes of image data where its {width}x{height} header needs {expected}");
        }

        return (width, height);
    }

    private static long Inflated(MemoryStream data, Func<string, Exception> bad)
    {
        if (data.Length == 0)
        {
            throw bad("has no image data");
        }

        data.Position = 0;
        var buffer = new byte[1 << 16];
        long total = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                total += n;
            }
        }
        catch (InvalidDataException)
        {
            throw bad("is damaged: its image data does not inflate");
        }

        return total;
    }

    private static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static int Channels(int colour) => colour switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    /// <summary>Filtered bytes of the image: each row is a filter byte and its pixels; interlaced images hold seven smaller passes.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Pass(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (((w * bits) + 7) / 8));
        if (!interlaced)
        {
            return Pass(width, height, bitsPerPixel);
        }

        // Adam7: the starting column and row of each pass and the steps between them.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            var w = (width - x0[p] + dx[p] - 1) / dx[p];
            var h = (height - y0[p] + dy[p] - 1) / dy[p];
            total += Pass(Math.Max(0, w), Math.Max(0, h), bitsPerPixel);
        }

        return total;
    }
}
