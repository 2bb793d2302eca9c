using TugBeat.Data;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>How a story or challenge battle ended, for the battle-over dialog.</summary>
public class GameOverDialogParam : DialogParam
{
    /// <summary>The tug-of-war ended at 0 or above.</summary>
    public bool isWin;

    public bool isChallenge;

    /// <summary>The player's hits (story battles count none).</summary>
    public int score;

    public int week = 1;

    public int level;

    public int stage;

    /// <summary>A song battle's own parameter: its next plays the song again, and neither control touches the story's progress.</summary>
    public GameplayViewParam? songReplay;

    /// <summary>The player's hits, misses, tiers and timing.</summary>
    public SideResult stats;

    /// <summary>The level's, or the week and difficulty's, best after this battle; filled by whoever keeps the bests.</summary>
    public BestOutcome? best;

    /// <summary>Every judgement and tug-of-war move of the battle, in song seconds, for the timing picture and the tug graph.</summary>
    public BattleTimeline timeline = BattleTimeline.Empty;

    /// <summary>Half the battle's hit window in ms (its tiers are thirds of it); 0 when no arrow came.</summary>
    public double windowMs;

    /// <summary>How long the battle played, in song seconds: the time axis of the pictures.</summary>
    public double seconds;
}
