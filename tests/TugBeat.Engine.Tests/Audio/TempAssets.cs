/*
 * Makes a uniquely named folder under the system's temp path, which Write fills with .wav files,
 * Store opens as an AssetStore and Dispose deletes.
 */
namespace TugBeat.Engine.Tests.Audio;

/// <summary>An assets folder of its own for one test, removed afterwards.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "tugbeat-audio-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string assetPath, byte[] bytes)
    {
        // The extension is added here: "a/b" becomes a/b.wav, its folder created first.
        var file = Path.Combine(Root, assetPath + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public AssetStore Store() => new(Root, null!);

    public void Dispose()
    {
        // An IOException while deleting does not fail the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
