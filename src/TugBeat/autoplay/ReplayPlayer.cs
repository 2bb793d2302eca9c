using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// Plays a kept battle's presses back through the keys, as the bots press: each at the start of the frame its song
/// time has been reached in, stamped with the moment it was made, on the key bound now to its lane. A new set-up of
/// the rebuilt battle (a rematch) plays them again from the start.
/// </summary>
public sealed class ReplayPlayer : Component
{
    internal GameplayView? view;
    internal Replay? replay;

    /// <summary>The set-up the presses belong to: only a battle set up with it is played into.</summary>
    internal ReplaySetup? setup;

    private BattleModel? battle;
    private int next;
    private bool listening;

    /// <summary>Presses played into the battle under way.</summary>
    public int Played => next;

    protected override void OnCreate()
    {
        if (!listening)
        {
            listening = true;
            World.AddInputSource(_ =>
            {
                if (IsActiveAndEnabled)
                {
                    Feed();
                }
            });
        }
    }

    private void Feed()
    {
        if (view is not { } v || replay is not { } r || v.gameplayViewParam?.replay is not { } s || !ReferenceEquals(s, setup))
        {
            return;
        }

        if (v.Model != battle)
        {
            battle = v.Model;
            next = 0;
        }

        var now = v.SongTimeAt(World.Time.RealTime);
        var keys = PlayerSettings.For(World).Keys;
        var twoSided = v.gameplayViewParam.Mode != BattleMode.Story;
        while (next < r.Presses.Count && r.Presses[next].Ms / 1000 <= now)
        {
            var p = r.Presses[next++];
            if (KeyOf(keys, twoSided, p) is { } key)
            {
                World.Input.ReportKeyPressed(key, v.RealTimeOf(p.Ms / 1000));
                World.Input.ReportKeyReleased(key);
            }
        }
    }

    /// <summary>
    /// The key that makes press <paramref name="p"/>: a story lane's own key alone; on two-sided lanes the left or
    /// right player's (the right player's presses a story lane too, as it did when played, so story presses of a
    /// two-sided battle are not pressed twice).
    /// </summary>
    internal static Key? KeyOf(KeyBindings keys, bool twoSidedBattle, ReplayPress p)
    {
        if (!p.TwoSided)
        {
            return twoSidedBattle ? null : keys.Story[p.Lane];
        }

        var d = p.Lane % HitJudge.LanesPerSide;
        return p.Lane >= HitJudge.LanesPerSide ? keys.Right[d] : keys.Left[d];
    }
}
