using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// Plays the player's lanes of story and challenge battles, through the same press a button or key makes: the four
/// story lanes, or the right-hand lanes of a challenge (the opponent's arrows play themselves).
/// </summary>
public sealed class PlayerBot : LaneBot
{
    protected override void Decide()
    {
        // Reached through the menus, the battle screen exists only once the start-up chain has built it.
        if (view == null && World.Scenes.FindFirstActive<ViewManager>() is { } views
            && views.dicView.TryGetValue(ViewIndex.GameplayView, out var found))
        {
            view = found as GameplayView;
        }

        var v = view;
        if (v is not { IsActiveAndEnabled: true, IsFrozen: false, gameplayViewParam: { } p } || (!p.isSingleMode && !p.isChallengeMode))
        {
            return;
        }

        ForgetGone();
        if (p.isSingleMode)
        {
            for (var lane = 0; lane < v.lsTransSpawns.Count; lane++)
            {
                if (ShouldPress(v, false, lane, out var at))
                {
                    Tap(Keys.Story[lane], at);
                }
            }
        }
        else
        {
            for (var lane = 4; lane < v.lsTransPVPSpawns.Count; lane++)
            {
                if (ShouldPress(v, true, lane, out var at))
                {
                    // The player of a challenge plays the right-hand lanes with the story keys.
                    Tap(Keys.Story[lane - 4], at);
                }
            }
        }
    }
}
