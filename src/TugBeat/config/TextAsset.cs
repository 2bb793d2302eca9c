namespace TugBeat.Config;

/// <summary>A text source handed to a table build: the CSV text and the name its errors are reported under.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        Text = text;
    }

    /// <summary>Usually the CSV file's path.</summary>
    public string Name { get; }

    public string Text { get; }

    public static TextAsset FromFile(string path) => new(path, File.ReadAllText(path));
}
