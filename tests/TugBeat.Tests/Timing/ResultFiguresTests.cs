/*
 * Follows a side's figures from judged presses to the text the player reads. The story tests drive
 * a real battle through PlayScriptedStory, then read the battle-over dialog and the best kept
 * under the level's key. The picker test records a best first and moves the selection over it,
 * while the two-player test hands ready-made results to the dialog and so checks the layout and
 * rounding alone.
 */
using TugBeat.Tests.Battle;
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Timing;

/// <summary>A scripted story battle's figures on the battle-over dialog, its best, and bests in the challenge picker.</summary>
public sealed class ResultFiguresTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A story battle with three hits (Perfect +20 ms, Great -120 ms, Good +200 ms at 500 units a second) and then one miss.</summary>
    private void PlayScriptedStory()
    {
        game.StartStory();
        game.HoldBattle();
        var v = game.View;
        // An arrow's height over the speed gives its offset: 10 / 500 is 20 ms late, -60 / 500 is
        // 120 ms early, 100 / 500 is 200 ms late. Each is pressed straight after it is placed,
        // before any step can move it.
        foreach (var (lane, y) in new[] { (0, 10f), (1, -60f), (2, 100f) })
        {
            game.ArrowAt(v.lsTransSpawns[lane], y, life: BattleWorld.RiseAt(500));
            v.OnControlButtonClicked(lane);
        }

        // Placed just short of the top with a life of 0.05 s, which the 0.2 s stepped next
        // outlasts, so it goes by unpressed. Coming last, the miss leaves the run of 3 whole.
        game.ArrowAt(v.lsTransSpawns[3], DirectionItem.TopY - 1, life: 0.05f);
        game.Host.StepSeconds(0.2);
        v.OnEndGame();
        game.Host.Step();
    }

    [Fact]
    public void The_battle_over_dialog_shows_accuracy_run_tiers_misses_and_timing_and_a_first_best_is_new()
    {
        PlayScriptedStory();

        var over = game.Over;
        // The mean is (20 - 120 + 200) / 3 = 33.3 ms and the spread, dividing by 3, is 131 ms.
        // Early and late add up to 2, not 3, because the Perfect hit is left out of them.
        Assert.Equal(
            "LONGEST RUN 3\nPERFECT 1   GREAT 1   GOOD 1   MISS 1\nEARLY 1   LATE 1\nMEAN 33 ms   SPREAD 131 ms",
            over.txtStats!.text);
        Assert.Equal(("C", "ACCURACY 75.0%"), (over.txtGrade!.text, over.txtAccuracy!.text));
        Assert.Equal("NEW BEST", over.txtBest!.text);
        Assert.True(over.txtBest.SceneObject.ActiveSelf);
        Assert.Equal(new PersonalBest(0.75, 3), PersonalBests.For(game.World).Get(PersonalBests.StoryKey(1)));
    }

    [Fact]
    public void A_best_that_is_not_beaten_is_shown_as_kept()
    {
        // Both figures must lie above the battle's 75 % and run of 3: accuracy and run are kept
        // apart, and beating either one makes a new best.
        PersonalBests.For(game.World).Record(PersonalBests.StoryKey(1), 0.9, 12);
        PlayScriptedStory();

        Assert.Equal("BEST 90.0%   RUN 12", game.Over.txtBest!.text);
    }

    [Theory]
    [InlineData(1, 1, "BEST 87.5%   RUN 33")]
    [InlineData(1, 0, "NO BEST YET")]
    [InlineData(0, 1, "NO BEST YET")]
    public void The_challenge_picker_shows_the_best_of_the_week_and_difficulty_chosen(int weekIndex, int difficulty, string shown)
    {
        // The key counts weeks from 1 while the picker's index starts at 0, so week 2 is index 1.
        // The other two cases miss by difficulty alone and by week alone.
        PersonalBests.For(game.World).Record(PersonalBests.ChallengeKey(2, 1), 0.875, 33);
        DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog);
        var picker = game.Picker;
        // The chosen week is set by scroll position, one deltaScroll per week, and the text is
        // read only after a step.
        picker.rectLevel.AnchoredPosition = new Vector2(picker.rectLevel.AnchoredPosition.X, weekIndex * ChallengeDialog.deltaScroll);
        picker.IndexLevel = difficulty;
        game.Host.Step();

        Assert.Equal(shown, picker.txtBest!.text);
    }

    [Fact]
    public void The_two_player_result_shows_each_players_figures()
    {
        // The figures agree with each other: 30 + 8 + 2 = 40 hits of 50 arrows is 0.8, and 6 early
        // + 4 late are the 10 hits outside Perfect.
        var first = new SideResult(Hits: 40, Misses: 10, Perfect: 30, Great: 8, Good: 2, MaxCombo: 17, Accuracy: 0.8, MeanOffsetMs: -6.4, SdOffsetMs: 12.2) { Early = 6, Late = 4 };
        var second = new SideResult(Hits: 45, Misses: 5, Perfect: 44, Great: 1, Good: 0, MaxCombo: 30, Accuracy: 0.9, MeanOffsetMs: 3.5, SdOffsetMs: 4) { Early = 0, Late = 1 };
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { indexChar = 0, score = 45, winningPlayer = 2, firstStats = first, secondStats = second });
        var result = (ResultDialog)DialogManager.Instance.FindDialog(DialogIndex.ResultDialog);

        Assert.Equal(
            "PLAYER 1   B  80.0%\nLONGEST RUN 17\nEARLY 6   LATE 4\nPERFECT 30   GREAT 8\nGOOD 2   MISS 10\nMEAN -6 ms   SPREAD 12 ms",
            result.txtStats!.text);
        Assert.Equal(
            "PLAYER 2   A  90.0%\nLONGEST RUN 30\nEARLY 0   LATE 1\nPERFECT 44   GREAT 1\nGOOD 0   MISS 5\nMEAN 4 ms   SPREAD 4 ms",
            result.txtStatsSecond!.text);
    }
}
