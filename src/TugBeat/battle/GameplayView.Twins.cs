using TugBeat.Engine;
using TugBeat.Stage;

namespace TugBeat.Battle;

/// <summary>
/// Two players on the same character: their icons on the tug-of-war bar would be one face twice, so each wears the
/// colour wash its character wears on the stage (the first player's pink, the second's cyan).
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>Washes the two icons when they show one character in a two-player battle; leaves them plain otherwise.</summary>
    private void MarkTwinIcons()
    {
        var twins = Mode == BattleMode.TwoPlayer && imgIconBoss.sprite != null && ReferenceEquals(imgIconBoss.sprite, imgIconMain.sprite);
        imgIconBoss.color = twins ? GameManager.FirstPlayerTint : Color.White;
        imgIconMain.color = twins ? GameManager.SecondPlayerTint : Color.White;
    }
}
