/*
 * Plays the whole game from launch on a headless host, pauses a story battle with Escape and walks
 * the menus by focusing a row by its label and pressing Enter. Input is followed by stepped frames
 * before anything is asserted, because the game handles a press as its frames run. xUnit builds a
 * new instance of the class for each test, so the game field is a fresh launch every time and
 * Dispose ends it. The checks read the open menu, the frozen battle view and the mixer or banner
 * shade together, since a page change must leave the pause itself untouched.
 */
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Battle;

/// <summary>The pause menu of a story battle in the whole game: settings from the pause and back, and quitting home.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private void StartAndPause()
    {
        game.StartStory();
        // Escape is pressed only once the view reports play; the wait gives up at its limit of 15
        // instead of hanging.
        Host.RunUntil(() => game.View.isPlaying, 15, "play");
        Host.Press(Key.Escape);
        Host.Step(2);
        Assert.True(PauseMenu.For(game.World).IsOpen);
    }

    [Fact]
    public void Settings_open_from_the_pause_change_at_once_and_close_back_into_the_menu()
    {
        StartAndPause();
        var menu = PauseMenu.For(game.World);
        menu.Panel.FocusOn("Settings");
        Host.Press(Key.Enter);
        Host.Step();

        var settings = SettingsMenu.For(game.World);
        Assert.True(settings.IsOpen);
        Assert.False(menu.IsOpen);

        // The first row is the master volume: Left steps it down by 5, and the mixer follows at once.
        Host.Press(Key.Left);
        Host.Step();
        // One step of 5 gives 95 only from a start of 100, so this relies on a new game's volume
        // being full. The mixer holds the same value as a fraction, 95 / 100 = 0.95.
        Assert.Equal(95, PlayerSettings.For(game.World).MasterVolume);
        Assert.Equal(0.95f, game.World.Audio.MasterVolume);
        // The pause menu is closed while settings show, so the battle's freeze must not depend on
        // that menu being open.
        Assert.True(game.View.IsFrozen);

        Host.Press(Key.Escape);
        Host.Step();
        Assert.False(settings.IsOpen);
        Assert.True(menu.IsOpen);
        // The focus returns to the row that opened the settings, not to the top of the menu.
        Assert.Equal("Settings", menu.Panel.Rows[menu.Panel.Focus].Label);
        Assert.True(game.View.IsFrozen);
    }

    [Fact]
    public void Quit_to_home_leaves_the_battle_with_no_result()
    {
        StartAndPause();
        PauseMenu.For(game.World).Panel.FocusOn("Quit to home");
        Host.Press(Key.Enter);
        Host.Step(3);

        Assert.True(ViewManager.Instance.dicView[ViewIndex.HomeView].SceneObject.ActiveSelf);
        Assert.False(game.View.SceneObject.ActiveSelf);
        Assert.False(game.Stage.bgmSource.isPlaying);
        // No dialog is left showing, so quitting did not bring up a result.
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.False(game.View.IsFrozen);
        Assert.Equal(0, GameFromLaunch.ArrowsIn(game.View.lsTransSpawns));
    }

    [Fact]
    public void The_banner_stays_dimmed_through_the_pause_and_settings_pages_and_lights_again_on_resume()
    {
        var network = OfflineAdNetwork.For(game.World);
        // The expected shade is read from the dialog manager instead of being written here, so the
        // test follows that setting if it changes.
        var dim = DialogManager.Instance.bannerShadeUnderDialogs;
        game.StartStory();
        Host.RunUntil(() => game.View.isPlaying, 15, "play");
        Assert.Equal(0f, network.BannerShade);

        Host.Press(Key.Escape);
        Host.Step(2);
        var menu = PauseMenu.For(game.World);
        Assert.True(menu.IsOpen);
        Assert.Equal(dim, network.BannerShade);

        menu.Panel.FocusOn("Settings");
        Host.Press(Key.Enter);
        Host.Step(2);
        var settings = SettingsMenu.For(game.World);
        Assert.Equal("settings", settings.Page);
        Assert.Equal(dim, network.BannerShade);

        // Every page the settings screen swaps in keeps the banner dark, frame after frame.
        foreach (var (row, page) in new[] { ("Key bindings", "keys"), ("Calibrate offset", "calibration") })
        {
            settings.Panel.FocusOn(row);
            Host.Press(Key.Enter);
            Host.Step(2);
            Assert.Equal(page, settings.Page);
            Assert.Equal(dim, network.BannerShade);
            Host.Press(Key.Escape);
            Host.Step(2);
            // Escape on an inner page goes back one level only, which lets the next round focus
            // its row on the same panel.
            Assert.Equal("settings", settings.Page);
            Assert.Equal(dim, network.BannerShade);
        }

        Host.Press(Key.Escape);
        Host.Step(2);
        Assert.False(settings.IsOpen);
        Assert.True(menu.IsOpen);
        Assert.Equal(dim, network.BannerShade);

        menu.Panel.FocusOn("Resume");
        Host.Press(Key.Enter);
        Host.Step(2);
        Assert.False(menu.IsOpen);
        Assert.Equal(0f, network.BannerShade);
    }
}
