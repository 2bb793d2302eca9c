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

    /// <summary>Writes the smallest PNG header the asset store reads a native size from.</summary>
    public void WritePng(string relative, int width, int height)
    {
        var bytes = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        signature.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var file = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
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
