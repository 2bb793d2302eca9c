/*
 * Checks how BattleHandOver.Of turns a finished battle's summary into the dialog to open and its
 * parameters. The mode flags choose the dialog: story or challenge gives GameOverDialog, neither
 * gives ResultDialog. Each summary carries 21 main hits and 13 boss hits, so the number handed
 * over shows which side it was taken from.
 */
namespace TugBeat.Tests.Battle.Rules;

/// <summary>What a finished battle hands to the menus, by mode and final score.</summary>
public class BattleHandOverTests
{
    private static BattleSummary Summary(GameplayViewParam p, int score) => new(p, score, MainHits: 21, BossHits: 13, Arrows: 50, Seconds: 80);

    [Theory]
    [InlineData(true, false, -1, false)]
    [InlineData(true, false, 0, true)]
    [InlineData(false, true, -15, false)]
    [InlineData(false, true, 3, true)]
    public void Story_and_challenge_close_with_the_battle_over_dialog(bool story, bool challenge, int score, bool win)
    {
        var p = new GameplayViewParam { isSingleMode = story, isChallengeMode = challenge, week = 3, level = 2, stage = 1 };
        var h = BattleHandOver.Of(Summary(p, score));

        Assert.Equal(DialogIndex.GameOverDialog, h.Dialog);
        var over = Assert.IsType<GameOverDialogParam>(h.Param);
        // The score handed over is the 21 main hits, on a loss too; the tug-of-war score only
        // decides isWin, where -1 loses and 0 wins.
        Assert.Equal((win, challenge, 21, 3, 2, 1), (over.isWin, over.isChallenge, over.score, over.week, over.level, over.stage));
    }

    [Theory]
    // A draw goes to the second player, on the main side.
    [InlineData(0, 5, 21, 2)]
    [InlineData(7, 5, 21, 2)]
    [InlineData(-1, 2, 13, 1)]
    public void Two_players_close_with_the_winners_result(int score, int winnerSkin, int winnerHits, int winner)
    {
        var p = new GameplayViewParam { indexFirstSkin = 2, indexSecondSkin = 5 };
        var h = BattleHandOver.Of(Summary(p, score) with { BossWindowMs = 243, MainWindowMs = 104 });

        Assert.Equal(DialogIndex.ResultDialog, h.Dialog);
        var result = Assert.IsType<ResultDialogParam>(h.Param);
        Assert.Equal((winnerSkin, winnerHits, winner), (result.indexChar, result.score, result.winningPlayer));

        // Each player's timing picture is drawn against that player's own window.
        Assert.Equal((243.0, 104.0, false), (result.firstWindowMs, result.secondWindowMs, result.isTwins));
        // Both players now wear skin 2, and equal skins are what sets isTwins; with 2 and 5 above
        // it stayed false.
        p.indexSecondSkin = 2;
        Assert.True(Assert.IsType<ResultDialogParam>(BattleHandOver.Of(Summary(p, score)).Param).isTwins);
    }
}
