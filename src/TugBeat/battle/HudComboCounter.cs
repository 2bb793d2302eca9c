using System.Globalization;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The combo counter over a side's lanes: the run of hits since the last miss, from 2 on (a single hit is no run),
/// swelling a little at each hit. Counts from the side's own figures, so it always agrees with the result's run.
/// </summary>
public sealed class HudComboCounter : HudWidget
{
    public Text? txtCount;

    /// <summary>Seconds a hit's swell takes to settle back.</summary>
    public float settleSeconds = 0.15f;

    private float sinceHit = 1;

    /// <summary>The run shown now; 0 when none is.</summary>
    public int Shown { get; private set; }

    protected override bool IsOn(BattleOptions options) => options.ComboCounter;

    protected override void OnJudged(Judgement judgement)
    {
        if (!judgement.IsMiss)
        {
            sinceHit = 0;
        }
    }

    protected override void Refresh(GameplayView battle)
    {
        var run = (mainSide ? battle.MainStats : battle.BossStats).Combo;
        Shown = run >= 2 ? run : 0;
        if (txtCount == null)
        {
            return;
        }

        txtCount.text = Shown > 0 ? Shown.ToString(CultureInfo.InvariantCulture) + " COMBO" : "";
        sinceHit += World.Time.DeltaTime;
        var swell = 1 + (0.18f * Math.Max(0, 1 - (sinceHit / settleSeconds)));
        txtCount.SceneObject.LocalScale = new System.Numerics.Vector3(swell, swell, 1);
    }
}
