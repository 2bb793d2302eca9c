/*
 * Drives the challenge picker in a launched game through clicks, list positions, wheel steps and
 * keys, then reads back its selection, tints and the parameters it hands to the battle. The
 * constructor opens the dialog, so each test starts with it showing. Input takes effect only as
 * frames run, which is why moves of the list and key presses are followed by Step before anything
 * is asserted.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Menus;

public sealed class ChallengeDialogTests : IDisposable
{
    /// <summary>
    /// Scene path of the dialog, the prefix for the buttons clicked below; it hides System.IO.Path
    /// in this class.
    /// </summary>
    private const string Path = GameFromLaunch.Dialogs + "ChallengeDialog";

    /// <summary>
    /// Field initializers run before the constructor body, so the game is up before
    /// DialogManager.Instance is used there.
    /// </summary>
    private readonly GameFromLaunch game = new();

    public ChallengeDialogTests() => DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog);

    public void Dispose() => game.Dispose();

    private ChallengeDialog Picker => game.Picker;

    /// <summary>Puts the list at <paramref name="y"/> as a drag would leave it, past the view's own limits too, and lets a frame run.</summary>
    private void ScrollTo(float y)
    {
        Picker.rectLevel.AnchoredPosition = new Vector2(Picker.rectLevel.AnchoredPosition.X, y);
        game.Host.Step();
    }

    [Fact]
    public void Each_showing_starts_at_the_first_difficulty_and_the_controls_turn_off_at_the_ends()
    {
        Assert.Equal(0, Picker.IndexLevel);
        Assert.False(Picker.btnPrev.interactable);
        Assert.True(Picker.btnNext.interactable);
        Assert.Same(Picker.lsSpriteLevel[0], Picker.imgModeLevel.sprite);
        Assert.Equal(new Vector2(400, 120), Picker.imgModeLevel.SceneObject.SizeDelta);

        game.Host.Click(Path + "/Panel/Next");
        Assert.True(Picker.btnPrev.interactable && Picker.btnNext.interactable);
        game.Host.Click(Path + "/Panel/Next");
        Assert.Equal(2, Picker.IndexLevel);
        Assert.True(Picker.btnPrev.interactable);
        Assert.False(Picker.btnNext.interactable);
        Assert.Same(Picker.lsSpriteLevel[2], Picker.imgModeLevel.sprite);
        game.Host.Click(Path + "/Panel/Prev");
        Assert.True(Picker.btnPrev.interactable && Picker.btnNext.interactable);

        // The index stands at 1 here, so finding 0 after the next showing proves a reset.
        DialogManager.Instance.HideDialog(Picker);
        DialogManager.Instance.ShowDialog(DialogIndex.ChallengeDialog);
        Assert.Equal(0, Picker.IndexLevel);
        Assert.False(Picker.btnPrev.interactable);
    }

    /// <summary>
    /// Weeks lie 195 apart and the position is divided by that and rounded, with exact halves going
    /// to the even index: 97.5 is 0.5 and gives 0, 292.5 is 1.5 and gives 2, 487.5 is 2.5 and gives
    /// 2 again. The result is held between 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(97.5f, 0)]
    [InlineData(97.6f, 1)]
    [InlineData(292.5f, 2)]
    [InlineData(487.5f, 2)]
    [InlineData(975f, 5)]
    [InlineData(-300f, 0)]
    [InlineData(5000f, 5)]
    public void The_scroll_position_selects_the_nearest_week_and_past_either_end_the_first_or_last(float y, int week)
    {
        ScrollTo(y);

        Assert.Equal(week, Picker.IndexWeek);
        Assert.Equal(ChallengeDialog.TrackList(GameFromLaunch.Challenges.records[week].tracks), Picker.txtTracks.text);
    }

    [Theory]
    [InlineData("Funk Alley-House Lights-Circuit", "Funk Alley\nHouse Lights\nCircuit\n")]
    [InlineData("Soft Glow", "Soft Glow\n")]
    public void The_track_names_come_one_per_line_each_with_its_line_break(string tracks, string text) =>
        Assert.Equal(text, ChallengeDialog.TrackList(tracks));

    [Fact]
    public void A_week_image_keeps_its_last_tint_the_selected_one_lit_and_the_next_one_dimmed()
    {
        foreach (var y in new[] { 0f, 195f, 390f })
        {
            ScrollTo(y);
        }

        // Selecting a week lights its image and dims only the one after it. Passing 0, 1 and 2
        // therefore leaves all three lit, with 3 dimmed by the last move.
        Assert.Equal([Picker.enableColor, Picker.enableColor, Picker.enableColor, Picker.disableColor], Picker.lsImgWeeks.Take(4).Select(i => i.color));

        // Going back one week at a time matters: week 1 dims image 2, then week 0 dims image 1.
        // Image 3 keeps its earlier dimming.
        ScrollTo(195);
        ScrollTo(0);
        Assert.Equal([Picker.enableColor, Picker.disableColor, Picker.disableColor, Picker.disableColor], Picker.lsImgWeeks.Take(4).Select(i => i.color));

        // The last week has no image after it to dim.
        ScrollTo(975);
        Assert.Equal(Picker.enableColor, Picker.lsImgWeeks[^1].color);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void Play_starts_stage_0_of_the_selected_week_at_the_chosen_difficulty()
    {
        ScrollTo(4 * ChallengeDialog.deltaScroll);
        game.Host.Click(Path + "/Panel/Next");
        game.Host.Click(Path + "/Panel/Next");

        game.Host.Click(Path + "/Panel/Play");

        Assert.Same(game.View, ViewManager.Instance.currentView);
        var p = game.View.gameplayViewParam!;
        // The week handed over counts from 1, so list index 4 becomes 5, while the difficulty
        // stays an index from 0 and two clicks on Next give 2.
        Assert.Equal((false, true, 2, 5, 0, 0, 0), (p.isSingleMode, p.isChallengeMode, p.level, p.week, p.stage, p.indexFirstSkin, p.indexSecondSkin));
        Assert.Equal(1, game.Playing("Sounds/TapToBegin"));
        Assert.DoesNotContain(Picker, DialogManager.Instance.lsShow);
        Assert.False(Picker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_wheel_and_the_keys_step_one_week_and_one_difficulty_and_enter_plays()
    {
        var list = Picker.scrollView!;
        // One wheelStep of drag moves the list by exactly one week.
        list.Drag(new Vector2(0, list.wheelStep));
        game.Host.Step();
        Assert.Equal(1, Picker.IndexWeek);

        game.Host.Press(Key.Down);
        game.Host.Step(2);
        Assert.Equal(2, Picker.IndexWeek);
        game.Host.Press(Key.W);
        game.Host.Step(2);
        Assert.Equal(1, Picker.IndexWeek);

        // The list stops at its ends.
        for (var i = 0; i < 3; i++)
        {
            // The list stands at week 1, so the first press reaches the top and the other two push
            // against the end.
            game.Host.Press(Key.Up);
            game.Host.Step(2);
        }

        Assert.Equal(0f, Picker.rectLevel.AnchoredPosition.Y);

        game.Host.Press(Key.Right);
        game.Host.Step();
        Assert.Equal(1, Picker.IndexLevel);

        game.Host.Press(Key.Enter);
        game.Host.Step();
        // List index 0 is passed on as week 1; the level 1 comes from the single press of Right.
        Assert.Equal((1, 1), (game.View.gameplayViewParam!.week, game.View.gameplayViewParam.level));
    }
}
