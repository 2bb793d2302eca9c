/*
 * Tests how stored player settings take effect in a running game and how changes made there get
 * back to disk. Each test writes or loads settings through a temporary folder, attaches a keeper
 * to a headless world, and then reads the result from the audio, the display mode or the battle
 * options. Loading the folder again shows what was stored, as opposed to what is merely in force
 * for this run.
 */
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Tests.Settings;

public sealed class SettingsKeeperTests : IDisposable
{
    private readonly SettingsFolder folder = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// Field initialisers run before this body, so the folder already exists when the host is given
    /// a path in it.
    /// </summary>
    public SettingsKeeperTests()
    {
        host = new HeadlessHost(preferencesPath: folder.Preferences);
    }

    /// <summary>
    /// The host goes first because its preferences path lies in the folder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Settings_reach_the_mixer_and_the_window_at_start_and_at_every_change()
    {
        // There is no entry for voice: the asserts below expect it to follow music, at 0.4.
        folder.Write("""{"volume":{"master":50,"music":40,"effects":30},"display":{"window":[1024,600],"fpsCap":120,"showFps":true}}""");
        var keeper = SettingsKeeper.Attach(host.World, folder.Load());

        Assert.Equal(0.5f, host.World.Audio.MasterVolume);
        Assert.Equal(0.4f, host.World.Audio.Volume(AudioCategory.Music));
        Assert.Equal(0.4f, host.World.Audio.Volume(AudioCategory.Voice));
        Assert.Equal(0.3f, host.World.Audio.Volume(AudioCategory.Effects));
        var mode = host.Platform.HeadlessDisplay.Mode;
        Assert.Equal((1024, 600, 120, true), (mode.Width, mode.Height, mode.FpsCap, mode.ShowFps));

        keeper.Settings.SetVolume(AudioCategory.Effects, 75);
        keeper.Settings.SetVsync(false);

        Assert.Equal(0.75f, host.World.Audio.Volume(AudioCategory.Effects));
        Assert.False(host.Platform.HeadlessDisplay.Mode.Vsync);
        Assert.Same(keeper.Settings, PlayerSettings.For(host.World));
    }

    [Fact]
    public void The_input_offset_reaches_the_battle_at_start_and_when_it_changes()
    {
        folder.Write("""{"offsets":{"inputMs":35}}""");
        var keeper = SettingsKeeper.Attach(host.World, folder.Load());
        var battle = Services.For(host.World).Get<BattleOptions>();
        Assert.Equal(35, battle.AudioOffsetMs);

        keeper.Settings.SetAudioOffset(-20);
        // The options are fetched again, so this holds whether the change updates the registered
        // object or registers another.
        Assert.Equal(-20, Services.For(host.World).Get<BattleOptions>().AudioOffsetMs);
    }

    [Theory]
    [InlineData("F11")]
    [InlineData("Alt+Enter")]
    public void Full_screen_switches_from_anywhere_and_is_kept(string how)
    {
        // Nothing has been written to the folder, so the run starts windowed and the first press
        // must turn full screen on.
        SettingsKeeper.Attach(host.World, folder.Load());
        host.Step();

        Press(how);
        host.Step();

        Assert.True(host.Platform.HeadlessDisplay.Mode.Fullscreen);
        Assert.True(folder.Load().Fullscreen);

        Press(how);
        host.Step();
        Assert.False(host.Platform.HeadlessDisplay.Mode.Fullscreen);
        Assert.False(folder.Load().Fullscreen);
    }

    private void Press(string how)
    {
        if (how == "F11")
        {
            host.Press(Key.F11);
            return;
        }

        // Enter goes down and up while Alt is still held; Alt is released by a separate queued
        // action.
        host.Platform.Enqueue(i =>
        {
            i.ReportKeyPressed(Key.LeftAlt);
            i.ReportKeyPressed(Key.Enter);
            i.ReportKeyReleased(Key.Enter);
        });
        host.Platform.Enqueue(i => i.ReportKeyReleased(Key.LeftAlt));
    }

    [Fact]
    public void The_command_lines_mute_and_full_screen_hold_for_one_run_only()
    {
        var keeper = SettingsKeeper.Attach(host.World, folder.Load(), mute: true, fullscreen: true);

        Assert.True(host.World.Audio.Muted);
        Assert.True(host.Platform.HeadlessDisplay.Mode.Fullscreen);
        // Holding values for the run must not write a settings file by itself.
        Assert.False(File.Exists(folder.File));

        // Changing something else keeps the run's hold; the stored choice stays the player's.
        keeper.Settings.SetMasterVolume(90);
        Assert.True(host.World.Audio.Muted);
        Assert.False(folder.Load().Mute);
        Assert.False(folder.Load().Fullscreen);

        // The player's own choice ends the hold.
        keeper.ToggleFullscreen();
        // The hold had full screen on, so one toggle turns it off.
        Assert.False(host.Platform.HeadlessDisplay.Mode.Fullscreen);
        keeper.Settings.SetMute(false);
        Assert.False(host.World.Audio.Muted);
    }
}
