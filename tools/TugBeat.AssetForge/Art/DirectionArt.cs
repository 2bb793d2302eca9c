using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>
/// Arrows and lane buttons. Each direction has its own colour and its own silhouette, so the
/// lanes stay readable without colour: down a hollow chevron, left a solid triangle, right a
/// notched arrow with a shaft, up a block arrow standing on a bar. All point their way.
/// </summary>
public static class DirectionArt
{
    /// <summary>
    /// The shapes span about 116 px, so roughly 17 px remain on each side for the glow before the
    /// canvas cuts it off.
    /// </summary>
    public const int Size = 150;

    public enum Look { Arrow, Rest, Hit }

    public static IEnumerable<Sprite> All()
    {
        for (int d = 0; d < 4; d++)
        {
            string n = Palette.Directions[d];
            yield return Draw($"Sprites/Arrows/{n}", d, Look.Arrow);
            yield return Draw($"Sprites/Buttons/{n}", d, Look.Rest);
            yield return Draw($"Sprites/Buttons/{n}Hit", d, Look.Hit);
        }
    }

    /// <summary>The shape pointing up, centred on the origin, about 116 px across.</summary>
    public static SKPath Shape(int dir)
    {
        switch (dir)
        {
            case 0: // chevron
                return Neon.Polygon(new(0, -50), new(56, 6), new(56, 40), new(0, -14), new(-56, 40), new(-56, 6));
            case 1: // triangle
                return Neon.Polygon(new(0, -54), new(56, 44), new(-56, 44));
            case 2: // notched arrow
                return Neon.Polygon(new(0, -58), new(54, -4), new(21, -4), new(21, 54), new(0, 38), new(-21, 54), new(-21, -4), new(-54, -4));
            default: // block arrow standing on a bar
            {
                // A wide head on a square stem, over a bar of its own: nothing else here has a base, so it reads as
                // "up" by its outline alone, apart from the right lane's narrow notched arrow.
                using var p = new SKPathBuilder();
                p.MoveTo(0, -62);
                p.LineTo(58, -6);
                p.LineTo(25, -6);
                p.LineTo(25, 26);
                p.LineTo(-25, 26);
                p.LineTo(-25, -6);
                p.LineTo(-58, -6);
                p.Close();
                p.AddRect(new SKRect(-50, 38, 50, 56));
                return p.Detach();
            }
        }
    }

    /// <summary>
    /// Degrees clockwise from up, since y grows downwards: 90 turns the tip right and 270 turns it
    /// left.
    /// </summary>
    public static float Angle(int dir) => dir switch { 0 => 180f, 1 => 270f, 2 => 90f, _ => 0f };

    public static Sprite Draw(string path, int dir, Look look) => Sprite.Draw(path, Size, Size, c => Paint(c, dir, look, Size / 2f, Size / 2f, 1f));

    public static void Paint(SKCanvas c, int dir, Look look, float cx, float cy, float scale)
    {
        // Throws for a direction outside 0..3, although Shape and Angle would treat such a value
        // as up.
        var color = Palette.DirectionColors[dir];
        using var shape = Shape(dir);
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        // Called last, so it acts on the shape first: rotate about the origin, then scale, then
        // move to (cx, cy).
        c.RotateDegrees(Angle(dir));
        // Round the corners a little so the tube reads as bent glass, not a polygon.
        using var corner = SKPathEffect.CreateCorner(7);
        using var cornerPaint = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        // Bakes the rounding into the geometry, so fills, tubes, the clip and the inner line
        // follow the same outline.
        using var rounded = cornerPaint.GetFillPath(shape);
        switch (look)
        {
            case Look.Arrow:
            {
                using (var glow = Neon.FillPaint(Neon.WithAlpha(color, 0.55f), 9))
                    c.DrawPath(rounded, glow);
                using (var fill = Neon.FillPaint(color))
                {
                    // The gradient lives in the shape's own coordinates and turns with it, so the
                    // bright end is at the tip in every direction.
                    fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -58), new SKPoint(0, 56),
                        [Neon.Hot(color, 0.45f), color, Neon.Dark(color, 0.35f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
                    c.DrawPath(rounded, fill);
                }
                Neon.Tube(c, rounded, Neon.Hot(color, 0.25f), 5f, glow: 0.4f, core: 0.85f);
                // A dark inner line keeps the silhouette crisp on bright backgrounds.
                c.Save();
                // The shrunken outline can leave the shape: the chevron's notch at y = -14 moves
                // to about -11.5, below the real notch. The clip cuts that part away.
                c.ClipPath(rounded);
                using (var line = Neon.StrokePaint(Neon.WithAlpha(Neon.Dark(color, 0.7f), 0.65f), 3f))
                {
                    using var inner = ShrinkOutline(rounded, 0.72f);
                    c.DrawPath(inner, line);
                }
                c.Restore();
                break;
            }
            case Look.Rest:
            {
                using (var fill = Neon.FillPaint(Neon.WithAlpha(Neon.Dark(color, 0.75f), 0.55f)))
                    c.DrawPath(rounded, fill);
                Neon.Tube(c, rounded, Neon.WithAlpha(Neon.Dark(color, 0.15f), 0.85f), 6f, glow: 0.5f, core: 0.25f);
                using var inner = ShrinkOutline(rounded, 0.62f);
                using var line = Neon.StrokePaint(Neon.WithAlpha(color, 0.45f), 3f);
                c.DrawPath(inner, line);
                break;
            }
            default:
            {
                using (var burst = Neon.FillPaint(Neon.WithAlpha(color, 0.8f), 14))
                    c.DrawPath(rounded, burst);
                using (var fill = Neon.FillPaint(Neon.Hot(color, 0.55f)))
                    c.DrawPath(rounded, fill);
                Neon.Tube(c, rounded, Neon.Hot(color, 0.4f), 7f, glow: 1f, core: 1f);
                using var inner = ShrinkOutline(rounded, 0.6f);
                using var line = Neon.StrokePaint(Neon.WithAlpha(SKColors.White, 0.9f), 4f);
                c.DrawPath(inner, line);
                break;
            }
        }
        c.Restore();
    }

    /// <summary>
    /// Scales about the centre of the bounds, so this is no even inset: at 0.72 a 112 px width
    /// becomes about 81 px, while gaps at notches differ. It works on a copy because Transform
    /// changes a path in place and callers still need theirs.
    /// </summary>
    private static SKPath ShrinkOutline(SKPath p, float k)
    {
        var b = p.Bounds;
        var m = SKMatrix.CreateScale(k, k, b.MidX, b.MidY);
        var q = new SKPath(p);
        q.Transform(m);
        return q;
    }
}
