namespace TugBeat.Battle;

/// <summary>How one battle went: its parameter, the final tug-of-war score, both hit counters, the arrows sent and its length in game seconds.</summary>
public readonly record struct BattleSummary(GameplayViewParam Param, int Score, int MainHits, int BossHits, int Arrows, double Seconds)
{
    /// <summary>The main side won: the tug-of-war ended at 0 or above.</summary>
    public bool MainWon => TugOfWar.MainWins(Score);

    public string Mode => Param.Mode switch
    {
        BattleMode.Story => "story",
        BattleMode.Challenge => "challenge",
        _ => "pvp",
    };
}
