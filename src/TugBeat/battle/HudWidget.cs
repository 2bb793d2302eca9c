using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// What the battle screen's play-option widgets share: each stands in the battle screen's template under the lanes
/// of one side, finds the battle screen above it, hears its judgements, and shows only while its option in the
/// player's <see cref="BattleOptions"/> is on and a battle of a mode it belongs to is running (a boss-side widget
/// only in two-player battles, where a person plays that side). With every option off the battle looks as before.
/// </summary>
public abstract class HudWidget : Component
{
    /// <summary>The side whose lanes it stands under: the main side (the player, or the second player).</summary>
    public bool mainSide = true;

    /// <summary>The object holding what it draws; hidden while the widget is off.</summary>
    public SceneObject? goContent;

    private GameplayView? view;

    /// <summary>The battle screen this widget belongs to; null outside one.</summary>
    protected GameplayView? View => view;

    /// <summary>Whether its option is on in <paramref name="options"/>.</summary>
    protected abstract bool IsOn(BattleOptions options);

    /// <summary>One judgement of this widget's side, while it shows.</summary>
    protected virtual void OnJudged(Judgement judgement)
    {
    }

    /// <summary>Every frame while it shows, after the visibility is settled.</summary>
    protected virtual void Refresh(GameplayView battle)
    {
    }

    /// <summary>True while it shows.</summary>
    public bool Showing => goContent?.ActiveSelf ?? false;

    protected override void OnStart()
    {
        for (var o = SceneObject.Parent; o != null && view == null; o = o.Parent)
        {
            view = o.GetComponent<GameplayView>();
        }

        if (view != null)
        {
            view.Judged += Heard;
            view.AddWidget(this);
        }
    }

    protected override void OnDestroyed()
    {
        if (view != null)
        {
            view.Judged -= Heard;
            view.RemoveWidget(this);
        }
    }

    /// <summary>
    /// Once a frame, from the battle screen's own tick (a widget has no tick of its own, so eight of them cost a battle
    /// nothing while their options are off): shows it while <paramref name="battle"/> runs a battle it belongs to and
    /// its option is on in <paramref name="options"/>, and refreshes it while it shows.
    /// </summary>
    internal void Update(GameplayView battle, BattleOptions? options)
    {
        var show = battle.IsBattleRunning && (mainSide || battle.gameplayViewParam?.Mode == BattleMode.TwoPlayer)
            && options != null && IsOn(options);
        if (goContent != null && goContent.ActiveSelf != show)
        {
            goContent.SetActive(show);
        }

        if (show)
        {
            Refresh(battle);
        }
    }

    private void Heard(Judgement j)
    {
        if (j.MainSide == mainSide && Showing)
        {
            OnJudged(j);
        }
    }
}
