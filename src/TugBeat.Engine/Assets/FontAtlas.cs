using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>One glyph of an atlas: its box in the atlas image and where it sits from the pen on the baseline.</summary>
// Char reads as what it is beside X, Y, W and H: the character the glyph draws.
#pragma warning disable CA1720
public readonly record struct AtlasGlyph(char Char, float X, float Y, float W, float H, float OffsetX, float OffsetY, float Advance);
#pragma warning restore CA1720

/// <summary>
/// An image font: an atlas picture ("Fonts/Neon.png") and its glyph table ("Fonts/Neon.json":
/// {"size","lineHeight","base","glyphs":[{"c","x","y","w","h","xoff","yoff","adv"}]}). Loading checks both files
/// whole, so a missing or damaged font stops the start instead of quietly falling back.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>The display face of every text drawn with <see cref="Text.display"/>.</summary>
    public const string DisplayPath = "Fonts/Neon";

    private FontAtlas(string path, Sprite image, float size, float lineHeight, float baseline, List<AtlasGlyph> glyphs)
    {
        Path = path;
        Image = image;
        Size = size;
        LineHeight = lineHeight;
        Baseline = baseline;
        Glyphs = glyphs;
    }

    public string Path { get; }

    public Sprite Image { get; }

    /// <summary>The pixel size the atlas was drawn at.</summary>
    public float Size { get; }

    public float LineHeight { get; }

    /// <summary>From the top of a line to its baseline.</summary>
    public float Baseline { get; }

    public IReadOnlyList<AtlasGlyph> Glyphs { get; }

    /// <summary>Loads and checks a font by asset path, cached for the run; a missing or broken file is an <see cref="AssetException"/> naming it.</summary>
    public static FontAtlas Load(AssetStore assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return assets.GetOrLoad(path, p =>
        {
            var file = assets.FileOf(p, ".json");
            if (!File.Exists(file))
            {
                throw new AssetException($"font not found: \"{p}\" ({file})");
            }

            if (!assets.Exists(p, ".png"))
            {
                throw new AssetException($"font \"{p}\" has no atlas picture ({assets.FileOf(p, ".png")})");
            }

            var image = assets.LoadSprite(p);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var root = doc.RootElement;
                var size = root.GetProperty("size").GetSingle();
                var lineHeight = root.TryGetProperty("lineHeight", out var lh) ? lh.GetSingle() : size * 1.25f;
                var baseline = root.TryGetProperty("base", out var b) ? b.GetSingle() : size;
                var glyphs = new List<AtlasGlyph>();
                foreach (var g in root.GetProperty("glyphs").EnumerateArray())
                {
                    var c = g.GetProperty("c").GetString();
                    if (string.IsNullOrEmpty(c))
                    {
                        continue;
                    }

                    var glyph = new AtlasGlyph(
                        c[0], g.GetProperty("x").GetSingle(), g.GetProperty("y").GetSingle(), g.GetProperty("w").GetSingle(), g.GetProperty("h").GetSingle(),
                        g.GetProperty("xoff").GetSingle(), g.GetProperty("yoff").GetSingle(), g.GetProperty("adv").GetSingle());
                    if (glyph.X < 0 || glyph.Y < 0 || glyph.W < 0 || glyph.H < 0 || glyph.X + glyph.W > image.Width || glyph.Y + glyph.H > image.Height)
                    {
                        throw new AssetException($"font \"{p}\": the glyph '{c[0]}' lies outside its {image.Width}x{image.Height} atlas ({file})");
                    }

                    glyphs.Add(glyph);
                }

                if (glyphs.Count == 0 || size <= 0)
                {
                    throw new AssetException($"font \"{p}\" has no glyphs ({file})");
                }

                return new FontAtlas(p, image, size, lineHeight, baseline, glyphs);
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
            {
                throw new AssetException($"font \"{p}\" cannot be read: {ex.Message} ({file})", ex);
            }
        });
    }
}
