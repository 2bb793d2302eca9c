using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// Plays both sides of a two-player battle through the same press a player's button or key makes, and counts the
/// arrows each side's presses met in the window.
/// </summary>
public sealed class BattleBot : LaneBot
{
    /// <summary>Arrows that stood in the window at the bot's presses on the left lanes (the first player's side).</summary>
    public int LeftHits { get; private set; }

    /// <summary>The same on the right lanes (the second player's side).</summary>
    public int RightHits { get; private set; }

    /// <summary>Starts the counts afresh, for a new battle.</summary>
    public void ResetCounts()
    {
        Presses = 0;
        LeftHits = 0;
        RightHits = 0;
    }

    protected override void Decide()
    {
        var v = view;
        if (v == null || !v.IsActiveAndEnabled || !v.IsPVPBattle || v.IsFrozen)
        {
            return;
        }

        ForgetGone();
        for (var lane = 0; lane < v.lsTransPVPSpawns.Count; lane++)
        {
            if (!ShouldPress(v, true, lane, out var at))
            {
                continue;
            }

            var inWindow = CountInWindow(v, true, lane, at);
            if (lane < 4)
            {
                LeftHits += inWindow;
            }
            else
            {
                RightHits += inWindow;
            }

            Tap(lane < 4 ? Keys.Left[lane] : Keys.Right[lane - 4], at);
        }
    }
}
