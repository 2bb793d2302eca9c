/*
 * Paints one background sprite for each entry in a table of colour schemes. All yields them
 * lazily, and Draw builds each from back to front: sky, stars, disc, far and near skyline, floor,
 * beams, stage edge, speakers, so later steps cover earlier ones. Stars, skylines and beams take
 * their variation from a generator made from the seed and the index; the rest is fixed geometry.
 * The helpers rely on shared pixel positions, above all Horizon and the deck edge at y 880.
 */
using SkiaSharp;
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Art;

/// <summary>
/// Battle stages, 1920 x 1080 (the camera's 19.2 x 10.8 units at 100 px a unit): a night sky with
/// a big striped disc, a skyline, spotlight cones and a neon-gridded floor. The middle band, where
/// the characters stand, is kept calm; flat colour areas keep the PNGs small.
/// </summary>
public static class BackgroundArt
{
    public const int W = 1920, H = 1080;
    private const float Horizon = 640f;

    private sealed record Look(SKColor SkyTop, SKColor SkyLow, SKColor Disc, SKColor City, SKColor LightA, SKColor LightB, SKColor Floor, float DiscX);

    /// <summary>
    /// A row's position becomes the index in the sprite path and in the rng key, so inserting or
    /// reordering rows changes which look each BG number gets. LightA repeats the Disc colour in
    /// all five rows, which ties the stage edge and half the beams to the disc.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(new(0x08, 0x03, 0x1C), new(0x3C, 0x0E, 0x62), Palette.Pink, new(0x16, 0x07, 0x30), Palette.Pink, Palette.Cyan, new(0x10, 0x05, 0x24), 1380),
        new(new(0x02, 0x08, 0x1E), new(0x0A, 0x3A, 0x5E), Palette.Cyan, new(0x04, 0x12, 0x2A), Palette.Cyan, Palette.Gold, new(0x03, 0x0C, 0x1E), 520),
        new(new(0x14, 0x02, 0x12), new(0x6E, 0x12, 0x3A), Palette.Orange, new(0x22, 0x05, 0x1C), Palette.Orange, Palette.Pink, new(0x16, 0x03, 0x14), 960),
        new(new(0x01, 0x10, 0x0C), new(0x08, 0x3E, 0x32), Palette.Green, new(0x03, 0x18, 0x14), Palette.Green, Palette.Violet, new(0x02, 0x10, 0x0D), 1460),
        new(new(0x10, 0x08, 0x00), new(0x4A, 0x2A, 0x06), Palette.Gold, new(0x1C, 0x10, 0x04), Palette.Gold, Palette.Pink, new(0x12, 0x0A, 0x02), 640),
    ];

    public static int Count => Looks.Length;

    public static IEnumerable<Sprite> All(int seed)
    {
        for (int i = 0; i < Looks.Length; i++) yield return Draw(i, seed);
    }

    private static Sprite Draw(int index, int seed) => Sprite.Draw($"Sprites/Backgrounds/BG{index}", W, H, c =>
    {
        var look = Looks[index];
        // Random steps below draw from this generator in sequence, so adding, removing or moving a
        // draw can shift the results that come after it.
        var rng = Rng.For(seed, $"bg{index}");
        using (var sky = Neon.FillPaint(look.SkyTop))
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon),
                [look.SkyTop, look.SkyLow], SKShaderTileMode.Clamp);
            // Runs 2 px past Horizon, so the floor painted later from y 640 overlaps it and no
            // seam shows.
            c.DrawRect(0, 0, W, Horizon + 2, sky);
        }
        // Stars: few and small, in the upper sky only.
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, Horizon * 0.55f), r = rng.Range(1.2f, 2.6f);
            using var star = Neon.FillPaint(Neon.WithAlpha(SKColors.White, rng.Range(0.35f, 0.8f)));
            c.DrawCircle(x, y, r, star);
        }
        DrawDisc(c, look);
        // The far row goes first: scale 0.55 turns 140 to 300 into 77 to 165 px, and the blend
        // towards SkyLow fades it. The near row stands 14 px lower and covers it.
        DrawSkyline(c, look, rng, Horizon - 10, 0.55f, 140, 300, Neon.Lerp(look.City, look.SkyLow, 0.45f), false);
        DrawSkyline(c, look, rng, Horizon + 4, 1f, 90, 220, look.City, true);
        DrawFloor(c, look);
        DrawBeams(c, look, rng);
        DrawStageEdge(c, look);
        DrawSpeakers(c, look);
    });

    private static void DrawDisc(SKCanvas c, Look look)
    {
        float cx = look.DiscX, cy = 330, r = 190;
        using (var halo = Neon.FillPaint(Neon.WithAlpha(look.Disc, 0.35f), 60))
            c.DrawCircle(cx, cy, r * 1.05f, halo);
        // The clip trims both the square gradient fill and the stripes to the circle. The halo
        // comes before it because it has to spill outside.
        c.Save();
        using var clip = new SKPathBuilder();
        clip.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        using var clipPath = clip.Detach();
        c.ClipPath(clipPath, antialias: true);
        using (var disc = Neon.FillPaint(look.Disc))
        {
            disc.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - r), new SKPoint(0, cy + r),
                [Neon.Hot(look.Disc, 0.55f), look.Disc, Neon.Dark(look.Disc, 0.2f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(cx - r, cy - r, 2 * r, 2 * r, disc);
        }
        // Horizontal cut stripes, thicker toward the bottom.
        using var gap = Neon.FillPaint(look.SkyLow);
        for (int i = 0; i < 7; i++)
        {
            // The step stays 26 px while the thickness grows from 3 to 16.2, so the last stripe
            // spans y 496 to 512.2, still inside the disc, which ends at 520.
            float y = cy + 10 + i * 26;
            c.DrawRect(cx - r, y, 2 * r, 3 + i * 2.2f, gap);
        }
        c.Restore();
    }

    private static void DrawSkyline(SKCanvas c, Look look, Rng rng, float baseY, float scale, float minH, float maxH, SKColor color, bool windows)
    {
        float x = -20;
        using var body = Neon.FillPaint(color);
        while (x < W)
        {
            float w = rng.Range(70, 150) * scale + 30;
            float h = rng.Range(minH, maxH) * scale;
            // Keep the middle (where the characters stand) a little lower.
            float mid = 1f - 0.35f * MathF.Exp(-MathF.Pow((x + w / 2 - W / 2f) / 420f, 2));
            // mid is 0.65 at the canvas centre, about 0.87 at 420 px to either side and almost 1
            // at the edges, so a 200 px building shrinks to 130 px in the middle.
            h *= mid;
            c.DrawRect(x, baseY - h, w, h + 4, body);
            if (rng.Chance(0.3))
            {
                using var ant = Neon.StrokePaint(color, 4);
                c.DrawLine(x + w / 2, baseY - h, x + w / 2, baseY - h - 40 * scale, ant);
                using var tip = Neon.FillPaint(Neon.WithAlpha(look.LightA, 0.9f), 3);
                c.DrawCircle(x + w / 2, baseY - h - 40 * scale, 4, tip);
            }
            if (windows)
            {
                var lit = Neon.WithAlpha(rng.Chance(0.5) ? look.LightA : look.LightB, 0.55f);
                using var win = Neon.FillPaint(lit);
                // The limits keep each 10 x 12 window more than 6 px from the right wall and 4 px
                // above baseY. Each cell costs one draw, so a building's size also decides how far
                // the generator advances.
                for (float wy = baseY - h + 18; wy < baseY - 16; wy += 26)
                    for (float wx = x + 12; wx < x + w - 16; wx += 22)
                        if (rng.Chance(0.18)) c.DrawRect(wx, wy, 10, 12, win);
            }
            x += w + rng.Range(4, 18);
        }
    }

    private static void DrawFloor(SKCanvas c, Look look)
    {
        using (var floor = Neon.FillPaint(look.Floor))
        {
            floor.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon), new SKPoint(0, H),
                [Neon.Lerp(look.Floor, look.SkyLow, 0.35f), look.Floor], SKShaderTileMode.Clamp);
            c.DrawRect(0, Horizon, W, H - Horizon, floor);
        }
        // Perspective grid: lines to a vanishing point on the horizon, and rows that tighten with distance.
        using var grid = Neon.StrokePaint(Neon.WithAlpha(look.LightB, 0.35f), 2.5f);
        using var gridGlow = Neon.StrokePaint(Neon.WithAlpha(look.LightB, 0.18f), 8f, 4f);
        float vx = W / 2f;
        for (int i = -14; i <= 14; i++)
        {
            // Spacing widens from 18 px at Horizon to 190 px at the bottom. The outer lines leave
            // the canvas sideways (i = 14 ends at x 3620), which lets the fan reach both sides.
            float bx = vx + i * 190;
            c.DrawLine(vx + i * 18, Horizon, bx, H, gridGlow);
            c.DrawLine(vx + i * 18, Horizon, bx, H, grid);
        }
        for (int k = 1; k <= 9; k++)
        {
            float t = k / 9f;
            // Squaring t bunches the rows near Horizon: k = 1 lands at about 645, k = 3 at 689 and
            // k = 9 at 1080.
            float y = Horizon + (H - Horizon) * t * t;
            c.DrawLine(0, y, W, y, gridGlow);
            c.DrawLine(0, y, W, y, grid);
        }
    }

    private static void DrawBeams(SKCanvas c, Look look, Rng rng)
    {
        float[] xs = [180, 620, 1300, 1740];
        for (int i = 0; i < xs.Length; i++)
        {
            var col = i % 2 == 0 ? look.LightA : look.LightB;
            float tx = xs[i] + rng.Range(-260, 260);
            // A beam widens from 28 px at the lamp to 300 px at y 880. Its gradient reaches zero
            // alpha at that same y, so the cone shows no hard lower edge.
            using var beam = Neon.Polygon(new(xs[i] - 14, 0), new(xs[i] + 14, 0), new(tx + 150, H - 200), new(tx - 150, H - 200));
            using var p = Neon.FillPaint(col);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H - 200),
                [Neon.WithAlpha(col, 0.28f), Neon.WithAlpha(col, 0.0f)], SKShaderTileMode.Clamp);
            c.DrawPath(beam, p);
            using var lamp = Neon.FillPaint(Neon.Hot(col, 0.5f), 6);
            c.DrawCircle(xs[i], 6, 16, lamp);
        }
    }

    private static void DrawStageEdge(SKCanvas c, Look look)
    {
        // Matches the foot of the beams (H - 200) and of the speaker boxes (600 + 280), so move
        // all three together.
        float y = 880;
        using var deck = Neon.FillPaint(Neon.Dark(look.Floor, 0.35f));
        c.DrawRect(0, y, W, H - y, deck);
        using var edge = Neon.Line(new(0, y), new(W, y));
        Neon.Tube(c, edge, look.LightA, 6f, glow: 1f);
        using var lower = Neon.Line(new(0, y + 60), new(W, y + 60));
        Neon.Tube(c, lower, Neon.WithAlpha(look.LightB, 0.6f), 3f, glow: 0.5f, core: 0.3f);
    }

    private static void DrawSpeakers(SKCanvas c, Look look)
    {
        foreach (float x in new[] { 40f, W - 220f })
        {
            using var box = Neon.RoundRect(x, 600, 180, 280, 14);
            using var f = Neon.FillPaint(new SKColor(0x06, 0x04, 0x0C));
            c.DrawPath(box, f);
            Neon.Tube(c, box, Neon.WithAlpha(look.LightB, 0.8f), 3f, glow: 0.5f, core: 0.3f);
            foreach (var (cy, r) in new[] { (670f, 36f), (790f, 58f) })
            {
                using var cone = Neon.Oval(x + 90, cy, r, r);
                Neon.Tube(c, cone, Neon.WithAlpha(look.LightA, 0.8f), 3.5f, glow: 0.6f, core: 0.4f);
            }
        }
    }
}
