/*
 * Supplies the drawing helpers the other art classes build on: colour mixing, paints, simple
 * paths, glowing tubes and lettering. A tube is the same path stroked up to four times, from wide
 * and blurred to thin and bright, so the order of the strokes makes the effect. Text measures and
 * places its strokes through StrokeFont, then hands them to Tube; Text2 repeats the layers itself
 * because each needs a gradient. Paints and paths returned from here belong to the caller, who
 * disposes them.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>Neon-tube painting: a soft coloured halo, the coloured tube, and a hot white core.</summary>
public static class Neon
{
    /// <summary>
    /// Keep t within 0..1, as nothing clamps it before the byte casts. Fractions are cut off: 34 to
    /// 255 at 0.5 gives 144.
    /// </summary>
    public static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Replaces the colour's alpha instead of multiplying it: 0.55 gives 140 whatever the alpha was
    /// before.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    /// <summary>
    /// White is opaque, so a translucent colour also gains alpha as it heats up.
    /// </summary>
    public static SKColor Hot(SKColor c, float t = 0.7f) => Lerp(c, SKColors.White, t);

    /// <summary>
    /// Mixes towards black of the same alpha, so only the brightness changes, not the opacity.
    /// </summary>
    public static SKColor Dark(SKColor c, float t = 0.6f) => Lerp(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKPaint StrokePaint(SKColor color, float width, float blur = 0)
    {
        var p = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            Color = color,
        };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    public static SKPaint FillPaint(SKColor color, float blur = 0)
    {
        var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>Strokes a path as a glowing tube of the given core width.</summary>
    public static void Tube(SKCanvas c, SKPath path, SKColor color, float width, float glow = 1f, float core = 0.7f)
    {
        // Zero skips both blurred layers. With width 5 and glow 0.4 the halo is 16 px wide,
        // blurred by 3.2, at alpha 0.18. Above 1, glow widens the blur but no longer raises the
        // alpha; the inner layer ignores its amount.
        if (glow > 0)
        {
            using var halo = StrokePaint(WithAlpha(color, 0.45f * Math.Min(1f, glow)), width * 3.2f, width * 1.6f * glow);
            c.DrawPath(path, halo);
            using var inner = StrokePaint(WithAlpha(color, 0.8f), width * 1.7f, width * 0.55f);
            c.DrawPath(path, inner);
        }
        using var tube = StrokePaint(color, width);
        c.DrawPath(path, tube);
        if (core > 0)
        {
            using var hot = StrokePaint(Hot(color, core), width * 0.42f);
            c.DrawPath(path, hot);
        }
    }

    /// <summary>Neon lettering centred on (cx, cy) with the given cap height in pixels.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float capPx, SKColor color,
        float weight = 0.13f, float glow = 1f, float tracking = 0f, float slant = 0f, float maxWidth = float.MaxValue)
    {
        float unitW = StrokeFont.Measure(text, tracking);
        float stroke = capPx * weight;
        // Shrink to fit, counting the halo around the first and last strokes.
        float fullW = unitW * capPx / StrokeFont.CapHeight + stroke * 3f + capPx * slant;
        // Every term of fullW grows in proportion to capPx, so one multiplication fits exactly:
        // 300 px into 240 scales capPx by 0.8. The stroke and width must then be worked out again
        // from the new size.
        if (fullW > maxWidth) capPx *= maxWidth / fullW;
        stroke = capPx * weight;
        float w = unitW * capPx / StrokeFont.CapHeight;
        // Starts half the slant's overhang further left, so that slanted lettering stays centred
        // on cx.
        float x = cx - w / 2f - capPx * slant * 0.5f;
        using var path = StrokeFont.TextPath(text, x, cy + capPx / 2f, capPx, tracking, slant);
        Tube(c, path, color, stroke, glow);
    }

    /// <summary>
    /// Unlike Text, this neither shrinks to a maximum width nor takes a glow strength, so the
    /// caller must choose a capPx that fits.
    /// </summary>
    public static void Text2(SKCanvas c, string text, float cx, float cy, float capPx, SKColor colorA, SKColor colorB,
        float weight = 0.13f, float tracking = 0f, float slant = 0f)
    {
        // Two-tone lettering: a gradient from colorA (left) to colorB (right) through the tube.
        float unitW = StrokeFont.Measure(text, tracking);
        float w = unitW * capPx / StrokeFont.CapHeight;
        float x = cx - w / 2f - capPx * slant * 0.5f;
        float stroke = capPx * weight;
        using var path = StrokeFont.TextPath(text, x, cy + capPx / 2f, capPx, tracking, slant);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(x, 0), new SKPoint(x + w, 0), [colorA, colorB], SKShaderTileMode.Clamp);
        // Once a shader is set, the paint's colour supplies only its alpha, so white at 0.45 means
        // a 45% gradient halo. Clamp carries the end colours into the halo beyond the letters.
        using (var halo = StrokePaint(WithAlpha(SKColors.White, 0.45f), stroke * 3.2f, stroke * 1.6f))
        {
            halo.Shader = shader;
            c.DrawPath(path, halo);
        }
        using (var inner = StrokePaint(SKColors.White, stroke * 1.7f, stroke * 0.55f))
        {
            inner.Shader = shader;
            c.DrawPath(path, inner);
        }
        using (var tube = StrokePaint(SKColors.White, stroke))
        {
            tube.Shader = shader;
            c.DrawPath(path, tube);
        }
        using var hot = StrokePaint(WithAlpha(SKColors.White, 0.85f), stroke * 0.42f);
        c.DrawPath(path, hot);
    }

    /// <summary>
    /// Joins the last point back to the first; Line takes the same points but leaves the path open.
    /// </summary>
    public static SKPath Polygon(params SKPoint[] pts)
    {
        using var p = new SKPathBuilder();
        p.AddPoly(pts, true);
        return p.Detach();
    }

    /// <summary>
    /// Takes a width and height, not a far corner; a radius of half the height gives a pill.
    /// </summary>
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise);
        return p.Detach();
    }

    /// <summary>
    /// Takes radii, so (50, 50, 8, 8) spans 42 to 58 on both axes.
    /// </summary>
    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        using var p = new SKPathBuilder();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        return p.Detach();
    }

    public static SKPath Line(params SKPoint[] pts)
    {
        using var p = new SKPathBuilder();
        p.AddPoly(pts, false);
        return p.Detach();
    }

    /// <summary>Draws a bitmap into a rectangle with smooth filtering.</summary>
    public static void Blit(SKCanvas c, SKBitmap bmp, SKRect dest, SKPaint? paint = null)
    {
        // Stretches the whole bitmap to dest, so the caller must keep the proportions. Mipmap
        // blending smooths strong reductions.
        c.DrawBitmap(bmp, new SKRect(0, 0, bmp.Width, bmp.Height), dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }
}
