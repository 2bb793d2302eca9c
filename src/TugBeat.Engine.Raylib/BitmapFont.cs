using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>One glyph: its box in the atlas and where it sits from the pen on the baseline (Y down, negative = above).</summary>
internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A font as the renderer draws it: an atlas texture and a glyph table in the font's own pixels. The game's neon
/// atlas, a system font loaded by raylib and raylib's built-in font all end up in this shape.
/// </summary>
internal sealed class BitmapFont
{
    private readonly Glyph?[] ascii = new Glyph?[128];
    private readonly Dictionary<char, Glyph> others = [];
    private Glyph? fallback;

    internal BitmapFont(string name, Texture2D texture, float size, float lineHeight, float baseline, float spacing = 0)
    {
        Name = name;
        Texture = texture;
        Size = size;
        LineHeight = lineHeight;
        Baseline = baseline;
        Spacing = spacing;
    }

    internal string Name { get; }

    internal Texture2D Texture { get; }

    /// <summary>The pixel size the atlas was drawn at; a text of this size draws the atlas 1:1.</summary>
    internal float Size { get; }

    internal float LineHeight { get; }

    /// <summary>From the top of a line to its baseline.</summary>
    internal float Baseline { get; }

    /// <summary>Extra pen movement after every glyph.</summary>
    internal float Spacing { get; }

    internal void Add(char c, Glyph g)
    {
        if (c < 128)
        {
            ascii[c] = g;
        }
        else
        {
            others[c] = g;
        }

        if (c == '?')
        {
            fallback = g;
        }
    }

    /// <summary>The glyph for a character, or the font's '?' when it has none.</summary>
    internal bool TryGet(char c, out Glyph glyph)
    {
        Glyph? g = c < 128 ? ascii[c] : others.TryGetValue(c, out var o) ? o : null;
        g ??= fallback;
        glyph = g.GetValueOrDefault();
        return g.HasValue;
    }

    /// <summary>Width of text[start..end) in font pixels.</summary>
    internal float Measure(string text, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            if (TryGet(text[i], out var g))
            {
                w += g.Advance + Spacing;
            }
        }

        return end > start ? w - Spacing : 0;
    }
}
