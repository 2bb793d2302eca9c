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
}
