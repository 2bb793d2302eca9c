using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>One glyph's place in the atlas and how to set it on a baseline.</summary>
public sealed record GlyphBox(string C, int X, int Y, int W, int H, int Xoff, int Yoff, int Adv);

/// <summary>
/// The neon display font as an image font: white tubes with a soft halo on transparent, so the
/// game can tint them. Size 64: capitals 44 px tall, baseline 60 px below the line top.
/// </summary>
public static class FontAtlas
{
    public const int Size = 64, LineHeight = 80, Base = 60, AtlasWidth = 1024;
    private const float Cap = 44f, Stroke = 5.2f, Pad = 9f;

    public static (Sprite Atlas, List<GlyphBox> Glyphs) Build()
    {
        float s = Cap / StrokeFont.CapHeight;
        var boxes = new List<(char c, SKRect box, int adv)>();
        for (int code = 32; code <= 126; code++)
        {
            char c = (char)code;
            var g = StrokeFont.Get(c);
            int adv = (int)MathF.Round((g.Width + StrokeFont.Gap) * s);
            if (c == ' ')
            {
                boxes.Add((c, SKRect.Empty, adv));
                continue;
            }
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var st in g.Strokes)
                foreach (var p in st)
                {
                    minX = Math.Min(minX, p.X * s); maxX = Math.Max(maxX, p.X * s);
                    minY = Math.Min(minY, -p.Y * s); maxY = Math.Max(maxY, -p.Y * s);
                }
            float e = Stroke / 2 + Pad;
            var box = new SKRect(MathF.Floor(minX - e), MathF.Floor(minY - e), MathF.Ceiling(maxX + e), MathF.Ceiling(maxY + e));
            boxes.Add((c, box, adv));
        }
        // Shelf packing, one pixel of air between boxes.
        var placed = new List<GlyphBox>();
        int x = 1, y = 1, rowH = 0;
        var positions = new List<(char c, SKRect box, int px, int py)>();
        foreach (var (c, box, adv) in boxes)
        {
            if (box.IsEmpty)
            {
                placed.Add(new GlyphBox(c.ToString(), 0, 0, 0, 0, 0, 0, adv));
                continue;
            }
            int w = (int)box.Width, h = (int)box.Height;
            if (x + w + 1 > AtlasWidth)
            {
                x = 1;
                y += rowH + 1;
                rowH = 0;
            }
            positions.Add((c, box, x, y));
            placed.Add(new GlyphBox(c.ToString(), x, y, w, h, (int)box.Left, (int)box.Top, adv));
            x += w + 1;
            rowH = Math.Max(rowH, h);
        }
        int height = y + rowH + 1;
        var atlas = Sprite.Draw("Fonts/Neon", AtlasWidth, height, canvas =>
        {
            foreach (var (c, box, px, py) in positions)
            {
                canvas.Save();
                canvas.ClipRect(SKRect.Create(px, py, box.Width, box.Height));
                // Pen position = box origin minus its offset from the pen.
                float penX = px - box.Left, baseY = py - box.Top;
                using var path = StrokeFont.TextPath(c.ToString(), penX, baseY, Cap);
                using var halo = Neon.StrokePaint(Neon.WithAlpha(SKColors.White, 0.38f), Stroke * 2.2f, 3.2f);
                canvas.DrawPath(path, halo);
                using var core = Neon.StrokePaint(SKColors.White, Stroke);
                canvas.DrawPath(path, core);
                canvas.Restore();
            }
        });
        return (atlas, placed);
    }
}
