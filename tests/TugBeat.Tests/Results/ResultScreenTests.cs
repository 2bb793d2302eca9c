/*
 * Checks the figures shown after a battle: the grade, the suggested audio offset, the timing and
 * tug charts, the report line and the draw layout. No battle is played: judgements, timelines and
 * scores are made by hand and handed to the code under test. The dialog and chart tests reach live
 * objects by their path under DialogCanvas, so they depend on the names in that tree. xUnit builds
 * a new instance for each case, so settings changed in one case start afresh in the next.
 */
using System.Text.Json;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Results;

/// <summary>The result screens' figures: the grade scale, the offset a battle suggests, the two charts, a two-player tie.</summary>
public sealed class ResultScreenTests : IDisposable
{
    /// <summary>
    /// The callback writes a GameplayView panel into the boot's assets, for the tests that call
    /// SwitchView with ViewIndex.GameplayView.
    /// </summary>
    private readonly GameBoot game = new(assets =>
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", "BattleRequests", "viewIndex", "GameplayView")));

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A lower bound belongs to the better grade: 0.90 is an A and 0.8999 a B. The row 5e-13 under
    /// 0.95 still earns an S, so an accuracy that falls short by a rounding error is not marked
    /// down, while 0.9499 is.
    /// </summary>
    [Theory]
    [InlineData(1.0, "S")]
    [InlineData(0.95, "S")]
    [InlineData(0.9499999999995, "S")]
    [InlineData(0.9499, "A")]
    [InlineData(0.90, "A")]
    [InlineData(0.8999, "B")]
    [InlineData(0.80, "B")]
    [InlineData(0.7999, "C")]
    [InlineData(0.70, "C")]
    [InlineData(0.6999, "D")]
    [InlineData(0.0, "D")]
    public void The_grade_follows_the_accuracy_scale(double accuracy, string grade) => Assert.Equal(grade, Grade.Of(accuracy));

    /// <summary>
    /// Makes one main-side hit per offset, with the index as its time. The tier is Great whatever
    /// the offset, so only the offsets tell the hits apart.
    /// </summary>
    private static List<TimedJudgement> Hits(params double[] offsets) =>
        offsets.Select((o, i) => new TimedJudgement(i, true, HitTier.Great, o)).ToList();

    // current offset, the player's hit offsets -> the offset after, and a word of the line shown
    [Theory]
    [InlineData(0, new[] { 20.0, 20, 20, 20, 20, 20, 20, 20 }, 20, "now +20 ms")]
    [InlineData(30, new[] { -10.0, -12, -8, -10, -10, 200, -10, -9, -11 }, 20, "now +20 ms")]
    [InlineData(0, new[] { -5.0, -5, -5, -5, 5, 5, 5, 5 }, 0, "now 0 ms")]
    [InlineData(0, new[] { 10.0, 11, 12, 13, 14, 15, 16, 17 }, 14, "now +14 ms")]
    [InlineData(490, new[] { 30.0, 30, 30, 30, 30, 30, 30, 30 }, 500, "held at the +500 ms limit")]
    [InlineData(-40, new[] { 20.0, 20, 20, 20, 20, 20, 20 }, -40, "Only 7 timed hits, 8 needed: the offset stays -40 ms")]
    public void Using_the_battles_offset_adds_the_median_of_the_players_hits_or_is_refused_below_8(int current, double[] offsets, int after, string says)
    {
        // The other side's hits and the player's misses have no say.
        var judgements = Hits(offsets);
        // Counting this hit would show in two rows: four -5s and four 5s would get a median of 5
        // instead of 0, and the row of seven hits would reach 8 and be accepted.
        judgements.Add(new TimedJudgement(50, false, HitTier.Good, 120));
        // A miss has neither tier nor offset, and must not lift the row of seven to the 8 needed.
        judgements.Add(new TimedJudgement(51, true, null, null));
        var settings = PlayerSettings.For(game.World);
        settings.SetAudioOffset(current);

        // The median is added to the current offset. In the second row the middle of nine sorted
        // values is -10, so 30 becomes 20, and the stray 200 does not pull it as it would a mean.
        // With an even count the two middle values are averaged: 13 and 14 give 13.5, shown as 14.
        // 490 + 30 is 520, held at 500.
        var line = BattleOffset.Apply(settings, judgements);

        Assert.Equal(after, settings.AudioOffsetMs);
        Assert.Contains(says, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The median is added to the offset already set, so using the same battle twice would count it
    /// twice. That is why a success (10 + 25 = 35) switches the button off and a refusal leaves it
    /// on.
    /// </summary>
    [Fact]
    public void The_battle_over_control_sets_the_offset_once_and_says_so_and_a_refusal_leaves_it_to_be_tried_again()
    {
        var settings = PlayerSettings.For(game.World);
        settings.SetAudioOffset(10);
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        var timeline = new BattleTimeline();
        foreach (var j in Hits(25, 25, 25, 25, 25, 25, 25, 25, 25))
        {
            timeline.Judged(j);
        }

        DialogManager.Instance.ShowDialog(DialogIndex.GameOverDialog, new GameOverDialogParam { timeline = timeline, windowMs = 120, seconds = 10 });
        var dialog = game.Host.Get<GameOverDialog>("DialogCanvas/DialogManager/GameOverDialog");
        game.Host.Click("DialogCanvas/DialogManager/GameOverDialog/Panel/UseOffset");

        Assert.Equal(35, settings.AudioOffsetMs);
        Assert.Equal("Audio offset now +35 ms", dialog.txtOffset!.text);
        Assert.False(dialog.btnUseOffset!.interactable);

        // The same dialog object is shown a second time, so the line of text and the switched-off
        // button of the first showing must both be reset by ShowDialog.
        DialogManager.Instance.HideDialog(dialog);
        DialogManager.Instance.ShowDialog(DialogIndex.GameOverDialog, new GameOverDialogParam { timeline = new BattleTimeline(), windowMs = 120, seconds = 10 });
        Assert.Equal("", dialog.txtOffset.text);
        game.Host.Click("DialogCanvas/DialogManager/GameOverDialog/Panel/UseOffset");
        Assert.Equal(35, settings.AudioOffsetMs);
        Assert.StartsWith("Only 0 timed hits", dialog.txtOffset.text, StringComparison.Ordinal);
        Assert.True(dialog.btnUseOffset.interactable);
    }

    [Fact]
    public void The_timing_picture_draws_one_dot_per_timed_hit_of_its_side_and_bins_them_by_third_of_the_window()
    {
        // The chart is taken straight from the dialog's tree and fed by hand, so the dialog need
        // not be shown.
        var chart = game.Host.Get<TimingChart>("DialogCanvas/DialogManager/GameOverDialog/Panel/Timing");
        var judgements = new List<TimedJudgement>
        {
            new(1, true, HitTier.Perfect, -1),
            new(2, true, HitTier.Perfect, 1),
            new(3, true, HitTier.Great, 50),
            new(4, true, HitTier.Good, -110),
            new(5, true, HitTier.Good, 400),
            new(6, true, null, null),
            new(7, false, HitTier.Perfect, 0),
        };

        chart.Show(judgements, mainSide: true, windowMs: 120, seconds: 10);

        // Bins of 20 ms from -120 to +120: -110 is in the first, -1 and +1 either side of 0, +50 in the great third,
        // and +400 (outside the window) at the late edge.
        Assert.Equal(5, chart.Dots);
        // The bin is the whole part of (offset + 120) / 20: -1 gives 5.95 and bin 5, +50 gives 8.5
        // and bin 8, and 400 would give 26, so it is held at 11. The miss has no offset and gets
        // neither dot nor bin.
        Assert.Equal([1, 0, 0, 0, 0, 1, 1, 0, 1, 0, 0, 1], chart.Bins);

        // A second Show replaces the first picture: one dot, not six.
        chart.Show(judgements, mainSide: false, windowMs: 120, seconds: 10);
        Assert.Equal(1, chart.Dots);
    }

    [Fact]
    public void The_tug_graph_holds_each_moments_score_and_marks_every_change_of_lead()
    {
        var chart = game.Host.Get<TugChart>("DialogCanvas/DialogManager/GameOverDialog/Panel/Tug");
        var timeline = new BattleTimeline();
        timeline.TugMoved(10, 2);
        timeline.TugMoved(30, -1);
        timeline.TugMoved(60, 0);
        timeline.TugMoved(90, 3);

        chart.Show(timeline, 120);

        // 120 columns of a second each, each holding the score at its end.
        Assert.Equal(TugChart.Columns, chart.Scores.Count);
        // Column i ends at second i + 1, and a move made exactly then counts: column 8 ends at 9 s
        // and is still 0, column 9 ends at 10 s and holds the 2.
        Assert.Equal((0, 2, -1, 0, 3), (chart.Scores[8], chart.Scores[9], chart.Scores[29], chart.Scores[59], chart.Scores[119]));
        Assert.Equal(timeline.LeadChanges().Count, chart.LeadMarks);
        // Four moves give two marks: the lead passes at 30 s (2 to -1) and at 90 s (-1, by way of
        // 0, to 3). The literal 2 also guards against the chart and LeadChanges being wrong
        // together.
        Assert.Equal(2, chart.LeadMarks);
    }

    // tug-of-war score at the end -> "win", "tie" (absent: no key)
    [Theory]
    [InlineData(BattleMode.TwoPlayer, 0, false, true)]
    [InlineData(BattleMode.TwoPlayer, 1, true, null)]
    [InlineData(BattleMode.TwoPlayer, -1, false, null)]
    [InlineData(BattleMode.Story, 0, true, null)]
    public void A_two_player_tie_is_reported_as_no_win_and_a_tie(BattleMode mode, int score, bool win, bool? tie)
    {
        var p = mode == BattleMode.TwoPlayer ? new GameplayViewParam { isSingleMode = false } : new GameplayViewParam { isSingleMode = true };
        var line = JsonDocument.Parse(BattleReport.ToJson(new BattleSummary(p, score, 10, 10, 30, 60))).RootElement;

        // A score of 0 is a tie only between two players; in story mode the same score is a win.
        Assert.Equal(win, line.GetProperty("win").GetBoolean());
        // An absent key becomes null, which keeps "not reported" apart from a reported false.
        Assert.Equal(tie, line.TryGetProperty("tie", out var t) ? t.GetBoolean() : null);
    }

    [Theory]
    [InlineData(true, "DRAW", "", false)]
    [InlineData(false, "THE WINNER", "PLAYER 2", true)]
    public void A_draw_shows_the_second_players_portrait_under_DRAW_without_a_winner(bool draw, string label, string name, bool banner)
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        // winningPlayer is 2 in both rows, so in the first one isDraw has to override it: no name
        // and no banner, though the portrait still comes from indexChar.
        DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { indexChar = 3, score = 12, winningPlayer = 2, isDraw = draw });
        var dialog = game.Host.Get<ResultDialog>("DialogCanvas/DialogManager/ResultDialog");

        Assert.Equal(label, dialog.txtWinnerLabel!.text);
        Assert.Equal(name, dialog.txtWinner!.text);
        Assert.Equal("Sprites/Portraits/Skin3", dialog.imgChar.sprite!.Path);
        Assert.Equal("Score: 12", dialog.txtScore.text);
        Assert.Equal(banner, game.Host.Find("DialogCanvas/DialogManager/ResultDialog/Panel/Banner").ActiveSelf);
    }
}
