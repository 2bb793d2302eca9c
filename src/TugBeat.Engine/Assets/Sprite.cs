namespace TugBeat.Engine;

/// <summary>An image asset. Native size is the PNG's pixel size; the backend uploads the texture on first draw.</summary>
public sealed class Sprite
{
    public Sprite(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The asset path, e.g. "Sprites/Arrows/Down".</summary>
    public string Path { get; }

    public string FilePath { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels per world unit when drawn on the stage.</summary>
    public float PixelsPerUnit { get; init; } = 100;

    /// <summary>The backend's texture for this sprite, created lazily.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Path;
}
