using System.Globalization;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The small mark under one side's lanes that says how the last arrow of that side was judged: its tier with an
/// early or late note, or a miss. It shows for a moment of game time (so a pause holds it) and fades; a new judgement
/// replaces it at once. It sits below where that side's combo popup jumps, so the two never cover each other.
/// </summary>
public sealed class JudgementMark : Component
{
    public const string PerfectText = "Perfect";
    public const string GreatText = "Great";
    public const string GoodText = "Good";
    public const string MissText = "Miss";

    public Text? txtTier;

    public Text? txtTiming;

    /// <summary>Seconds a mark stays at full strength before it fades.</summary>
    public float holdSeconds = 0.35f;

    /// <summary>Seconds of the fade after the hold.</summary>
    public float fadeSeconds = 0.25f;

    private static readonly Color PerfectColor = Color.Parse("#ffe14dff");
    private static readonly Color GreatColor = Color.Parse("#5dff8aff");
    private static readonly Color GoodColor = Color.Parse("#4df2ffff");
    private static readonly Color MissColor = Color.Parse("#ff5f6fff");
    private static readonly Color TimingColor = Color.Parse("#e6e6ffff");

    private float shown;
    private Color tierColor;

    /// <summary>What the mark says now, tier first; empty while nothing shows.</summary>
    public string Shown => SceneObject.ActiveSelf && txtTier != null ? (txtTier.text + " " + (txtTiming?.text ?? "")).Trim() : "";

    /// <summary>Shows <paramref name="j"/>, standing at world X <paramref name="x"/> (the middle of the side's lanes).</summary>
    public void Show(Judgement j, float x)
    {
        SceneObject.Position = SceneObject.Position with { X = x };
        tierColor = j.Tier switch
        {
            HitTier.Perfect => PerfectColor,
            HitTier.Great => GreatColor,
            HitTier.Good => GoodColor,
            _ => MissColor,
        };
        if (txtTier != null)
        {
            txtTier.text = TierText(j.Tier);
            txtTier.color = tierColor;
        }

        if (txtTiming != null)
        {
            txtTiming.text = TimingText(j.OffsetMs);
            txtTiming.color = TimingColor;
        }

        shown = 0;
        SceneObject.SetActive(true);
    }

    public static string TierText(HitTier? tier) => tier switch
    {
        HitTier.Perfect => PerfectText,
        HitTier.Great => GreatText,
        HitTier.Good => GoodText,
        _ => MissText,
    };

    /// <summary>"EARLY 12 ms" or "LATE 8 ms"; a hit dead on the target, a miss or a hit without a time says nothing.</summary>
    public static string TimingText(float? offsetMs)
    {
        if (offsetMs is not { } ms)
        {
            return "";
        }

        var whole = (int)MathF.Round(MathF.Abs(ms));
        if (whole == 0)
        {
            return "";
        }

        return string.Create(CultureInfo.InvariantCulture, $"{(ms < 0 ? "EARLY" : "LATE")} {whole} ms");
    }

    protected override void Tick()
    {
        shown += World.Time.DeltaTime;
        if (shown >= holdSeconds + fadeSeconds)
        {
            SceneObject.SetActive(false);
            return;
        }

        var alpha = shown <= holdSeconds ? 1 : 1 - ((shown - holdSeconds) / fadeSeconds);
        if (txtTier != null)
        {
            txtTier.color = tierColor.WithAlpha(alpha);
        }

        if (txtTiming != null)
        {
            txtTiming.color = TimingColor.WithAlpha(alpha);
        }
    }
}
