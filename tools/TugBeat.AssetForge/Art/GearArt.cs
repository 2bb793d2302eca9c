using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>The settings gear: a toothed wheel with a hub, on the same round neon badge as mute and close.</summary>
public static class GearArt
{
    private const int Teeth = 8;

    public static IEnumerable<Sprite> All()
    {
        yield return UiArt.Round("Sprites/UI/Settings", Palette.Cyan, (c, col) =>
        {
            using var wheel = Wheel(50, 50, outer: 27, inner: 20);
            using (var f = Neon.FillPaint(Neon.WithAlpha(col, 0.3f)))
                c.DrawPath(wheel, f);
            Neon.Tube(c, wheel, col, 3.5f, glow: 0.6f);
            using var hub = Neon.Oval(50, 50, 8, 8);
            Neon.Tube(c, hub, Palette.Gold, 4f, glow: 0.5f);
        });
    }

    /// <summary>
    /// The outline of a gear: each tooth a flat-topped step out from the rim, its flanks narrowing a little, so the
    /// teeth read as teeth at the badge's small size rather than as a star.
    /// </summary>
    private static SKPath Wheel(float cx, float cy, float outer, float inner)
    {
        var points = new List<SKPoint>();
        var step = 2 * MathF.PI / Teeth;
        for (var i = 0; i < Teeth; i++)
        {
            var a = i * step - MathF.PI / 2;
            // Rim from the last tooth to this one, then up the tooth's flank, across its top, and down.
            points.Add(At(cx, cy, inner, a - step * 0.30f));
            points.Add(At(cx, cy, outer, a - step * 0.20f));
            points.Add(At(cx, cy, outer, a + step * 0.20f));
            points.Add(At(cx, cy, inner, a + step * 0.30f));
        }

        return Neon.Polygon([.. points]);
    }

    private static SKPoint At(float cx, float cy, float r, float angle) => new(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
}
