/*
 * Paints the interface sprites: strips, logo, panel, buttons, round icons and progress bars. All
 * yields them one by one, and each helper gives Sprite.Draw a callback that works in fixed pixel
 * coordinates, so changing a sprite's size means moving the numbers inside it as well. Shapes are
 * layered back to front: a filled body first, then the neon outline, then highlights or an icon.
 * Round draws the common disc and ring and leaves the symbol to a callback, which runs last.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>Dialog skins, buttons, icons, the tug-of-war bar and the title logo.</summary>
public static class UiArt
{
    public static IEnumerable<Sprite> All()
    {
        yield return Sprite.Draw("Sprites/UI/White", 8, 8, c => c.Clear(SKColors.White));
        // Stretched strips for the battle lanes: white (tinted by the widget), fading out at both ends so a dark
        // panel or a bright line never cuts the stage art with a hard edge.
        yield return SoftStrip("Sprites/UI/LanePanel", 0.22f);
        // A fade of 0.08 spends about 10 of the 128 pixels on each end; the lane panel's 0.22
        // spends about 28.
        yield return SoftStrip("Sprites/UI/TargetLine", 0.08f);
        yield return Logo();
        yield return Panel();
        yield return Button("Sprites/UI/Button", Palette.Violet, Palette.Pink, pressed: false, disabled: false);
        yield return Button("Sprites/UI/ButtonPressed", Palette.Violet, Palette.Pink, pressed: true, disabled: false);
        // Greys replace the violet and pink, and the disabled flag also darkens the fill, dims the
        // rim and drops the shine.
        yield return Button("Sprites/UI/ButtonDisabled", new SKColor(0x70, 0x6A, 0x80), new SKColor(0x90, 0x88, 0xA0), pressed: false, disabled: true);
        yield return Round("Sprites/UI/Close", Palette.Red, (c, col) =>
        {
            using var x = new SKPathBuilder();
            // Two moves put both arms in one path, so a single Tube call draws the cross, centred
            // on (50, 50).
            x.MoveTo(36, 36); x.LineTo(64, 64); x.MoveTo(64, 36); x.LineTo(36, 64);
            using var p = x.Detach();
            Neon.Tube(c, p, col, 7f, glow: 0.6f);
        });
        yield return Round("Sprites/UI/Prev", Palette.Cyan, (c, col) =>
        {
            using var p = Neon.Line(new(58, 30), new(38, 50), new(58, 70));
            Neon.Tube(c, p, col, 8f, glow: 0.6f);
        });
        yield return Round("Sprites/UI/Next", Palette.Cyan, (c, col) =>
        {
            // The Prev arrow mirrored about x = 50: 58 becomes 42 and 38 becomes 62. Keep the two
            // in step when moving either.
            using var p = Neon.Line(new(42, 30), new(62, 50), new(42, 70));
            Neon.Tube(c, p, col, 8f, glow: 0.6f);
        });
        // Mute shows the silenced speaker, Unmute the speaker with sound waves.
        yield return Round("Sprites/UI/Mute", Palette.Gold, (c, col) =>
        {
            Speaker(c, col);
            using var x = new SKPathBuilder();
            // Sits to the right of the speaker, whose body ends at x = 50. It is drawn in red
            // instead of the passed colour, to stand out from the gold symbol.
            x.MoveTo(60, 40); x.LineTo(74, 60); x.MoveTo(74, 40); x.LineTo(60, 60);
            using var p = x.Detach();
            Neon.Tube(c, p, Palette.Red, 5f, glow: 0.5f);
        });
        yield return Round("Sprites/UI/Unmute", Palette.Gold, (c, col) =>
        {
            Speaker(c, col);
            using var w = new SKPathBuilder();
            // Angles run clockwise from the right, so -50 with a sweep of 100 opens evenly above
            // and below the horizontal. AddArc starts a new contour, so no line joins the two
            // waves.
            w.AddArc(new SKRect(46, 38, 66, 62), -50, 100);
            w.AddArc(new SKRect(44, 30, 76, 70), -50, 100);
            using var p = w.Detach();
            Neon.Tube(c, p, col, 4.5f, glow: 0.5f);
        });
        yield return Bar("Sprites/UI/ProgressBack", Palette.Opponent);
        yield return Bar("Sprites/UI/ProgressFill", Palette.Player);
    }

    private static Sprite SoftStrip(string path, float fade) => Sprite.Draw(path, 128, 4, c =>
    {
        using var paint = new SKPaint();
        // The stops must not decrease, so fade has to stay at or below 0.5. Between fade and 1 -
        // fade the strip is fully white.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(128, 0),
            [SKColors.Transparent, SKColors.White, SKColors.White, SKColors.Transparent], [0f, fade, 1f - fade, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 128, 4, paint);
    });

    private static Sprite Logo() => Sprite.Draw("Sprites/UI/Logo", 1200, 400, c =>
    {
        // The rope of the tug of war runs under the name; a knot marks the middle.
        using (var rope = Neon.Line(new(110, 300), new(1090, 300)))
        {
            // One gradient serves both the glow and the line, so their colours agree along the
            // rope. Its ends match the rope's x range of 110 to 1090. Being declared first, it is
            // disposed after the paints that use it.
            using var sh = SKShader.CreateLinearGradient(new SKPoint(110, 0), new SKPoint(1090, 0), [Palette.Cyan, Palette.Pink], SKShaderTileMode.Clamp);
            using var glow = Neon.StrokePaint(SKColors.White, 22, 10);
            glow.Shader = sh;
            c.DrawPath(rope, glow);
            using var line = Neon.StrokePaint(SKColors.White, 12);
            line.Shader = sh;
            c.DrawPath(rope, line);
            // Drawn last and thinnest: a 22 wide glow, a 12 wide line and a 3 wide pale core
            // together read as a lit tube.
            using var core = Neon.StrokePaint(Neon.WithAlpha(SKColors.White, 0.8f), 3);
            c.DrawPath(rope, core);
        }
        using (var knot = Neon.Oval(600, 300, 22, 22))
        {
            // The dark fill hides the rope behind the knot, so it has to come after the rope and
            // before the gold outline.
            using var f = Neon.FillPaint(Palette.Night);
            c.DrawPath(knot, f);
            Neon.Tube(c, knot, Palette.Gold, 6f);
        }
        for (int d = 0; d < 4; d++)
        {
            // Two arrows go to each side, leaving the middle free below the knot. The x values
            // passed on are 160, 240, 940 and 1020.
            float x = d < 2 ? 130 + d * 80 : 910 + (d - 2) * 80;
            DirectionArt.Paint(c, d, DirectionArt.Look.Arrow, x + 30, 352, 0.42f);
        }
        Neon.Text2(c, "TUGBEAT", 600, 165, 170, Palette.Cyan, Palette.Pink, weight: 0.15f, tracking: 0.6f, slant: 0.12f);
    });

    private static Sprite Panel() => Sprite.Draw("Sprites/UI/Panel", 900, 700, c =>
    {
        using var frame = Neon.RoundRect(24, 24, 852, 652, 48);
        using (var fill = Neon.FillPaint(SKColors.Black))
        {
            // The shader supplies the colour, and the black paint only adds its full opacity. The
            // 0xF2 alpha, 242 of 255, lets a little of the background through. The end points
            // match the frame's top at 24 and bottom at 676.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 676),
                [new SKColor(0x1C, 0x0C, 0x3A, 0xF2), new SKColor(0x0A, 0x05, 0x18, 0xF2)], SKShaderTileMode.Clamp);
            c.DrawPath(frame, fill);
        }
        Neon.Tube(c, frame, Palette.Cyan, 6f, glow: 0.8f);
        using var inner = Neon.RoundRect(44, 44, 812, 612, 32);
        using var thin = Neon.StrokePaint(Neon.WithAlpha(Palette.Pink, 0.7f), 2.5f);
        c.DrawPath(inner, thin);
        // Corner sparks.
        foreach (var (x, y) in new[] { (60f, 60f), (840f, 60f), (60f, 640f), (840f, 640f) })
        {
            // The centres lie 16 pixels inside the corners of the thin inner frame, which spans 44
            // to 856 across and 44 to 656 down.
            using var s = TextArt.Star(x, y, 10, 3.5f);
            Neon.Tube(c, s, Palette.Pink, 2.5f, glow: 0.6f);
        }
    });

    private static Sprite Button(string path, SKColor a, SKColor b, bool pressed, bool disabled) => Sprite.Draw(path, 360, 110, c =>
    {
        // A pressed pill sits 4 pixels lower, which looks like travel when the two sprites are
        // swapped. It ends at y = 98 of 110, so the glow still has room below.
        float dy = pressed ? 4 : 0;
        using var pill = Neon.RoundRect(14, 12 + dy, 332, 82, 41);
        using (var fill = Neon.FillPaint(SKColors.Black))
        {
            // The gradient below runs from x = 14 to 346, so "top" is the left colour and "bottom"
            // the right one. Pressed wins over disabled here, while the rim and glow test disabled
            // first; All does not set both.
            var top = pressed ? Neon.Dark(a, 0.35f) : disabled ? Neon.Dark(a, 0.55f) : a;
            var bottom = pressed ? Neon.Dark(b, 0.45f) : disabled ? Neon.Dark(b, 0.7f) : Neon.Dark(b, 0.25f);
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(14, 0), new SKPoint(346, 0), [top, bottom], SKShaderTileMode.Clamp);
            c.DrawPath(pill, fill);
        }
        if (!pressed && !disabled)
        {
            // Stays at a fixed height without dy, because only the raised, enabled button has a
            // shine.
            using var shine = Neon.RoundRect(34, 20, 292, 24, 12);
            using var sp = Neon.FillPaint(Neon.WithAlpha(SKColors.White, 0.18f));
            c.DrawPath(shine, sp);
        }
        var rim = disabled ? new SKColor(0x9A, 0x94, 0xA8) : pressed ? Neon.Hot(b, 0.3f) : Neon.Hot(b, 0.15f);
        Neon.Tube(c, pill, rim, 4.5f, glow: disabled ? 0.15f : pressed ? 1f : 0.6f, core: disabled ? 0.2f : 0.8f);
    });

    internal static Sprite Round(string path, SKColor color, Action<SKCanvas, SKColor> icon) => Sprite.Draw(path, 100, 100, c =>
    {
        using var ring = Neon.Oval(50, 50, 38, 38);
        using (var fill = Neon.FillPaint(Neon.WithAlpha(Palette.Night, 0.9f)))
            c.DrawPath(ring, fill);
        Neon.Tube(c, ring, color, 4.5f, glow: 0.6f);
        // The icon gets a slightly hotter shade of the ring's colour and the sprite's own 100 x
        // 100 coordinates. It runs after the ring, so it lies on top, and it must dispose the
        // paths it makes.
        icon(c, Neon.Hot(color, 0.1f));
    });

    private static void Speaker(SKCanvas c, SKColor color)
    {
        // Box and cone in one outline, kept to x = 26 to 50 so the right half stays free for the
        // cross or the sound waves.
        using var body = Neon.Polygon(new(26, 42), new(36, 42), new(50, 30), new(50, 70), new(36, 58), new(26, 58));
        using (var f = Neon.FillPaint(Neon.WithAlpha(color, 0.35f)))
            c.DrawPath(body, f);
        Neon.Tube(c, body, color, 3.5f, glow: 0.4f);
    }

    private static Sprite Bar(string path, SKColor color) => Sprite.Draw(path, 1200, 40, c =>
    {
        // The radius of 18 is half the height of 36, which makes the ends full half circles.
        // ProgressBack and ProgressFill share this geometry, so one can cover the other exactly.
        using var bar = Neon.RoundRect(2, 2, 1196, 36, 18);
        using (var fill = Neon.FillPaint(color))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 38),
                [Neon.Hot(color, 0.45f), color, Neon.Dark(color, 0.4f)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(bar, fill);
        }
        // A 3 pixel stroke reaches 1.5 pixels outside the shape, which fits the 2 pixel margin; a
        // wider edge would be cut off by the picture.
        using var edge = Neon.StrokePaint(Neon.Hot(color, 0.6f), 3f);
        c.DrawPath(bar, edge);
        using var shine = Neon.RoundRect(20, 8, 1160, 6, 3);
        using var sp = Neon.FillPaint(Neon.WithAlpha(SKColors.White, 0.35f));
        c.DrawPath(shine, sp);
    });
}
