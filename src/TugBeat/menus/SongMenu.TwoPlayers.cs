using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// The song's two-player set-up: a row per player for their own difficulty (Left/Right steps it), the two shown side
/// by side under the rows, player 1's on the left as their lanes are, then Start. Both begin at the set-up's
/// difficulty; each side then gets the arrows of its own difficulty of the song.
/// </summary>
public sealed partial class SongMenu
{
    /// <summary>The two-player page's difficulties: the first player's (left lanes) and the second's (right lanes).</summary>
    private int firstDifficulty;
    private int secondDifficulty;

    /// <summary>The line under the page's rows: "PLAYER 1  Easy   |   PLAYER 2  Hard".</summary>
    internal string TwoPlayerDifficulties => $"PLAYER 1  {DifficultyNames[firstDifficulty]}   |   PLAYER 2  {DifficultyNames[secondDifficulty]}";

    private void ShowTwoPlayers(Battle.SongBattle battle)
    {
        firstDifficulty = secondDifficulty = difficulty;
        panel.OnBack = () => ShowSetup(battle);
        panel.Open("Two players - " + battle.Title,
        [
            new MenuRow("Player 1 (W A S D)", null, () => DifficultyNames[firstDifficulty], step => Step(ref firstDifficulty, step)),
            new MenuRow("Player 2 (arrow keys)", null, () => DifficultyNames[secondDifficulty], step => Step(ref secondDifficulty, step)),
            new MenuRow("Start", () => Start(solo: false, firstDifficulty, secondDifficulty)),
            new MenuRow("Back", () => ShowSetup(battle)),
        ], focus: 2, height: 90, keys: "Up/Down choose, Left/Right change, Enter select, Esc or B back");
        panel.Message = TwoPlayerDifficulties;
    }

    private void Step(ref int level, int step)
    {
        level = Math.Clamp(level + step, 0, DifficultyNames.Length - 1);
        panel.Message = TwoPlayerDifficulties;
    }
}
