using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Practice;

/// <summary>
/// Practice from the mode menu, by keys: PRACTICE lists the game's tracks and your music; a track opens the set-up over
/// its bars, and its run is a story battle on that track at the player's level, which comes back to the set-up,
/// counts nothing, and whose Back is the track list again.
/// </summary>
public sealed class PracticeFromModeMenuTests : IDisposable
{
    private readonly GameFromLaunch game = new(seed: 5);

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private void Key(Key key, int times = 1) => Host.Tap(key, times, frames: 2);

    private PracticePicker OpenPicker()
    {
        Key(TugBeat.Engine.Key.Enter);
        Host.StepSeconds(0.5);
        Assert.Contains(DialogManager.Instance.lsShow, d => d.dialogIndex == DialogIndex.GameModeDialog);

        // The focus goes down the modes to PRACTICE, under them.
        Key(TugBeat.Engine.Key.Down, 4);
        Key(TugBeat.Engine.Key.Enter);
        var picker = PracticePicker.For(game.World);
        Assert.True(picker.IsOpen);
        Assert.Empty(DialogManager.Instance.lsShow);
        return picker;
    }

    [Fact]
    public void A_track_picked_to_practise_plays_its_section_in_a_story_battle_on_that_track_and_comes_back_to_its_set_up()
    {
        var level = DataAPIManager.Instance.GetLevel();
        var picker = OpenPicker();
        Assert.Equal(PracticePicker.TrackLabel(0), picker.Panel.Rows[picker.Panel.Focus].Label);
        Key(TugBeat.Engine.Key.Down, 2);
        Key(TugBeat.Engine.Key.Enter);
        var setup = PracticeSetup.For(game.World);
        Assert.True(setup.IsOpen);
        Assert.False(picker.IsOpen);
        var clip = game.Stage.lsBGM[2]!;

        // The set-up's Back is the track list again, on the track it came from.
        Key(TugBeat.Engine.Key.Escape);
        Assert.True(picker.IsOpen);
        Assert.Equal(PracticeSetup.DefaultBars, setup.LastBar - setup.FirstBar + 1);
        Assert.Equal(PracticePicker.TrackLabel(2), picker.Panel.Rows[picker.Panel.Focus].Label);
        Key(TugBeat.Engine.Key.Enter);

        setup.Panel.FocusOn("To bar");
        Key(TugBeat.Engine.Key.Left, 2);
        setup.Panel.FocusOn("Loops");
        Key(TugBeat.Engine.Key.Left, 2);
        setup.Panel.FocusOn("Start practice");
        var ended = 0;
        game.View.BattleEnded += _ => ended++;
        Key(TugBeat.Engine.Key.Enter);

        Assert.IsType<GameplayView>(ViewManager.Instance.currentView);
        Assert.True(game.View.gameplayViewParam is { isSingleMode: true, track: 2, practice: { Loops: 2, FromMenu: true } });
        Assert.Same(clip, game.Stage.bgmSource.clip);
        Assert.Equal((1, 2), (game.View.Practice!.Section.FirstBar, game.View.Practice.Section.LastBar));
        Assert.Empty(DialogManager.Instance.lsShow);
        Host.RunUntil(() => game.View.isPlaying, 15, "the practice's countdown");
        Assert.Empty(DialogManager.Instance.lsShow);
        Host.RunUntil(() => ended > 0, 120, "the practice's end");
        Host.Step(2);

        Assert.True(setup.IsOpen, "the end of a practice comes back to its set-up");
        Assert.False(game.Over.SceneObject.ActiveSelf);
        Assert.Equal(level, DataAPIManager.Instance.GetLevel());
        Assert.Null(PersonalBests.For(game.World).Get(PersonalBests.StoryKey(level)));

        // Back from there is the track list over the home screen, on the track practised.
        Key(TugBeat.Engine.Key.Escape);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.True(picker.IsOpen);
        Assert.Equal(PracticePicker.TrackLabel(2), picker.Panel.Rows[picker.Panel.Focus].Label);
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void Back_is_the_mode_menu_and_your_music_opens_the_song_library()
    {
        var picker = OpenPicker();
        Key(TugBeat.Engine.Key.Escape);
        Assert.False(picker.IsOpen);
        Assert.Equal([DialogIndex.GameModeDialog], DialogManager.Instance.lsShow.Select(d => d.dialogIndex));

        Key(TugBeat.Engine.Key.Down, 4);
        Key(TugBeat.Engine.Key.Enter);
        picker.Panel.FocusOn("Your music");
        Key(TugBeat.Engine.Key.Enter);
        Assert.False(picker.IsOpen);
        Assert.True(SongMenu.For(game.World).IsOpen);
        Assert.Empty(DialogManager.Instance.lsShow);
    }
}
