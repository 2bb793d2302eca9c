/*
 * Lays sprites out in rows, left to right, then paints them in one pass. The layout has to finish
 * first, because the sheet's height is known only once the last row is placed. Painting reads the
 * sprites' own bitmaps, so they must stay undisposed until Build returns.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>Every sprite and animation frame on one labelled image, for a quick look.</summary>
public static class ContactSheet
{
    public static Sprite Build(IReadOnlyList<Sprite> sprites, int sheetWidth = 2400, int cellHeight = 190)
    {
        const int pad = 14, label = 18;
        var cells = new List<(Sprite s, SKRect r)>();
        float x = pad, y = pad;
        foreach (var s in sprites)
        {
            // Shrinks to fit 190 by 460 but never enlarges: a 400x500 sprite gets min(1, 0.38,
            // 1.15) = 0.38 and becomes 152x190.
            float scale = Math.Min(1f, Math.Min((float)cellHeight / s.Height, 460f / s.Width));
            // The 110 px minimum widens only the column, leaving room for the label; the picture
            // keeps its scaled width.
            float w = Math.Max(s.Width * scale, 110), h = s.Height * scale;
            if (x + w + pad > sheetWidth)
            {
                x = pad;
                y += cellHeight + label + pad;
            }
            // Pictures stand on the cell's bottom edge, which lets the painting pass recover the
            // cell's top from r.Bottom.
            cells.Add((s, SKRect.Create(x, y + (cellHeight - h), s.Width * scale, h)));
            x += w + pad;
        }
        int height = (int)(y + cellHeight + label + pad * 2);
        return Sprite.Draw("ContactSheet", sheetWidth, height, c =>
        {
            c.Clear(new SKColor(0x24, 0x22, 0x2C));
            using var checker = Neon.FillPaint(new SKColor(0x30, 0x2E, 0x3A));
            foreach (var (s, r) in cells)
            {
                var cell = SKRect.Create(r.Left, r.Bottom - cellHeight, Math.Max(r.Width, 110), cellHeight);
                c.Save();
                c.ClipRect(cell);
                // Odd rows start 16 px further right, which makes the checkerboard. Squares can
                // overrun the cell's right and bottom edges, hence the clip.
                for (float cy = cell.Top; cy < cell.Bottom; cy += 16)
                    for (float cx = cell.Left + ((int)((cy - cell.Top) / 16) % 2) * 16; cx < cell.Right; cx += 32)
                        c.DrawRect(cx, cy, 16, 16, checker);
                c.Restore();
                Neon.Blit(c, s.Bitmap, r);
                string name = s.Path.Replace("Sprites/", "", StringComparison.Ordinal);
                using var text = StrokeFont.TextPath(name, cell.Left, cell.Bottom + 14, 9);
                using var ink = Neon.StrokePaint(SKColors.White, 1.4f);
                c.DrawPath(text, ink);
            }
        });
    }
}
