using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The early/late marker under a side's lanes: "EARLY" or "LATE" for each hit outside the perfect third, fading out,
/// so a player hears nothing wrong yet sees which way they drift. A perfect hit or a miss clears it.
/// </summary>
public sealed class HudEarlyLateMarker : HudWidget
{
    public const string EarlyText = "EARLY";
    public const string LateText = "LATE";

    internal static readonly Color EarlyColor = Color.Parse("#4DF2FF");
    internal static readonly Color LateColor = Color.Parse("#FF9F3F");

    public Text? txtMarker;

    /// <summary>Seconds the marker stays whole, then seconds it takes to fade.</summary>
    public float holdSeconds = 0.4f;

    public float fadeSeconds = 0.3f;

    private float shown = float.MaxValue;

    /// <summary>The word shown now, or "" once it has faded or been cleared.</summary>
    public string Shown => txtMarker != null && shown < holdSeconds + fadeSeconds ? txtMarker.text : "";

    protected override bool IsOn(BattleOptions options) => options.EarlyLateMarker;

    protected override void OnJudged(Judgement judgement)
    {
        if (txtMarker == null)
        {
            return;
        }

        if (judgement.Tier is HitTier.Great or HitTier.Good && judgement.OffsetMs is { } ms)
        {
            txtMarker.text = ms < 0 ? EarlyText : LateText;
            txtMarker.color = ms < 0 ? EarlyColor : LateColor;
            shown = 0;
        }
        else
        {
            shown = float.MaxValue;
        }
    }

    protected override void Refresh(GameplayView battle)
    {
        if (txtMarker == null)
        {
            return;
        }

        shown = shown == float.MaxValue ? shown : shown + World.Time.DeltaTime;
        var alpha = shown <= holdSeconds ? 1 : Math.Clamp(1 - ((shown - holdSeconds) / fadeSeconds), 0, 1);
        txtMarker.color = txtMarker.color.WithAlpha(alpha);
    }
}
