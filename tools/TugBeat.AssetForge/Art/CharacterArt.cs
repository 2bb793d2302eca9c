/*
 * Draws the singers from vector shapes: eight animation frames per style, a round icon, a portrait
 * card and the two-singer home picture. Idle and Sing turn a frame number into a Pose; the sprite
 * methods set a canvas transform and pass style and pose to DrawFigure, which works in fixed
 * design coordinates facing right. DrawFigure paints from back to front and adds Bob to the y of
 * the parts that move, while DrawHead runs inside a rotation for the tilt. Paths built by the
 * helpers belong to the caller, which disposes them.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>One pose of a singer: how far the body bobs, how open the mouth is, where the arms are.</summary>
public readonly record struct Pose(float Bob, float Mouth, float MicUp, float ArmUp, float Tilt, bool Blink, int Note);

/// <summary>
/// Stylised neon singers, drawn in a 400 x 500 design box with the feet at y 480 and scaled to the skin's
/// frame size. Opponents face right; the player's own character (skin 0) faces left, since it stands on the
/// right of the stage and the battle's facing rules mirror skin 0 the other way from every opponent.
/// The game mirrors them with a negative x scale.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Both cycles divide a full turn by these counts. Sing also indexes a four-entry mouth table,
    /// so raising SingFrames without adding entries there throws.
    /// </summary>
    public const int IdleFrames = 4, SingFrames = 4;

    /// <summary>
    /// Samples one sine turn, so a frame 4 would match the sway of frame 0 and the loop closes. Bob
    /// runs 4, 9, 4, -1 for i = 0 to 3; y grows downwards, so 9 is the lowest stance. Note -1 means
    /// no note.
    /// </summary>
    public static Pose Idle(int i)
    {
        float ph = i / (float)IdleFrames * MathF.PI * 2;
        return new Pose(4 + 5 * MathF.Sin(ph), 0, 0, 0, 1.5f * MathF.Sin(ph), i == 2, -1);
    }

    /// <summary>
    /// Bob runs 6, 14, 6, -2. The + 1 in ArmUp puts the arm out of step with the body, and 0.5 +
    /// 0.5 * sin keeps it between 0 and 1; i = 1 gives about 0.77. Notes come on odd frames: i = 1
    /// gives note 0 and i = 3 gives note 1.
    /// </summary>
    public static Pose Sing(int i)
    {
        float[] mouth = [0.55f, 1f, 0.7f, 0.95f];
        float ph = i / (float)SingFrames * MathF.PI * 2;
        return new Pose(6 + 8 * MathF.Sin(ph), mouth[i], 1, 0.5f + 0.5f * MathF.Sin(ph + 1), -4 + 3 * MathF.Sin(ph), false, i % 2 == 1 ? i / 2 : -1);
    }

    public static IEnumerable<Sprite> Frames(CharacterStyle s)
    {
        for (int i = 0; i < IdleFrames; i++)
            yield return Frame($"Sprites/Chars/{s.Folder}/Idle{i}", s, Idle(i));
        for (int i = 0; i < SingFrames; i++)
            yield return Frame($"Sprites/Chars/{s.Folder}/Sing{i}", s, Sing(i));
    }

    private static Sprite Frame(string path, CharacterStyle s, Pose pose) => Sprite.Draw(path, s.Width, s.Height, c =>
    {
        // Maps x to Width - x, so design x 0 lands on the right edge. Without the translate, the
        // negative scale would throw the figure off the left side.
        if (s == CharacterStyle.Skins[0])
        {
            c.Translate(s.Width, 0);
            c.Scale(-1, 1);
        }

        c.Scale(s.Width / 400f, s.Height / 500f);
        DrawFigure(c, s, pose);
    });

    public static Sprite Icon(string path, CharacterStyle s) => Sprite.Draw(path, 150, 150, c =>
    {
        using var ring = Neon.Oval(75, 75, 66, 66);
        using (var fill = Neon.FillPaint(Palette.Night))
        {
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(75, 60), 80, [Neon.Dark(s.Neon, 0.5f), Palette.Night], SKShaderTileMode.Clamp);
            c.DrawPath(ring, fill);
        }
        c.Save();
        c.ClipPath(ring, antialias: true);
        // Points pass through the last call first: design point (210, 150) moves to the origin,
        // shrinks to 0.78 and lands on (75, 84). The head centre, (208, 140), so ends up near (73,
        // 76), about the middle of the ring.
        c.Translate(75, 84);
        c.Scale(0.78f);
        c.Translate(-210, -150);
        DrawFigure(c, s, new Pose(0, 0.35f, 0, 0, 0, false, -1), withMic: false);
        c.Restore();
        // Drawn after Restore, so the clip can't cut off the outer half of the rim, and last, so
        // it covers the cut edge of the figure.
        Neon.Tube(c, ring, s.Neon, 5f, glow: 0.5f);
    });

    public static Sprite Portrait(string path, CharacterStyle s, int w, int h) => Sprite.Draw(path, w, h, c =>
    {
        using var card = Neon.RoundRect(8, 8, w - 16, h - 16, Math.Min(w, h) * 0.1f);
        using (var fill = Neon.FillPaint(Palette.Night))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, h - 8),
                [Neon.Dark(s.Neon, 0.45f), Neon.Dark(s.Neon, 0.88f)], SKShaderTileMode.Clamp);
            c.DrawPath(card, fill);
        }
        c.Save();
        c.ClipPath(card, antialias: true);
        // Fill the card with the figure: by width for narrow cards, by height for wide ones.
        float k = Math.Min((w - 16) / 230f, (h - 24) / 480f);
        // k is the smaller ratio, so a 230 x 480 design area fits both ways: a 200 x 504 card gets
        // min(0.8, 1) = 0.8. Design point (220, 482) is pinned to the middle, 14 px above the
        // bottom. The scale is positive only if w exceeds 16 and h exceeds 24.
        c.Translate(w / 2f, h - 14);
        c.Scale(k);
        c.Translate(-220, -482);
        // Mouth 0.25 is under the 0.3 limit in Mouth, so the portrait smiles with closed lips,
        // while the icon's 0.35 opens them.
        DrawFigure(c, s, new Pose(2, 0.25f, 0, 0, 0, false, -1));
        c.Restore();
        Neon.Tube(c, card, s.Neon, 5f, glow: 0.6f);
    });

    /// <summary>Two singers facing off with a "VS" between them, for the home screen.</summary>
    public static Sprite HomeArt(string path) => Sprite.Draw(path, 1920, 1080, c =>
    {
        var left = CharacterStyle.Skins[0];
        var right = CharacterStyle.Skins[1];
        // DrawFigure faces right for skin 0 too, since the flip sits in Frame; here the second
        // figure gets the negative x scale, so the two face each other. Both pin design point
        // (200, 480) to y 1040, and Restore keeps the first transform out of the second.
        c.Save();
        c.Translate(560, 1040);
        c.Scale(1.9f);
        c.Translate(-200, -480);
        DrawFigure(c, left, Sing(1));
        c.Restore();
        c.Save();
        c.Translate(1360, 1040);
        c.Scale(-1.9f, 1.9f);
        c.Translate(-200, -480);
        DrawFigure(c, right, Idle(0));
        c.Restore();
        using (var flash = Neon.FillPaint(Neon.WithAlpha(Palette.Gold, 0.35f), 60))
            c.DrawCircle(960, 560, 150, flash);
        using (var bolt = Neon.Polygon(new(990, 380), new(900, 580), new(960, 580), new(920, 740), new(1030, 520), new(968, 520), new(1010, 380)))
        {
            using var f = Neon.FillPaint(Neon.WithAlpha(Palette.Gold, 0.25f));
            c.DrawPath(bolt, f);
            Neon.Tube(c, bolt, Palette.Gold, 5f);
        }
        Neon.Text2(c, "VS", 960, 560, 150, Palette.Cyan, Palette.Pink, weight: 0.17f, slant: 0.15f);
    });

    /// <summary>
    /// The order of calls is the depth order, so moving a step changes what covers what. The caller
    /// sets the scale and any mirroring beforehand. withMic drops only the microphone; the front
    /// arm and hand are still drawn.
    /// </summary>
    public static void DrawFigure(SKCanvas c, CharacterStyle s, Pose p, bool withMic = true)
    {
        float b = p.Bob;
        float hipY = 330 + b;
        // Half the shoulder width, measured from x 205. Arms and upper torso corners follow it,
        // while the hips stay at 172 to 236; Shoulders = 1 gives a top edge from 155 to 255.
        float sw = 50 * s.Shoulders;
        var rim = s.Neon;
        var rimSoft = Neon.WithAlpha(s.Neon, 0.9f);

        // Painted before the body so this hair falls behind the shoulders, and therefore outside
        // the rotation that tilts the head.
        if (s.Hair == Hair.Ponytail) DrawPonytail(c, s, b, p.Tilt);
        if (s.Hair == Hair.Afro) DrawAfroBack(c, s, b, p.Tilt);

        // Back arm: hangs at idle, swings out and up while singing.
        var bShoulder = new SKPoint(205 - sw + 10, 232 + b);
        // For Sing(1), with Bob 14 and ArmUp 0.77, the hand is about 47 px left of the shoulder at
        // y 262; at ArmUp 0 it would hang at y 336.
        var bHand = Lerp(new SKPoint(bShoulder.X - 8, 322 + b), new SKPoint(bShoulder.X - 58, 226 + b), p.ArmUp);
        var bElbow = Lerp(new SKPoint(bShoulder.X - 10, 280 + b), new SKPoint(bShoulder.X - 40, 282 + b), p.ArmUp);
        Limb(c, [bShoulder, bElbow, bHand], 24, Neon.Dark(s.Jacket, 0.2f), rimSoft);
        Hand(c, s, bHand);

        // Legs: the hips bob, the feet stay put.
        Limb(c, [new(188, hipY), new(180, 400 + b * 0.5f), new(176, 462)], 32, s.Pants, rimSoft);
        Limb(c, [new(224, hipY), new(232, 400 + b * 0.5f), new(236, 462)], 32, Neon.Lerp(s.Pants, SKColors.White, 0.06f), rimSoft);
        Shoe(c, s, 176, 468);
        Shoe(c, s, 238, 468);

        // Torso.
        using (var torso = Rounded(Neon.Polygon(new(205 - sw, 216 + b), new(205 + sw, 216 + b), new(236, hipY + 10), new(172, hipY + 10)), 18))
        {
            using var fill = Neon.FillPaint(s.Jacket);
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 216 + b), new SKPoint(0, hipY + 10),
                [Neon.Lerp(s.Jacket, SKColors.White, 0.12f), Neon.Dark(s.Jacket, 0.35f)], SKShaderTileMode.Clamp);
            c.DrawPath(torso, fill);
            Neon.Tube(c, torso, rim, 4.5f, glow: 0.7f, core: 0.6f);
        }
        Emblem(c, s, new SKPoint(214, 272 + b));

        // Neck and head, tilted around the neck.
        using (var neck = Neon.FillPaint(Neon.Dark(s.Skin, 0.15f)))
            c.DrawRect(194, 188 + b, 24, 32, neck);
        // The pivot lies inside the neck rectangle, so the head turns without coming off the body.
        // Restore has to come before the front arm, which doesn't tilt.
        c.Save();
        c.RotateDegrees(p.Tilt, 206, 205 + b);
        DrawHead(c, s, b, p);
        c.Restore();

        // Front arm with the microphone: low at idle, at the mouth while singing.
        var fShoulder = new SKPoint(205 + sw - 8, 234 + b);
        // At rest the hand hangs relative to the shoulder, but at MicUp 1 it goes to a fixed x of
        // 262, so the microphone meets the mouth whatever the shoulder width.
        var fHand = Lerp(new SKPoint(fShoulder.X + 14, 318 + b), new SKPoint(262, 214 + b), p.MicUp);
        var fElbow = Lerp(new SKPoint(fShoulder.X + 16, 280 + b), new SKPoint(fShoulder.X + 40, 262 + b), p.MicUp);
        Limb(c, [fShoulder, fElbow, fHand], 26, Neon.Lerp(s.Jacket, SKColors.White, 0.05f), rim);
        if (withMic)
        {
            // At MicUp 1 the ball sits 42 px right of the mouth centre, which is (244, 172 + b)
            // before tilt. Less the ball's radius of 16 and a wide-open mouth's 12, that leaves a
            // 14 px gap. The hand is drawn afterwards so it covers the grip.
            var micHead = Lerp(new SKPoint(fHand.X + 4, fHand.Y - 46), new SKPoint(286, 180 + b), p.MicUp);
            Mic(c, s, fHand, micHead);
        }
        Hand(c, s, fHand);

        // Sing(1) puts note 0 at (322, 111) and Sing(3) puts note 1 at (348, 73), so the second
        // appears higher and further right.
        if (p.Note >= 0) Note(c, s, 322 + p.Note * 26, 104 - p.Note * 30 + b * 0.5f);
    }

    private static void DrawHead(SKCanvas c, CharacterStyle s, float b, Pose p)
    {
        // Centre of the face, from which the features are offset. DrawPonytail repeats the same
        // two values, so change them together or the tail leaves the head.
        float hx = 208, hy = 140 + b;
        if (s.Hair is Hair.Spiky or Hair.Mohawk) DrawHairBack(c, s, hx, hy);
        // Ear, face, and a rim of neon around the face.
        using (var ear = Neon.Oval(hx - 36, hy + 8, 10, 14))
        {
            using var f = Neon.FillPaint(Neon.Dark(s.Skin, 0.1f));
            c.DrawPath(ear, f);
        }
        using (var face = Neon.Oval(hx, hy, 56, 62))
        {
            using var f = Neon.FillPaint(s.Skin);
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(hx + 18, hy - 14), 80, [Neon.Lerp(s.Skin, SKColors.White, 0.18f), Neon.Dark(s.Skin, 0.12f)], SKShaderTileMode.Clamp);
            c.DrawPath(face, f);
            Neon.Tube(c, face, Neon.WithAlpha(s.Neon, 0.85f), 3.2f, glow: 0.5f, core: 0.3f);
        }
        if (s.Headphones)
        {
            using var band = new SKPathBuilder();
            band.AddArc(new SKRect(hx - 64, hy - 74, hx + 50, hy + 40), 195, 130);
            using var bp = band.Detach();
            Neon.Tube(c, bp, s.Accent, 7f, glow: 0.6f);
            using var cup = Neon.RoundRect(hx - 50, hy - 12, 24, 40, 10);
            using var cf = Neon.FillPaint(Neon.Dark(s.Accent, 0.5f));
            c.DrawPath(cup, cf);
            Neon.Tube(c, cup, s.Accent, 3.5f, glow: 0.6f);
        }

        // Eyes look right; the far eye is a little narrower.
        if (s.Shades)
        {
            using var sh = Rounded(Neon.Polygon(new(hx + 2, hy - 14), new(hx + 60, hy - 16), new(hx + 54, hy + 4), new(hx + 34, hy + 6), new(hx + 30, hy - 2), new(hx + 24, hy + 6), new(hx + 6, hy + 4)), 5);
            using var f = Neon.FillPaint(new SKColor(0x10, 0x08, 0x20));
            c.DrawPath(sh, f);
            Neon.Tube(c, sh, s.Accent, 3f, glow: 0.6f, core: 0.5f);
            using var glint = Neon.StrokePaint(Neon.WithAlpha(SKColors.White, 0.8f), 2.5f);
            c.DrawLine(hx + 12, hy - 8, hx + 20, hy - 10, glint);
        }
        else
        {
            Eye(c, hx + 16, hy - 4, 9, 11, p.Blink);
            Eye(c, hx + 42, hy - 5, 7, 10.5f, p.Blink);
            using var brow = Neon.StrokePaint(Neon.Dark(s.HairColor, 0.2f), 4f);
            c.DrawLine(hx + 6, hy - 22, hx + 24, hy - 24, brow);
            c.DrawLine(hx + 35, hy - 24, hx + 49, hy - 22, brow);
        }
        using (var nose = Neon.Line(new(hx + 50, hy + 2), new(hx + 56, hy + 14), new(hx + 49, hy + 16)))
        {
            using var np = Neon.StrokePaint(Neon.Dark(s.Skin, 0.35f), 2.5f);
            c.DrawPath(nose, np);
        }
        Mouth(c, s, hx + 36, hy + 32, p.Mouth);
        DrawHairFront(c, s, hx, hy);
    }

    private static void Eye(SKCanvas c, float x, float y, float rx, float ry, bool blink)
    {
        if (blink)
        {
            using var lid = Neon.StrokePaint(new SKColor(0x20, 0x10, 0x20), 3f);
            c.DrawLine(x - rx, y + 2, x + rx, y + 2, lid);
            return;
        }
        using var white = Neon.FillPaint(SKColors.White);
        c.DrawOval(x, y, rx, ry, white);
        using var pupil = Neon.FillPaint(new SKColor(0x18, 0x0C, 0x28));
        // Shifted right by 0.35 rx with a half-width of 0.55 rx, the pupil reaches 0.9 rx and
        // stops just short of the white's edge.
        c.DrawOval(x + rx * 0.35f, y + 1, rx * 0.55f, ry * 0.62f, pupil);
        using var glint = Neon.FillPaint(SKColors.White);
        c.DrawCircle(x + rx * 0.5f, y - ry * 0.2f, 2.2f, glint);
    }

    private static void Mouth(SKCanvas c, CharacterStyle s, float x, float y, float open)
    {
        // A nearly closed mouth becomes a stroke: the arc from 20 to 150 degrees passes through
        // the bottom of its box, because y grows downwards, and so curves up at the ends.
        if (open < 0.3f)
        {
            using var smile = new SKPathBuilder();
            smile.AddArc(new SKRect(x - 12, y - 10, x + 10, y + 4), 20, 130);
            using var sp = smile.Detach();
            using var paint = Neon.StrokePaint(new SKColor(0x6A, 0x18, 0x28), 3.5f);
            c.DrawPath(sp, paint);
            return;
        }
        // open 0.55 gives radii of 10.2 and 10.05, open 1 gives 12 and 15. Lowering the centre by
        // 0.3 ry makes the mouth open more downwards than upwards.
        float rx = 8 + 4 * open, ry = 4 + 11 * open;
        using var m = Neon.Oval(x, y + ry * 0.3f, rx, ry);
        using (var f = Neon.FillPaint(new SKColor(0x3A, 0x06, 0x16)))
            c.DrawPath(m, f);
        c.Save();
        // The tongue reaches y + 1.6 ry but the mouth ends at y + 1.3 ry, so the clip trims it.
        // The outline follows Restore to keep its full width.
        c.ClipPath(m, antialias: true);
        using (var tongue = Neon.FillPaint(new SKColor(0xF0, 0x5A, 0x7A)))
            c.DrawOval(x + 1, y + ry * 1.1f, rx * 0.8f, ry * 0.5f, tongue);
        c.Restore();
        using var rimP = Neon.StrokePaint(new SKColor(0x7A, 0x1A, 0x30), 2.5f);
        c.DrawPath(m, rimP);
    }

    private static void DrawHairBack(SKCanvas c, CharacterStyle s, float hx, float hy)
    {
        if (s.Hair == Hair.Spiky)
        {
            using var spikes = Rounded(Neon.Polygon(
                new(hx - 58, hy - 2), new(hx - 82, hy - 30), new(hx - 52, hy - 44), new(hx - 66, hy - 84), new(hx - 24, hy - 66),
                new(hx - 14, hy - 104), new(hx + 14, hy - 70), new(hx + 42, hy - 98), new(hx + 46, hy - 58), new(hx + 80, hy - 62),
                new(hx + 56, hy - 26), new(hx + 20, hy - 40), new(hx - 30, hy - 30)), 6);
            HairShape(c, s, spikes);
        }
        else if (s.Hair == Hair.Mohawk)
        {
            using var fin = Rounded(Neon.Polygon(
                new(hx - 44, hy - 30), new(hx - 62, hy - 70), new(hx - 30, hy - 64), new(hx - 34, hy - 104), new(hx - 4, hy - 80),
                new(hx + 8, hy - 116), new(hx + 24, hy - 76), new(hx + 52, hy - 92), new(hx + 42, hy - 50), new(hx + 10, hy - 56)), 5);
            HairShape(c, s, fin);
        }
    }

    private static void DrawHairFront(SKCanvas c, CharacterStyle s, float hx, float hy)
    {
        // Runs last in DrawHead, so the hair lies over the forehead and the headphone band. There
        // is no default case: a Hair value not listed draws nothing here.
        switch (s.Hair)
        {
            case Hair.Spiky:
            {
                using var fringe = Rounded(Neon.Polygon(new(hx - 50, hy - 30), new(hx - 10, hy - 60), new(hx + 30, hy - 56), new(hx + 58, hy - 30),
                    new(hx + 36, hy - 34), new(hx + 30, hy - 20), new(hx + 14, hy - 36), new(hx - 6, hy - 26), new(hx - 20, hy - 38), new(hx - 40, hy - 16)), 4);
                HairShape(c, s, fringe);
                break;
            }
            case Hair.Ponytail:
            {
                using var cap = new SKPathBuilder();
                cap.MoveTo(hx - 58, hy + 10);
                cap.CubicTo(hx - 66, hy - 60, hx + 10, hy - 84, hx + 58, hy - 36);
                cap.CubicTo(hx + 30, hy - 44, hx + 6, hy - 30, hx - 30, hy - 32);
                cap.CubicTo(hx - 40, hy - 20, hx - 44, hy, hx - 44, hy + 16);
                cap.Close();
                using var cp = cap.Detach();
                HairShape(c, s, cp);
                break;
            }
            case Hair.Afro:
            {
                using var top = new SKPathBuilder();
                top.MoveTo(hx - 56, hy - 6);
                top.CubicTo(hx - 56, hy - 70, hx + 50, hy - 80, hx + 56, hy - 24);
                top.CubicTo(hx + 30, hy - 40, hx - 10, hy - 40, hx - 40, hy - 16);
                top.Close();
                using var tp = top.Detach();
                HairShape(c, s, tp);
                break;
            }
            case Hair.Buzz:
            {
                using var buzz = new SKPathBuilder();
                buzz.MoveTo(hx - 56, hy - 4);
                buzz.CubicTo(hx - 56, hy - 66, hx + 44, hy - 76, hx + 54, hy - 30);
                buzz.CubicTo(hx + 20, hy - 44, hx - 20, hy - 44, hx - 44, hy - 10);
                buzz.Close();
                using var bp = buzz.Detach();
                HairShape(c, s, bp);
                break;
            }
            case Hair.Beanie:
            {
                using var hat = new SKPathBuilder();
                hat.MoveTo(hx - 60, hy - 16);
                hat.CubicTo(hx - 62, hy - 92, hx + 58, hy - 100, hx + 62, hy - 20);
                hat.Close();
                using var hp = hat.Detach();
                HairShape(c, s, hp);
                using var brim = Neon.RoundRect(hx - 64, hy - 30, 128, 20, 10);
                using var bf = Neon.FillPaint(Neon.Dark(s.Accent, 0.3f));
                c.DrawPath(brim, bf);
                Neon.Tube(c, brim, s.Accent, 3.5f, glow: 0.6f);
                using var pom = Neon.Oval(hx - 4, hy - 84, 14, 14);
                using var pf = Neon.FillPaint(s.Accent);
                c.DrawPath(pom, pf);
                break;
            }
            case Hair.Pompadour:
            {
                using var quiff = new SKPathBuilder();
                quiff.MoveTo(hx - 56, hy + 4);
                quiff.CubicTo(hx - 70, hy - 70, hx - 10, hy - 112, hx + 52, hy - 96);
                quiff.CubicTo(hx + 92, hy - 86, hx + 84, hy - 46, hx + 50, hy - 44);
                quiff.CubicTo(hx + 10, hy - 44, hx - 24, hy - 40, hx - 40, hy + 4);
                quiff.Close();
                using var qp = quiff.Detach();
                HairShape(c, s, qp);
                break;
            }
            // The whole mohawk is the fin that DrawHairBack paints behind the face, so the front
            // adds nothing.
            case Hair.Mohawk:
                break;
        }
    }

    /// <summary>
    /// Tilt comes in as a number because the head's rotation isn't active here. It moves one
    /// control point, so a tilt of -4 raises the upper curve slightly and the tip stays put.
    /// </summary>
    private static void DrawPonytail(SKCanvas c, CharacterStyle s, float b, float tilt)
    {
        using var tail = new SKPathBuilder();
        float hx = 208, hy = 140 + b;
        tail.MoveTo(hx - 40, hy - 40);
        tail.CubicTo(hx - 110, hy - 50 + tilt, hx - 120, hy + 40, hx - 84, hy + 110);
        tail.CubicTo(hx - 90, hy + 50, hx - 70, hy, hx - 30, hy - 10);
        tail.Close();
        using var tp = tail.Detach();
        HairShape(c, s, tp);
    }

    private static void DrawAfroBack(SKCanvas c, CharacterStyle s, float b, float tilt)
    {
        float hx = 204, hy = 118 + b;
        // Radii alternate between 92 and 82, giving 12 bumps that Rounded then softens. The count
        // has to stay even, or two equal radii would meet where the outline closes.
        var pts = new SKPoint[24];
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.PI * 2;
            float r = i % 2 == 0 ? 92 : 82;
            pts[i] = new SKPoint(hx + r * MathF.Cos(a), hy + r * 0.86f * MathF.Sin(a));
        }
        using var puff = Rounded(Neon.Polygon(pts), 14);
        HairShape(c, s, puff);
    }

    private static void HairShape(SKCanvas c, CharacterStyle s, SKPath path)
    {
        // The gradient spans the path's own bounds, so each hair shape runs from light at its top
        // to dark at its bottom, whatever its size or place.
        using var f = Neon.FillPaint(s.HairColor);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, path.Bounds.Top), new SKPoint(0, path.Bounds.Bottom),
            [Neon.Lerp(s.HairColor, SKColors.White, 0.25f), Neon.Dark(s.HairColor, 0.25f)], SKShaderTileMode.Clamp);
        c.DrawPath(path, f);
        Neon.Tube(c, path, Neon.Lerp(s.Neon, s.HairColor, 0.3f), 3.2f, glow: 0.6f, core: 0.4f);
    }

    /// <summary>
    /// Strokes one path three times, widest first: for width 24 that is 40, 31 and 24, leaving a
    /// rim of 3.5 px on each side. Stroking the whole limb in each pass keeps the rim from crossing
    /// the elbow or knee.
    /// </summary>
    private static void Limb(SKCanvas c, SKPoint[] pts, float width, SKColor fill, SKColor rim)
    {
        using var path = Neon.Line(pts);
        // A thin neon rim with a tight halo: a wide one would blur a whole limb into fog.
        using (var halo = Neon.StrokePaint(Neon.WithAlpha(rim, 0.5f), width + 16, 5))
            c.DrawPath(path, halo);
        using (var edge = Neon.StrokePaint(rim, width + 7))
            c.DrawPath(path, edge);
        using var body = Neon.StrokePaint(fill, width);
        c.DrawPath(path, body);
    }

    private static void Hand(SKCanvas c, CharacterStyle s, SKPoint at)
    {
        using var h = Neon.Oval(at.X, at.Y, 12, 12);
        using var f = Neon.FillPaint(s.Skin);
        c.DrawPath(h, f);
        using var r = Neon.StrokePaint(Neon.Dark(s.Skin, 0.35f), 2.5f);
        c.DrawPath(h, r);
    }

    private static void Shoe(SKCanvas c, CharacterStyle s, float x, float y)
    {
        using var shoe = Neon.RoundRect(x - 20, y - 12, 50, 22, 10);
        using var f = Neon.FillPaint(new SKColor(0xF4, 0xF0, 0xFF));
        c.DrawPath(shoe, f);
        Neon.Tube(c, shoe, s.Accent, 3f, glow: 0.5f, core: 0.2f);
    }

    private static void Mic(SKCanvas c, CharacterStyle s, SKPoint hand, SKPoint head)
    {
        var dir = new SKPoint(head.X - hand.X, head.Y - hand.Y);
        // Used as a divisor, so hand and head must not coincide. The offsets in DrawFigure are (4,
        // -46) at rest and (24, -34) when singing, giving lengths of about 46 and 42. The handle
        // then extends 16 units past the hand.
        float len = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
        var tail = new SKPoint(hand.X - dir.X / len * 16, hand.Y - dir.Y / len * 16);
        using (var handle = Neon.Line(tail, head))
        {
            using var hp = Neon.StrokePaint(new SKColor(0x28, 0x26, 0x34), 12);
            c.DrawPath(handle, hp);
            using var hr = Neon.StrokePaint(Neon.WithAlpha(SKColors.White, 0.5f), 2);
            c.DrawPath(handle, hr);
        }
        using var ball = Neon.Oval(head.X, head.Y, 16, 16);
        using (var glow = Neon.FillPaint(Neon.WithAlpha(s.Accent, 0.6f), 10))
            c.DrawPath(ball, glow);
        using (var f = Neon.FillPaint(SKColors.Silver))
        {
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(head.X - 5, head.Y - 6), 20, [SKColors.White, new SKColor(0x80, 0x80, 0x94)], SKShaderTileMode.Clamp);
            c.DrawPath(ball, f);
        }
        using var grid = Neon.StrokePaint(Neon.WithAlpha(new SKColor(0x40, 0x40, 0x50), 0.7f), 1.5f);
        for (int i = -1; i <= 1; i++) c.DrawLine(head.X - 14, head.Y + i * 7, head.X + 14, head.Y + i * 7, grid);
        Neon.Tube(c, ball, s.Accent, 2.5f, glow: 0.5f, core: 0.6f);
    }

    private static void Emblem(SKCanvas c, CharacterStyle s, SKPoint at)
    {
        // The using block below disposes whichever path is chosen, so each arm has to supply one
        // that nothing else holds. Numbers outside 0 to 5 get the rounded rectangle.
        SKPath path = s.Emblem switch
        {
            0 => Neon.Polygon(new(at.X + 4, at.Y - 22), new(at.X - 12, at.Y + 2), new(at.X, at.Y + 2), new(at.X - 6, at.Y + 22), new(at.X + 12, at.Y - 4), new(at.X, at.Y - 4)),
            1 => TextArt.Star(at.X, at.Y, 18, 7.5f),
            2 => Heart(at),
            3 => Neon.Polygon(new(at.X, at.Y - 18), new(at.X + 18, at.Y), new(at.X, at.Y + 18), new(at.X - 18, at.Y)),
            4 => Neon.Oval(at.X, at.Y, 15, 15),
            5 => Neon.Polygon(new(at.X - 16, at.Y - 14), new(at.X + 16, at.Y - 14), new(at.X, at.Y + 18)),
            _ => Neon.RoundRect(at.X - 15, at.Y - 12, 30, 24, 6),
        };
        using (path)
        {
            using var f = Neon.FillPaint(Neon.WithAlpha(s.Accent, 0.35f));
            c.DrawPath(path, f);
            Neon.Tube(c, path, s.Accent, 3.2f, glow: 0.7f);
        }
    }

    /// <summary>
    /// Starts at the bottom tip, climbs the left lobe to the notch at at.Y - 8 and returns down the
    /// right with mirrored offsets. The detached path outlives the builder, and Emblem disposes it.
    /// </summary>
    private static SKPath Heart(SKPoint at)
    {
        using var h = new SKPathBuilder();
        h.MoveTo(at.X, at.Y + 16);
        h.CubicTo(at.X - 26, at.Y - 2, at.X - 14, at.Y - 22, at.X, at.Y - 8);
        h.CubicTo(at.X + 14, at.Y - 22, at.X + 26, at.Y - 2, at.X, at.Y + 16);
        h.Close();
        return h.Detach();
    }

    /// <summary>
    /// The stem starts with its own MoveTo, so no line joins it to the oval. The path stays open
    /// because it is only traced by a tube; closing it would add a line from the flag back to the
    /// stem's foot.
    /// </summary>
    private static void Note(SKCanvas c, CharacterStyle s, float x, float y)
    {
        using var n = new SKPathBuilder();
        n.AddOval(new SKRect(x - 9, y + 14, x + 5, y + 24), SKPathDirection.Clockwise);
        n.MoveTo(x + 4, y + 18);
        n.LineTo(x + 4, y - 12);
        n.LineTo(x + 16, y - 4);
        using var np = n.Detach();
        Neon.Tube(c, np, s.Accent, 3f, glow: 0.7f);
    }

    /// <summary>
    /// Takes ownership of p and disposes it, so callers can pass a fresh polygon directly but must
    /// not use it afterwards. GetFillPath bakes the corner effect into a new path, which lets fill
    /// and neon outline follow the same rounded shape.
    /// </summary>
    private static SKPath Rounded(SKPath p, float r)
    {
        using (p)
        {
            using var corner = SKPathEffect.CreateCorner(r);
            using var paint = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
            return paint.GetFillPath(p);
        }
    }

    /// <summary>
    /// t = 0 gives a and t = 1 gives b. t isn't clamped, so a pose value outside that range would
    /// carry a joint past its end positions.
    /// </summary>
    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
