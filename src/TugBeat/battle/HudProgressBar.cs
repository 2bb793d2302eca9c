using System.Numerics;
using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// The song progress bar: how far the music of the battle has played, from the stage's own song clock, filling from
/// the left across its strip.
/// </summary>
public sealed class HudProgressBar : HudWidget
{
    /// <summary>The strip's fill, anchored at the left; its right anchor is the share played.</summary>
    public SceneObject? goFill;

    /// <summary>The share shown now, 0 to 1.</summary>
    public double Done { get; private set; }

    protected override bool IsOn(BattleOptions options) => options.ProgressBar;

    protected override void Refresh(GameplayView battle)
    {
        var stage = GameManager.instance;
        var length = stage?.bgmSource.clip?.LengthSeconds ?? 0;
        Done = length > 0 ? Math.Clamp(stage!.MusicSeconds / length, 0, 1) : 0;
        if (goFill != null)
        {
            goFill.AnchorMax = new Vector2((float)Done, 1);
        }
    }
}
