using TugBeat.Data;

namespace TugBeat.Battle;

/// <summary>
/// Plays a kept battle's presses back into the battle screen: each press is judged at its own song time, in the order
/// the battle judged them, once the song has reached it. The keys and pads are not read while a battle is watched, so
/// only the kept presses count. A new battle (a restart, or one rebuilt for a seek) plays them again from the start.
/// </summary>
internal sealed class ReplayFeed
{
    private BattleModel? battle;
    private int next;

    /// <summary>Presses played into the battle under way.</summary>
    public int Played => next;

    /// <summary>
    /// Judges, through <paramref name="judge"/>, each press of <paramref name="presses"/> made by song time
    /// <paramref name="songTime"/> that <paramref name="model"/> has not had yet.
    /// </summary>
    public void Feed(BattleModel model, IReadOnlyList<ReplayPress> presses, double songTime, Action<ReplayPress> judge)
    {
        if (model != battle)
        {
            battle = model;
            next = 0;
        }

        while (next < presses.Count && presses[next].Ms / 1000 <= songTime)
        {
            judge(presses[next++]);
        }
    }
}
