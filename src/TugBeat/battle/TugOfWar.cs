namespace TugBeat.Battle;

/// <summary>
/// The tug-of-war between the two sides: a score between <see cref="MinScore"/> and <see cref="MaxScore"/>,
/// positive toward the main side, and how far the bar and the icon group move for each pull. The pull that lands
/// on a bound moves nothing, so the icons stop one step short of the bar's end and a pull back moves at once.
/// </summary>
public sealed class TugOfWar
{
    public const int MinScore = -15;
    public const int MaxScore = 15;

    /// <summary>The score now; 0 at the start of every battle.</summary>
    public int Score { get; private set; }

    /// <summary>The main side wins a battle that ends with <paramref name="score"/>: a draw goes to the main side.</summary>
    public static bool MainWins(int score) => score >= 0;

    public void Reset() => Score = 0;

    /// <summary>One pull toward the main side; returns how far the icon group moves along the bar (left is negative).</summary>
    public float PullTowardMain(float step)
    {
        Score++;
        if (Score < MaxScore)
        {
            return -step;
        }

        Score = MaxScore;
        return 0;
    }

    /// <summary>One pull toward the boss side; returns how far the icon group moves along the bar.</summary>
    public float PullTowardBoss(float step)
    {
        Score--;
        if (Score > MinScore)
        {
            return step;
        }

        Score = MinScore;
        return 0;
    }
}
