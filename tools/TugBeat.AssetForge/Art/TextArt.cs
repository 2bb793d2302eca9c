/*
 * Builds the lettered sprites, from the countdown to the week cards. All is an iterator, so a
 * sprite is created only when the caller asks for the next one. Big, Banner, Badge and WeekCard
 * each pass Sprite.Draw a size and a callback that paints in that sprite's own pixel coordinates.
 * Banner fits its text with StrokeFont.Measure before drawing, while Big passes a width limit to
 * Neon.Text. Star only builds a path, which callers outline and dispose.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>Pictures made of neon lettering: countdown, combos, difficulties, weeks, end banners.</summary>
public static class TextArt
{
    public static IEnumerable<Sprite> All()
    {
        yield return Big("Sprites/Countdown/Three", "3", 300, 320, Palette.Pink);
        yield return Big("Sprites/Countdown/Two", "2", 300, 320, Palette.Cyan);
        yield return Big("Sprites/Countdown/One", "1", 300, 320, Palette.Gold);
        yield return Big("Sprites/Countdown/Go", "GO!", 560, 320, Palette.Green);

        yield return Banner("Sprites/Difficulty/Easy", "EASY", 400, 120, Palette.Green, 0.12f);
        yield return Banner("Sprites/Difficulty/Normal", "NORMAL", 400, 120, Palette.Gold, 0.12f);
        yield return Banner("Sprites/Difficulty/Hard", "HARD", 400, 120, Palette.Red, 0.12f);

        yield return Banner("Sprites/Combos/Combo0", "GOOD!", 400, 150, Palette.Cyan, 0.15f, slant: 0.18f, capShare: 0.42f).FeatherEdges(18);
        yield return Banner("Sprites/Combos/Combo1", "GREAT!", 400, 150, Palette.Green, 0.15f, slant: 0.18f, capShare: 0.42f).FeatherEdges(18);
        yield return Banner("Sprites/Combos/Combo2", "COOL!", 400, 150, Palette.Violet, 0.15f, slant: 0.18f, capShare: 0.42f).FeatherEdges(18);
        yield return Banner("Sprites/Combos/Combo3", "PERFECT!", 400, 150, Palette.Gold, 0.15f, slant: 0.18f, capShare: 0.42f).FeatherEdges(18);

        // The big outcome words keep their glow inside the picture, so no faint box edge shows behind them.
        yield return Banner("Sprites/UI/Victory", "VICTORY!", 1100, 260, Palette.Gold, 0.14f, slant: 0.12f, second: Palette.Orange, capShare: 0.4f);
        yield return Banner("Sprites/UI/GameOver", "GAME OVER", 1100, 260, Palette.Red, 0.14f, slant: 0.0f, second: Palette.Violet, capShare: 0.4f);

        // Indexed by week number minus one, so the loop bound and the number of colours must
        // change together; a seventh week without a colour throws.
        SKColor[] weekColors = [Palette.Cyan, Palette.Pink, Palette.Green, Palette.Gold, Palette.Violet, Palette.Orange];
        for (int w = 1; w <= 6; w++)
        {
            yield return Badge($"Sprites/Weeks/Badge{w}", $"WEEK {w}", weekColors[w - 1]);
            yield return WeekCard($"Sprites/Weeks/Week{w}", w, weekColors[w - 1]);
        }
    }

    private static Sprite Big(string path, string text, int w, int h, SKColor color) => Sprite.Draw(path, w, h, c =>
    {
        // A dark shade behind the digit keeps it readable over any stage; it fades out well inside the picture.
        using (var back = new SKPaint { IsAntialias = true })
        {
            // The radius uses the shorter side, so the fade ends inside the picture: for 560 x 320
            // it is 320 * 0.46 = 147 pixels, against a half height of 160.
            back.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), Math.Min(w, h) * 0.46f,
                [Neon.WithAlpha(Palette.Night, 0.55f), Neon.WithAlpha(Palette.Night, 0.35f), SKColors.Transparent], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
            c.Save();
            // Stretches the circle about the picture's centre into an ellipse of the picture's
            // proportions. At 560 x 320 the factors are 1.75 and 1, so it reaches 258 pixels to
            // each side. The gradient stretches with it. Restore must come before the text, or the
            // letters would be widened too.
            c.Scale(w / (float)Math.Min(w, h), h / (float)Math.Min(w, h), w / 2f, h / 2f);
            c.DrawCircle(w / 2f, h / 2f, Math.Min(w, h) * 0.46f, back);
            c.Restore();
        }
        Neon.Text(c, text, w / 2f, h / 2f, h * 0.5f, color, weight: 0.16f, slant: 0.1f, maxWidth: w * 0.8f);
    }).FeatherEdges(Math.Min(w, h) / 8);

    public static Sprite Banner(string path, string text, int w, int h, SKColor color, float weight,
        float slant = 0f, SKColor? second = null, float capShare = 0.5f) => Sprite.Draw(path, w, h, c =>
    {
        float cap = h * capShare;
        // Side room for the tube's thickness and glow, which both grow with the letters. It uses
        // the cap height before shrinking, so a shrunk text gets slightly more margin than it
        // needs.
        float pad = cap * weight * 3.2f;
        float unitW = StrokeFont.Measure(text);
        // Largest cap height at which the text, its lean and both pads fit the width. "PERFECT!"
        // measures 55.2 units and wants 150 * 0.42 = 63 pixels, but (400 - 60.5 - 11.3) / 5.52
        // gives 59.5, so it shrinks. Text of zero width makes this infinite, and the minimum below
        // keeps the wanted height.
        float fit = (w - pad * 2 - cap * slant) / (unitW / StrokeFont.CapHeight);
        cap = Math.Min(cap, fit);
        if (second is { } b) Neon.Text2(c, text, w / 2f, h / 2f, cap, color, b, weight, slant: slant);
        else Neon.Text(c, text, w / 2f, h / 2f, cap, color, weight, slant: slant);
    });

    private static Sprite Badge(string path, string text, SKColor color) => Sprite.Draw(path, 300, 120, c =>
    {
        // Leaves 12 pixels on each side, so the rim and its glow have room before the picture's
        // edge.
        using var frame = Neon.RoundRect(12, 12, 276, 96, 26);
        using (var fill = Neon.FillPaint(Neon.WithAlpha(Palette.Night, 0.85f)))
            c.DrawPath(frame, fill);
        Neon.Tube(c, frame, color, 4.5f, glow: 0.7f);
        Neon.Text(c, text, 150, 60, 44, SKColors.White, weight: 0.13f, glow: 0.6f);
    });

    private static Sprite WeekCard(string path, int week, SKColor color) => Sprite.Draw(path, 600, 180, c =>
    {
        using var frame = Neon.RoundRect(14, 14, 572, 152, 34);
        using (var fill = Neon.FillPaint(Palette.Night))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 166),
                [Neon.Dark(color, 0.55f), Neon.Dark(color, 0.85f)], SKShaderTileMode.Clamp);
            c.DrawPath(frame, fill);
        }
        // A strip of equaliser bars, one taller per week, reads as "harder" at a glance.
        c.Save();
        // Cuts the bars to the rounded frame. The clip must be undone before the frame's tube is
        // drawn, or the outer half of the rim and its glow would be lost.
        c.ClipPath(frame);
        for (int i = 0; i < 12; i++)
        {
            // The remainder scatters the heights in steps of 5 and gives the same pattern on every
            // run. The bar count stays 12; each week lifts them by 4, from 26 to 76 pixels in week
            // 1 up to 46 to 96 in week 6.
            float bh = 22 + ((i * 7 + week * 5) % 11) * 5 + week * 4;
            using var bar = Neon.FillPaint(Neon.WithAlpha(color, 0.22f));
            // Bars end at y = 170, below the frame's bottom at 166, so the clip hides their
            // rounded lower corners.
            c.DrawRoundRect(new SKRect(360 + i * 18, 166 - bh, 372 + i * 18, 170), 4, 4, bar);
        }
        c.Restore();
        Neon.Tube(c, frame, color, 5f, glow: 0.8f);
        Neon.Text(c, $"WEEK {week}", 200, 80, 58, SKColors.White, weight: 0.13f, glow: 0.7f);
        // One star per week under the title.
        for (int s = 0; s < week; s++)
        {
            // The row starts at x = 110 whatever the week. Six stars end at 290 and centre on the
            // title's x = 200; fewer sit to its left.
            using var star = Star(110 + s * 36, 138, 12, 5.2f);
            Neon.Tube(c, star, color, 3f, glow: 0.5f);
        }
    });

    public static SKPath Star(float cx, float cy, float r, float inner)
    {
        var pts = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows down, and steps 36 degrees. Even points take the
            // outer radius and odd ones the inner, which gives five tips.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : inner;
            pts[i] = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return Neon.Polygon(pts);
    }
}
