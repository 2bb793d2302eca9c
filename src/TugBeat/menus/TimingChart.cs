using System.Numerics;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The result screen's timing picture: on the left each hit of one side as a dot, its offset (late up, early down)
/// against song time; on the right the same offsets as a histogram sharing that axis. Bands behind both mark the hit
/// window's tiers (perfect, great, good: thirds of half the window), so a player sees at a glance whether they lean
/// early or late and where in the song it went wrong. Drawn with plain rectangles inside this object's rectangle.
/// </summary>
public sealed class TimingChart : Component
{
    /// <summary>Share of the width the dots take; the histogram has the rest, after a gap.</summary>
    public const float ScatterShare = 0.74f;

    /// <summary>Histogram bins per tier on each side of 0 ms.</summary>
    public const int BinsPerTier = 2;

    private static readonly Color Backdrop = Color.Parse("#12082AE0");
    private static readonly Color[] Bands = [Color.Parse("#FFD23F30"), Color.Parse("#4DF2FF22"), Color.Parse("#FF5FA218")];
    private static readonly Color ZeroLine = Color.Parse("#FFFFFF90");

    private ChartMarks? marks;

    /// <summary>Hits drawn by the last showing (misses have no offset and are not drawn).</summary>
    public int Dots { get; private set; }

    /// <summary>The histogram's counts of the last showing, earliest bin first.</summary>
    public IReadOnlyList<int> Bins { get; private set; } = [];

    /// <summary>
    /// Draws the timed hits of one side of <paramref name="judgements"/> (the main side's when <paramref name="mainSide"/>)
    /// over <paramref name="seconds"/> of song, against a window of ±<paramref name="windowMs"/>; an offset outside it
    /// (none should be) is drawn at its edge.
    /// </summary>
    public void Show(IReadOnlyList<TimedJudgement> judgements, bool mainSide, double windowMs, double seconds)
    {
        ArgumentNullException.ThrowIfNull(judgements);
        marks ??= new ChartMarks(SceneObject, "Mark");
        marks.Begin();
        var hits = judgements.Where(j => j.MainSide == mainSide && j.OffsetMs is not null).ToList();
        var length = Math.Max(seconds, hits.Count > 0 ? hits.Max(h => h.SongSeconds) : 0);
        var bins = new int[6 * BinsPerTier];
        Dots = 0;

        const float gap = 0.03f;
        var histLeft = ScatterShare + gap;
        marks.Add(Vector2.Zero, new Vector2(ScatterShare, 1), Backdrop);
        marks.Add(new Vector2(histLeft, 0), Vector2.One, Backdrop);
        if (windowMs > 0)
        {
            // The tier bands, widest first so the narrower ones draw over them.
            for (var tier = 2; tier >= 0; tier--)
            {
                var reach = (tier + 1) / 3f / 2;
                marks.Add(new Vector2(0, 0.5f - reach), new Vector2(ScatterShare, 0.5f + reach), Bands[tier]);
                marks.Add(new Vector2(histLeft, 0.5f - reach), new Vector2(1, 0.5f + reach), Bands[tier]);
            }

            foreach (var h in hits)
            {
                var off = Math.Clamp(h.OffsetMs!.Value, -windowMs, windowMs);
                var bin = Math.Clamp((int)Math.Floor((off + windowMs) / (2 * windowMs) * bins.Length), 0, bins.Length - 1);
                bins[bin]++;
            }

            var tallest = Math.Max(1, bins.Max());
            for (var b = 0; b < bins.Length; b++)
            {
                if (bins[b] == 0)
                {
                    continue;
                }

                var y0 = (float)b / bins.Length;
                var y1 = (float)(b + 1) / bins.Length;
                var x1 = histLeft + ((1 - histLeft) * bins[b] / tallest);
                marks.Add(new Vector2(histLeft, y0 + 0.01f), new Vector2(x1, y1 - 0.01f), TierColor(TierOfBin(b, bins.Length)));
            }

            foreach (var h in hits)
            {
                var off = Math.Clamp(h.OffsetMs!.Value, -windowMs, windowMs);
                var x = length > 0 ? (float)(h.SongSeconds / length) * ScatterShare : 0;
                var y = (float)(0.5 + (off / windowMs / 2));
                var at = new Vector2(Math.Clamp(x, 0.005f, ScatterShare - 0.005f), Math.Clamp(y, 0.01f, 0.99f));
                marks.Add(at, at, TierColor(h.Tier ?? HitTier.Good), new Vector2(9, 9));
                Dots++;
            }
        }

        marks.Add(new Vector2(0, 0.5f), new Vector2(1, 0.5f), ZeroLine, new Vector2(0, 2));
        marks.End();
        Bins = bins;
    }

    private static HitTier TierOfBin(int bin, int count)
    {
        // Bins run from the early edge to the late edge; the middle ones are the perfect third.
        var fromCentre = bin < count / 2 ? (count / 2) - 1 - bin : bin - (count / 2);
        return (fromCentre / BinsPerTier) switch
        {
            0 => HitTier.Perfect,
            1 => HitTier.Great,
            _ => HitTier.Good,
        };
    }

    private static Color TierColor(HitTier tier) => HudHitErrorMeter.TierColor(tier);
}
