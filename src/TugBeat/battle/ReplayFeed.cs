using TugBeat.Common;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Plays a kept battle's presses back through the keys, as the bots press: each at the start of the frame its song
/// time has been reached in, stamped with the moment it was made, on the key bound now to its lane. A new set-up of
/// the watched battle (a restart) plays them again from the start.
/// </summary>
internal sealed class ReplayFeed(GameplayView view)
{
    private BattleModel? battle;
    private int next;

    /// <summary>Presses played into the battle under way.</summary>
    public int Played => next;

    /// <summary>Called at the start of every frame: the presses of <paramref name="presses"/> that are due now go to the keys.</summary>
    public void Feed(World world, IReadOnlyList<ReplayPress> presses, bool twoSidedBattle)
    {
        if (view.Model != battle)
        {
            battle = view.Model;
            next = 0;
        }

        var now = view.SongTimeAt(world.Time.RealTime);
        var keys = PlayerSettings.For(world).Keys;
        while (next < presses.Count && presses[next].Ms / 1000 <= now)
        {
            var p = presses[next++];
            if (KeyOf(keys, twoSidedBattle, p) is { } key)
            {
                world.Input.ReportKeyPressed(key, view.RealTimeOf(p.Ms / 1000));
                world.Input.ReportKeyReleased(key);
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
