namespace TugBeat.Engine.Tests;

/// <summary>
/// A folder of its own for one test (an assets folder, a preference file), removed afterwards together with
/// the folder around it, so a file a test writes just outside the root ("../x") goes as well.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    private readonly string home;

    public TempFolder()
    {
        home = Path.Combine(Path.GetTempPath(), "tugbeat-engine-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(home, "root");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Writes a file under the folder, creating its directories.</summary>
    public string Write(string relative, string text)
    {
        var file = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Writes a file of bytes under the folder, creating its directories.</summary>
    public string WriteBytes(string relative, byte[] bytes)
    {
        var file = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Writes a whole, valid PNG of the given size (grey, 8-bit), as the asset checks read every byte.</summary>
    public void WritePng(string relative, int width, int height)
    {
        var file = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Png(width, height));
    }

    /// <summary>A grey 8-bit PNG: signature, header, one zlib stream of blank rows, end.</summary>
    public static byte[] Png(int width, int height)
    {
        var rows = new byte[height * (width + 1)];
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(rows);
        }

        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, TugBeat.Engine.Crc32.Of([.. head.AsSpan(4), .. body]));
        to.Write(crc);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the test result matters more.
        }
    }
}
