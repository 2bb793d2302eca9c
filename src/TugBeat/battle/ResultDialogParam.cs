using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>Who won a two-player battle, for the two-player result dialog.</summary>
public class ResultDialogParam : DialogParam
{
    /// <summary>Always true when the battle screen fills it; the dialog does not read it.</summary>
    public bool isFirstWin;

    /// <summary>The winner's skin.</summary>
    public int indexChar;

    /// <summary>The winner's hit counter.</summary>
    public int score;

    /// <summary>Which player won: 1 the first (left lanes), 2 the second (right lanes); 0 when nobody said.</summary>
    public int winningPlayer;

    /// <summary>The first player's figures (the left lanes).</summary>
    public SideResult firstStats;

    /// <summary>The second player's figures (the right lanes).</summary>
    public SideResult secondStats;

    /// <summary>The players ended level: the second player's portrait still shows, under "DRAW" instead of a winner.</summary>
    public bool isDraw;

    /// <summary>The battle's judgements and tug-of-war moves in song seconds, for the tug graph.</summary>
    public BattleTimeline timeline = BattleTimeline.Empty;

    /// <summary>Half the hit window in ms of each player's first arrow, for their timing pictures: each may play at a difficulty of their own.</summary>
    public double firstWindowMs;

    public double secondWindowMs;

    /// <summary>The players chose the same character: the portrait wears the winner's colour, as on the stage.</summary>
    public bool isTwins;

    /// <summary>How long the battle played, in song seconds.</summary>
    public double seconds;
}
