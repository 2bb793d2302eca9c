namespace TugBeat.Battle;

/// <summary>
/// A race against a kept run of the same battle: each of the ghost's hits, at its own song time, pulls the tug-of-war
/// toward the other side as a second player's would, and, as between two players, an arrow that gets past pulls
/// nothing. The ghost's hits come in the order of the battle's other moments, so the race ends the same at any frame rate.
/// </summary>
public sealed partial class BattleModel
{
    private IReadOnlyList<double> ghostHits = [];
    private int ghostNext;

    /// <summary>The ghost's hits played so far.</summary>
    public int GhostHits => ghostNext;

    /// <summary>True when the battle races a ghost.</summary>
    public bool RacesGhost => ghostHits.Count > 0;

    /// <summary>Races the ghost whose hits came at <paramref name="hitSeconds"/> (song seconds, in order), before the arrows start.</summary>
    public void RaceGhost(IReadOnlyList<double> hitSeconds)
    {
        ArgumentNullException.ThrowIfNull(hitSeconds);
        ghostHits = hitSeconds;
        ghostNext = 0;
    }

    private double NextGhostHit => ghostNext < ghostHits.Count ? ghostHits[ghostNext] : double.PositiveInfinity;

    private void RunGhostHit()
    {
        var at = ghostHits[ghostNext++];
        Now = Math.Max(Now, at);
        PullTowardBoss(at);
    }
}
