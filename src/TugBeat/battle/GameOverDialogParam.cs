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
}
