using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>
/// The application icon (window, desktop entry, app bundle): a night tile with a neon rim, a gold arrow
/// rising through it and the tug-of-war bar underneath. Drawn afresh at every size instead of
/// scaled down, so the small sizes keep clean edges: below 48 px the bar and most of the glow go.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes desktops ask for (hicolor theme folders, Windows and macOS icon files).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static string PathFor(int size) => $"Sprites/App/Icon{size}";

    public static IEnumerable<Sprite> All() => Sizes.Select(s => Draw(PathFor(s), s));

    /// <summary>Draws on a 512-unit design grid scaled to <paramref name="size"/> pixels.</summary>
    public static Sprite Draw(string path, int size) => Sprite.Draw(path, size, size, c =>
    {
        c.Scale(size / 512f);
        bool small = size < 48;
        Tile(c, small);
        Arrow(c, small);
        if (!small) Bar(c);
    });

    private static void Tile(SKCanvas c, bool small)
    {
        // A small icon uses its whole square: a margin there would be a wasted pixel or two.
        float m = small ? 8 : 24;
        using var tile = Neon.RoundRect(m, m, 512 - 2 * m, 512 - 2 * m, small ? 80 : 96);
        using (var fill = Neon.FillPaint(Palette.Night))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, m), new SKPoint(0, 512 - m),
                [Neon.Lerp(Palette.Night, Palette.Violet, 0.32f), Palette.Night], SKShaderTileMode.Clamp);
            c.DrawPath(tile, fill);
        }

        c.Save();
        c.ClipPath(tile);
        Neon.Tube(c, tile, Palette.Violet, small ? 30 : 16, glow: small ? 0 : 0.6f, core: small ? 0.2f : 0.5f);
        c.Restore();
    }

    private static void Arrow(SKCanvas c, bool small)
    {
        // The game's notched arrow pointing up, large; on a small icon it fills more of the tile and glows less.
        float scale = small ? 3.2f : 2.5f;
        float cy = small ? 262 : 214;
        using var sharp = DirectionArt.Shape(2);
        using var corner = SKPathEffect.CreateCorner(6);
        using var cornerPaint = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        using var shape = cornerPaint.GetFillPath(sharp);
        c.Save();
        c.Translate(256, cy);
        c.Scale(scale);
        var gold = Palette.DirectionColors[3];
        if (!small)
        {
            using var glow = Neon.FillPaint(Neon.WithAlpha(gold, 0.5f), 12);
            c.DrawPath(shape, glow);
        }

        using (var fill = Neon.FillPaint(gold))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -60), new SKPoint(0, 56),
                [Neon.Hot(gold, 0.5f), gold, Neon.Dark(gold, 0.3f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(shape, fill);
        }

        Neon.Tube(c, shape, Neon.Hot(gold, 0.3f), small ? 7 : 4, glow: 0, core: small ? 0 : 0.8f);
        c.Restore();
    }

    private static void Bar(SKCanvas c)
    {
        // The tug-of-war: the player's cyan pulls from the left, the opponent's red from the right.
        const float x = 88, y = 392, w = 336, h = 44, split = 0.58f;
        using var left = Neon.RoundRect(x, y, w * split, h, h / 2);
        using var right = Neon.RoundRect(x + w * split - h / 2, y, w * (1 - split) + h / 2, h, h / 2);
        using (var red = Neon.FillPaint(Palette.Opponent))
            c.DrawPath(right, red);
        using (var cyan = Neon.FillPaint(Palette.Player))
            c.DrawPath(left, cyan);
        using var frame = Neon.RoundRect(x, y, w, h, h / 2);
        Neon.Tube(c, frame, Neon.Hot(Palette.Violet, 0.5f), 8, glow: 0.5f, core: 0.6f);
        using var knob = Neon.Oval(x + w * split, y + h / 2, 34, 34);
        using (var white = Neon.FillPaint(SKColors.White))
            c.DrawPath(knob, white);
        Neon.Tube(c, knob, Palette.Pink, 9, glow: 0.8f, core: 0.3f);
    }
}
