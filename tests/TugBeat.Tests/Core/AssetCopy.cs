namespace TugBeat.Tests.Core;

/// <summary>
/// The game's assets folder as one test may change it: every JSON file copied, the media folders linked.
/// Tests write, break or delete templates, tables and scenes here without touching the real folder.
/// </summary>
public sealed class AssetCopy : IDisposable
{
    public AssetCopy()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        Root = Path.Combine(Path.GetTempPath(), "tugbeat-core-tests", Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Root);
        foreach (var dir in Directory.GetDirectories(source))
        {
            var name = Path.GetFileName(dir);
            var target = Path.Combine(Root, name);
            if (name is "Sprites" or "Sounds" or "Music" or "Fonts")
            {
                Directory.CreateSymbolicLink(target, dir);
                continue;
            }

            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(target, Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Delete(string path) => File.Delete(Path.Combine(Root, path + ".json"));

    /// <summary>The file at <paramref name="relative"/> ("Sprites/Arrows/Down.png"), its media folder first made a copy of its own so it can be changed.</summary>
    public string Own(string relative)
    {
        var top = Path.Combine(Root, relative.Split('/')[0]);
        if (new DirectoryInfo(top).LinkTarget is { } source)
        {
            Directory.Delete(top);
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(top, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        return Path.Combine(Root, relative);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
