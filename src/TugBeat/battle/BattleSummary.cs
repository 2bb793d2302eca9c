namespace TugBeat.Battle;

/// <summary>
/// How one battle went: its parameter, the final tug-of-war score, both hit counters, the arrows sent, its length in
/// game seconds of play and the seconds it spent paused.
/// </summary>
public readonly record struct BattleSummary(GameplayViewParam Param, int Score, int MainHits, int BossHits, int Arrows, double Seconds, double Paused = 0)
{
    /// <summary>The main side's hits, misses, tiers and timing.</summary>
    public SideResult Main { get; init; }

    /// <summary>The boss side's: the first player's, or the challenge opponent's own presses; nothing in a story battle.</summary>
    public SideResult Boss { get; init; }

    /// <summary>Mean ms from each arrow's target-crossing to the nearest beat or half-beat; null for a track of unknown tempo.</summary>
    public double? BeatErrorMs { get; init; }

    /// <summary>Every judgement and every move of the tug-of-war, in song time; empty for a summary made by hand.</summary>
    public BattleTimeline Timeline { get; init; } = BattleTimeline.Empty;

    /// <summary>Half the hit window, in ms, of the battle's first arrows (its tiers are thirds of it); 0 when no arrow came.</summary>
    public double WindowMs { get; init; }

    /// <summary>Half the hit window, in ms, of the first arrow of the boss side (the first player's) and of the main side: two players may play at different difficulties.</summary>
    public double BossWindowMs { get; init; }

    public double MainWindowMs { get; init; }

    /// <summary>A hash of the battle's arrows (target times to the ms, directions, sides): the same for one seed however it was played.</summary>
    public string? Chart { get; init; }

    /// <summary>The section a practice run looped (its plan is the param's); null for a plain battle, which counts as a best.</summary>
    public TugBeat.Analysis.BarsSection? Practice { get; init; }

    /// <summary>The hits the ghost of a race played; null for a battle with no ghost.</summary>
    public int? GhostHits { get; init; }

    /// <summary>The story level a story battle was played at; 0 in other battles.</summary>
    public int StoryLevel { get; init; }

    /// <summary>The main side won: the tug-of-war ended at 0 or above.</summary>
    public bool MainWon => TugOfWar.MainWins(Score);

    /// <summary>Two players ended level (the tug-of-war at 0): nobody won, though the result still names the second player.</summary>
    public bool IsTie => Param.Mode == BattleMode.TwoPlayer && Score == 0;

    public string Mode => Param.song != null ? "song" : Param.Mode switch
    {
        BattleMode.Story => "story",
        BattleMode.Challenge => "challenge",
        _ => "pvp",
    };
}
