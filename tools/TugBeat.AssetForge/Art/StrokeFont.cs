/*
 * Turns text into stroke paths from a table of small glyph descriptions. Build runs once, by the
 * time the table is first read: Parse splits each description into strokes and AddArc flattens
 * curves into points, so from then on a glyph is just a set of polylines. Get picks the glyph for
 * a character, Advance and Measure add up widths in grid units, and TextPath scales the points to
 * pixels and flips y for the canvas. Measure and TextPath both step the pen by width plus Gap plus
 * tracking; change one and centred or fitted text no longer matches its measured width.
 */
using System.Globalization;
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>
/// Our own neon-tube lettering: every glyph is a set of strokes on a grid where the baseline is
/// y = 0, capitals and ascenders reach y = 10, lower case y = 7 and descenders y = -3 (y up).
/// Commands: "M x y" move, "L x y" line, "A cx cy rx ry from to" arc as a new stroke,
/// "a ..." arc that continues the current stroke, "E cx cy rx ry" closed ellipse.
/// Angles are degrees, counter-clockwise from +x; an arc runs from "from" to "to" either way.
/// </summary>
public static class StrokeFont
{
    /// <summary>
    /// Grid height of a capital and the divisor that turns a pixel cap height into a scale. The
    /// coordinates in Build are written against this 10, so changing it alone rescales the text
    /// instead of redrawing the glyphs.
    /// </summary>
    public const float CapHeight = 10f;
    /// <summary>
    /// Space after a glyph, in grid units. Glyphs of width 0 such as '!' and 'i' still move the pen
    /// by 2.4 because of it.
    /// </summary>
    public const float Gap = 2.4f;

    // Char is the character the glyph draws, as in the game's font atlas.
#pragma warning disable CA1720
    public sealed record Glyph(char Char, float Width, List<List<SKPoint>> Strokes);
#pragma warning restore CA1720

    /// <summary>
    /// Filled by the type initializer, so a malformed description surfaces as a
    /// TypeInitializationException at first use, not at the call that draws the bad character. Get
    /// hands out these same Glyph objects with their mutable lists; editing a stroke would change
    /// that letter for later text too.
    /// </summary>
    private static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>
    /// Exact match only, without the fallbacks of Get. Has('é') is false, yet Get('é') still
    /// returns a glyph.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>
    /// Tries the exact character, then its upper case, then '?'. For 'é' neither 'é' nor 'É' is in
    /// the table, so '?' is drawn. The '?' entry must stay in Build, or an unknown character throws
    /// KeyNotFoundException here.
    /// </summary>
    public static Glyph Get(char c) =>
        Glyphs.TryGetValue(c, out var g) ? g : Glyphs.TryGetValue(char.ToUpperInvariant(c), out var u) ? u : Glyphs['?'];

    public static float Advance(char c) => Get(c).Width + Gap;

    /// <summary>Width in grid units of a line of text, without the trailing gap.</summary>
    public static float Measure(string text, float tracking = 0f)
    {
        // "GO!" adds 9 + 9.4 + 2.4 = 20.8, and taking off the last gap leaves 18.4. Empty text
        // needs its own case below because the subtraction would make it negative. Slant is not
        // part of the width, so callers that lean the text must allow for it themselves.
        float w = 0;
        foreach (char c in text) w += Advance(c) + tracking;
        return text.Length == 0 ? 0 : w - Gap - tracking;
    }

    /// <summary>
    /// The strokes of a text as one path in pixels: pen starts at (x, baseline), y grows down,
    /// the cap height becomes <paramref name="capPx"/> pixels.
    /// </summary>
    public static SKPath TextPath(string text, float x, float baseline, float capPx, float tracking = 0f, float slant = 0f)
    {
        // Pixels per grid unit: a capPx of 60 gives 6, so a 7-unit wide 'O' comes out 42 pixels
        // wide.
        float s = capPx / CapHeight;
        using var path = new SKPathBuilder();
        float pen = 0;
        foreach (char c in text)
        {
            var g = Get(c);
            foreach (var stroke in g.Strokes)
            {
                for (int i = 0; i < stroke.Count; i++)
                {
                    var p = stroke[i];
                    // Slant shifts a point right in proportion to its height above the baseline.
                    // With 0.12 the top of a capital moves 1.2 units, the baseline stays put and
                    // descenders move left.
                    float px = x + (pen + p.X + p.Y * slant) * s;
                    float py = baseline - p.Y * s;
                    if (i == 0) path.MoveTo(px, py);
                    else path.LineTo(px, py);
                }
                // A stroke of one point would be a bare move with no length, which leaves nothing
                // to stroke. The extra 0.01 pixel gives it a segment, so round caps can show it as
                // a dot.
                if (stroke.Count == 1) path.LineTo(x + (pen + stroke[0].X + stroke[0].Y * slant) * s + 0.01f, baseline - stroke[0].Y * s);
            }
            // Tracking is added in grid units before scaling, so letter spacing grows with the cap
            // height.
            pen += g.Width + Gap + tracking;
        }
        // Detach hands the finished path to the caller, who must dispose it; the using above
        // releases only the builder.
        return path.Detach();
    }

    private static Dictionary<char, Glyph> Build()
    {
        // Each entry is character, width, description. Width only places the next glyph and
        // strokes may pass it: the foot of '1' ends at x = 5.2 with a width of 4.8. A space has no
        // strokes and moves the pen by 1 + 2.4 = 3.4 units.
        var defs = new (char c, float w, string d)[]
        {
            (' ', 1.0f, ""),
            ('!', 0f, "M0 10 L0 3.2 M0 0.1 L0 0"),
            ('"', 1.8f, "M0 10 L0 7 M1.8 10 L1.8 7"),
            ('#', 6.4f, "M1.6 0 L2.6 10 M4 0 L5 10 M0.2 6.6 L6.4 6.6 M0 3.4 L6.2 3.4"),
            ('$', 5.6f, "A2.8 7.5 2.7 2.5 20 270 a2.8 2.5 2.8 2.5 90 -160 M2.8 11 L2.8 -1"),
            ('%', 6.6f, "E1.4 8.4 1.4 1.6 E5.2 1.6 1.4 1.6 M6 10 L0.6 0"),
            ('&', 6.4f, "M6.2 0 L1.6 6.4 a2.9 8.1 1.5 1.9 225 -50 L0.9 3.2 a2.7 2.3 2.3 2.3 160 390 L6.2 4.6"),
            ('\'', 0f, "M0 10 L0 7"),
            ('(', 2.8f, "A3.6 3.5 3 7 120 240"),
            (')', 2.8f, "A-0.8 3.5 3 7 60 -60"),
            ('*', 4.4f, "M2.2 10 L2.2 5 M0 8.8 L4.4 6.2 M0 6.2 L4.4 8.8"),
            ('+', 5.6f, "M0 4 L5.6 4 M2.8 1.2 L2.8 6.8"),
            (',', 1.0f, "M1 0.4 L0 -2.2"),
            ('-', 3.6f, "M0 4 L3.6 4"),
            ('.', 0f, "M0 0.1 L0 0"),
            ('/', 4.4f, "M0 -1 L4.4 10.5"),
            ('0', 5.6f, "E2.8 5 2.8 5 M1.2 2.2 L4.4 7.8"),
            ('1', 4.8f, "M0.6 7.8 L2.8 10 L2.8 0 M0.4 0 L5.2 0"),
            ('2', 5.6f, "A2.8 7.2 2.7 2.8 160 -30 L0 0 L5.6 0"),
            ('3', 5.6f, "A2.8 7.5 2.5 2.5 150 -90 a2.8 2.5 2.8 2.5 90 -150 M1.6 5 L2.8 5"),
            ('4', 5.8f, "M4.2 0 L4.2 10 L0 3 L5.8 3"),
            ('5', 5.6f, "M5.2 10 L0.7 10 L0.3 5.4 a2.8 3.2 2.8 3.2 140 -150"),
            ('6', 5.6f, "E2.8 3 2.8 3 M0.25 4.2 L3.8 10"),
            ('7', 5.6f, "M0 10 L5.6 10 L2 0"),
            ('8', 5.6f, "E2.8 7.6 2.4 2.4 E2.8 2.6 2.8 2.6"),
            ('9', 5.6f, "E2.8 7 2.8 3 M5.35 5.8 L1.8 0"),
            (':', 0f, "M0 0.1 L0 0 M0 6 L0 6.1"),
            (';', 1.0f, "M1 0.4 L0 -2.2 M1 6 L1 6.1"),
            ('<', 5f, "M5 7.6 L0 4 L5 0.4"),
            ('=', 5.2f, "M0 5.4 L5.2 5.4 M0 2.6 L5.2 2.6"),
            ('>', 5f, "M0 7.6 L5 4 L0 0.4"),
            ('?', 5.2f, "A2.6 7.6 2.6 2.4 160 -60 L2.6 4.2 L2.6 3 M2.6 0.1 L2.6 0"),
            ('@', 8.4f, "E4.1 4.4 1.6 1.9 M5.7 6.4 L5.7 3 a6.9 3 1.2 1.3 180 360 a4.2 4.4 4.2 5.2 10 300"),
            ('A', 6.6f, "M0 0 L3.3 10 L6.6 0 M1.2 3.6 L5.4 3.6"),
            ('B', 5.8f, "M0 5.2 L3.2 5.2 a3.2 2.6 2.6 2.6 90 -90 L0 0 L0 10 L3 10 a3 7.6 2.4 2.4 90 -90 L0 5.2"),
            ('C', 6f, "A3.6 5 3.6 5 48 312"),
            ('D', 6f, "M0 0 L0 10 L1.8 10 a1.8 5 4.2 5 90 -90 L0 0"),
            ('E', 5f, "M5 10 L0 10 L0 0 L5 0 M0 5.2 L4 5.2"),
            ('F', 5f, "M5 10 L0 10 L0 0 M0 5.2 L4 5.2"),
            ('G', 6.6f, "A3.5 5 3.5 5 45 360 L3.8 5"),
            ('H', 6f, "M0 0 L0 10 M6 0 L6 10 M0 5.2 L6 5.2"),
            ('I', 2.4f, "M1.2 0 L1.2 10 M0 10 L2.4 10 M0 0 L2.4 0"),
            ('J', 5f, "M5 10 L5 3 a2.5 3 2.5 3 0 -180"),
            ('K', 5.8f, "M0 0 L0 10 M5.8 10 L0 3.6 M2.2 6 L5.8 0"),
            ('L', 5f, "M0 10 L0 0 L5 0"),
            ('M', 7.4f, "M0 0 L0 10 L3.7 3.4 L7.4 10 L7.4 0"),
            ('N', 6f, "M0 0 L0 10 L6 0 L6 10"),
            ('O', 7f, "E3.5 5 3.5 5"),
            ('P', 5.6f, "M0 0 L0 10 L3 10 a3 7.4 2.6 2.6 90 -90 L0 4.8"),
            ('Q', 7f, "E3.5 5 3.5 5 M4.2 2.2 L7 -0.8"),
            ('R', 5.8f, "M0 0 L0 10 L3 10 a3 7.4 2.6 2.6 90 -90 L0 4.8 M2.8 4.8 L5.8 0"),
            ('S', 5.6f, "A2.8 7.5 2.7 2.5 20 270 a2.8 2.5 2.8 2.5 90 -160"),
            ('T', 6f, "M0 10 L6 10 M3 10 L3 0"),
            ('U', 6f, "M0 10 L0 3 a3 3 3 3 180 360 L6 10"),
            ('V', 6.4f, "M0 10 L3.2 0 L6.4 10"),
            ('W', 8.6f, "M0 10 L2.15 0 L4.3 7 L6.45 0 L8.6 10"),
            ('X', 6f, "M0 10 L6 0 M0 0 L6 10"),
            ('Y', 6f, "M0 10 L3 5 L6 10 M3 5 L3 0"),
            ('Z', 6f, "M0 10 L6 10 L0 0 L6 0"),
            ('[', 2.4f, "M2.4 10.5 L0 10.5 L0 -2 L2.4 -2"),
            ('\\', 4.4f, "M0 10.5 L4.4 -1"),
            (']', 2.4f, "M0 10.5 L2.4 10.5 L2.4 -2 L0 -2"),
            ('^', 5.2f, "M0 6 L2.6 10 L5.2 6"),
            ('_', 6f, "M0 -2 L6 -2"),
            ('`', 1.4f, "M0 10 L1.4 8.4"),
            ('a', 5.4f, "E2.7 3.5 2.7 3.5 M5.4 7 L5.4 0"),
            ('b', 5.4f, "M0 10 L0 0 E2.7 3.5 2.7 3.5"),
            ('c', 5.2f, "A3 3.5 3 3.5 45 315"),
            ('d', 5.4f, "E2.7 3.5 2.7 3.5 M5.4 10 L5.4 0"),
            ('e', 5.4f, "M0 3.5 L5.4 3.5 a2.7 3.5 2.7 3.5 0 315"),
            ('f', 4.6f, "M1.6 0 L1.6 7.6 a3.6 7.6 2 2.4 180 45 M0 7 L3.8 7"),
            ('g', 5.4f, "E2.7 3.5 2.7 3.5 M5.4 7 L5.4 -0.8 a2.7 -0.8 2.7 2.2 0 -160"),
            ('h', 5.4f, "M0 10 L0 0 M0 4.3 a2.7 4.3 2.7 2.7 180 0 L5.4 0"),
            ('i', 0f, "M0 0 L0 7 M0 9.3 L0 9.4"),
            ('j', 2.4f, "M2.4 7 L2.4 -1.2 a0.6 -1.2 1.8 1.8 0 -135 M2.4 9.3 L2.4 9.4"),
            ('k', 5f, "M0 10 L0 0 M4.8 7 L0 2.4 M1.7 4 L5 0"),
            ('l', 2.2f, "M0 10 L0 1.2 a1.2 1.2 1.2 1.2 180 270 L2.2 0"),
            ('m', 8f, "M0 0 L0 7 M0 5 a2 5 2 2 180 0 L4 0 M4 5 a6 5 2 2 180 0 L8 0"),
            ('n', 5.4f, "M0 0 L0 7 M0 4.3 a2.7 4.3 2.7 2.7 180 0 L5.4 0"),
            ('o', 5.6f, "E2.8 3.5 2.8 3.5"),
            ('p', 5.4f, "M0 7 L0 -3 E2.7 3.5 2.7 3.5"),
            ('q', 5.4f, "E2.7 3.5 2.7 3.5 M5.4 7 L5.4 -3"),
            ('r', 4.4f, "M0 0 L0 7 M0 4 a3.2 4 3.2 3 180 60"),
            ('s', 5f, "A2.5 5.3 2.3 1.7 20 270 a2.5 1.8 2.5 1.8 90 -160"),
            ('t', 4.2f, "M1.6 9.4 L1.6 1.2 a2.8 1.2 1.2 1.2 180 270 L4.2 0 M0 7 L3.8 7"),
            ('u', 5.4f, "M0 7 L0 2.7 a2.7 2.7 2.7 2.7 180 360 M5.4 7 L5.4 0"),
            ('v', 5.4f, "M0 7 L2.7 0 L5.4 7"),
            ('w', 7.6f, "M0 7 L1.9 0 L3.8 5 L5.7 0 L7.6 7"),
            ('x', 5.2f, "M0 7 L5.2 0 M0 0 L5.2 7"),
            ('y', 5.6f, "M0 7 L2.8 0 M5.6 7 L1.6 -3"),
            ('z', 5f, "M0 7 L5 7 L0 0 L5 0"),
            ('{', 3f, "M3 10.5 L2 10.5 L1.5 10 L1.5 5.4 L0 4.2 L1.5 3 L1.5 -1.5 L2 -2 L3 -2"),
            ('|', 0f, "M0 10.5 L0 -2.5"),
            ('}', 3f, "M0 10.5 L1 10.5 L1.5 10 L1.5 5.4 L3 4.2 L1.5 3 L1.5 -1.5 L1 -2 L0 -2"),
            ('~', 5.2f, "M0 3.6 L1.2 4.8 L2.6 4 L4 3.2 L5.2 4.4"),
        };
        var map = new Dictionary<char, Glyph>();
        // The indexer lets a later entry replace an earlier one for the same character without an
        // error, where Add would throw.
        foreach (var (c, w, d) in defs) map[c] = new Glyph(c, w, Parse(d));
        return map;
    }

    private static List<List<SKPoint>> Parse(string d)
    {
        // Each inner list is one pen-down run. cur points at the run being extended and is already
        // in strokes, so points added to it need no further saving.
        var strokes = new List<List<SKPoint>>();
        List<SKPoint>? cur = null;
        var tok = d.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        // Invariant culture keeps "3.2" readable on machines whose decimal separator is a comma.
        float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        while (i < tok.Length)
        {
            string t = tok[i];
            char cmd = t[0];
            // Allow the first number glued to the command letter ("M0").
            var args = new List<float>();
            // "A2.8 7.5 2.7 2.5 20 270" gives command 'A' and six numbers, the first taken from
            // the command's own token. Numbers are then read until a token starts with a letter.
            // Too few make the index below throw; extra ones are ignored.
            if (t.Length > 1) args.Add(F(t[1..]));
            i++;
            while (i < tok.Length && !char.IsLetter(tok[i][0])) args.Add(F(tok[i++]));
            switch (cmd)
            {
                case 'M':
                    cur = [new SKPoint(args[0], args[1])];
                    strokes.Add(cur);
                    break;
                case 'L':
                    // A line needs an open stroke, so a description cannot begin with 'L'. After
                    // an arc or ellipse the line starts at that curve's last point.
                    cur!.Add(new SKPoint(args[0], args[1]));
                    break;
                case 'A':
                case 'a':
                    // A lower case arc joins the current stroke, with a straight segment if its
                    // start is not already the last point. In 'S' the first arc ends at (2.8, 7.5
                    // - 2.5) and the second starts at (2.8, 2.5 + 2.5), both (2.8, 5), so the join
                    // is seamless. With no stroke open yet it starts one, like 'A'.
                    if (cmd == 'A' || cur == null)
                    {
                        cur = [];
                        strokes.Add(cur);
                    }
                    AddArc(cur, args[0], args[1], args[2], args[3], args[4], args[5]);
                    break;
                case 'E':
                    cur = [];
                    strokes.Add(cur);
                    // Runs from the top once round to the top again. The ring closes because the
                    // last point lands on the first, not through a close command, so a stroke cap
                    // sits at the top.
                    AddArc(cur, args[0], args[1], args[2], args[3], 90, 450);
                    break;
                default:
                    throw new FormatException($"bad glyph command '{cmd}'");
            }
        }
        return strokes;
    }

    private static void AddArc(List<SKPoint> pts, float cx, float cy, float rx, float ry, float from, float to)
    {
        // One segment per 7.5 degrees at most, and at least two. A full ellipse gets 360 / 7.5 =
        // 48 segments, and a 250 degree arc rounds 33.3 up to 34.
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 7.5f));
        for (int k = 0; k <= n; k++)
        {
            // Both ends are included, giving n + 1 points. When "to" is below "from" the step is
            // negative and the arc runs clockwise.
            float a = (from + (to - from) * k / n) * MathF.PI / 180f;
            pts.Add(new SKPoint(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
    }
}
