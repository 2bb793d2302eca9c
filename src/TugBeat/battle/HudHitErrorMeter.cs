using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The hit-error meter under a side's lanes: a strip of the hit window (early on the left, late on the right) with
/// its perfect, great and good thirds marked, and a tick where each hit landed that fades over a few seconds, so the
/// spread and the lean of the last hits show at a glance.
/// </summary>
public sealed class HudHitErrorMeter : HudWidget
{
    /// <summary>Ticks kept at once; the oldest gives its place to a new hit.</summary>
    public const int MaxTicks = 24;

    /// <summary>The strip the ticks are placed along.</summary>
    public SceneObject? goStrip;

    /// <summary>Seconds a tick takes to fade out.</summary>
    public float fadeSeconds = 3f;

    private readonly List<(Image Tick, float Age)> ticks = [];
    private int oldest;

    /// <summary>Where each live tick stands across the strip (0 the early edge, 1 the late edge), oldest first.</summary>
    public IReadOnlyList<float> Places => [.. ticks.Where(t => t.Age < fadeSeconds).OrderByDescending(t => t.Age).Select(t => t.Tick.SceneObject.AnchorMin.X)];

    protected override bool IsOn(BattleOptions options) => options.HitErrorMeter;

    protected override void OnJudged(Judgement judgement)
    {
        if (goStrip == null || judgement.IsMiss || judgement.OffsetMs is not { } ms || View is not { WindowMsNow: > 0 } battle)
        {
            return;
        }

        var x = (float)Math.Clamp(0.5 + (ms / battle.WindowMsOf(judgement.MainSide) / 2), 0, 1);
        Image tick;
        if (ticks.Count < MaxTicks)
        {
            var o = new SceneObject("Tick" + ticks.Count) { IsRect = true, Pivot = new Vector2(0.5f, 0.5f), SizeDelta = new Vector2(6, 0) };
            o.SetParent(goStrip);
            tick = new Image { raycastTarget = false };
            o.AddComponent(tick);
            ticks.Add((tick, 0));
        }
        else
        {
            // All in use: the oldest (they were taken in turn) is the next to go.
            tick = ticks[oldest].Tick;
            ticks[oldest] = (tick, 0);
            oldest = (oldest + 1) % MaxTicks;
        }

        tick.SceneObject.AnchorMin = new Vector2(x, 0);
        tick.SceneObject.AnchorMax = new Vector2(x, 1);
        tick.color = TierColor(judgement.Tier);
        tick.SceneObject.SetActive(true);
    }

    protected override void Refresh(GameplayView battle)
    {
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < ticks.Count; i++)
        {
            var (tick, age) = ticks[i];
            age += dt;
            ticks[i] = (tick, age);
            tick.color = tick.color.WithAlpha(Math.Clamp(1 - (age / fadeSeconds), 0, 1));
            if (age >= fadeSeconds && tick.SceneObject.ActiveSelf)
            {
                tick.SceneObject.SetActive(false);
            }
        }
    }

    private static readonly Color PerfectColor = Color.Parse("#FFD23F");
    private static readonly Color GreatColor = Color.Parse("#4DF2FF");
    private static readonly Color GoodColor = Color.Parse("#FF5FA2");

    /// <summary>The colour of a tier wherever hits are drawn by tier (this meter, the result's timing picture).</summary>
    public static Color TierColor(HitTier? tier) => tier switch
    {
        HitTier.Perfect => PerfectColor,
        HitTier.Great => GreatColor,
        _ => GoodColor,
    };
}
