/*
 * Drives the settings menu through key presses in a game started from launch, then checks three
 * places: the menu's own rows and page, the live audio, display and battle options, and the
 * settings file. Most tests open the menu with Tab, walk the focus down to a row by its label and
 * press a key there. The file is read afresh for each check of what was kept, so a change that
 * lives only in memory fails.
 */
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Settings;

/// <summary>The settings screen from the home screen, by keyboard alone; every change is applied and kept at once.</summary>
public sealed class SettingsMenuTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private SettingsMenu Menu => SettingsMenu.For(game.World);

    private PlayerSettings Settings => PlayerSettings.For(game.World);

    /// <summary>
    /// Loads from disk at each use, so successive reads can differ; messages from the loader are
    /// dropped.
    /// </summary>
    private PlayerSettings Stored => PlayerSettings.Load(Settings.FilePath, _ => { });

    /// <summary>
    /// Steps the host after each key, so one press is handled before the next is made.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Host.Press(k);
            Host.Step();
        }
    }

    /// <summary>Moves the focus down to the row labelled <paramref name="label"/>, by keys.</summary>
    private void GoTo(string label)
    {
        // Presses Down at most once per row, so a label that is missing ends in the failed assert
        // below and not in an endless loop.
        for (var i = 0; i < Menu.Panel.Rows.Count && Menu.Panel.Rows[Menu.Panel.Focus].Label != label; i++)
        {
            Keys(Key.Down);
        }

        Assert.Equal(label, Menu.Panel.Rows[Menu.Panel.Focus].Label);
    }

    private void Open()
    {
        Keys(Key.Tab);
        Assert.True(Menu.IsOpen);
        Assert.Equal("settings", Menu.Page);
    }

    [Fact]
    public void Tab_on_the_home_screen_and_the_settings_control_both_open_it_and_Escape_closes_it()
    {
        Open();
        Keys(Key.Escape);
        Assert.False(Menu.IsOpen);
        // Closing must also take the menu off the list of shown dialogs, not just clear its open
        // flag.
        Assert.Empty(DialogManager.Instance.lsShow);

        Host.Click("ScreenCanvas/ViewManager/HomeView/Settings");
        Host.Step();
        Assert.True(Menu.IsOpen);
    }

    /// <summary>
    /// An empty page stands for the first page; any other name is a row there that Enter opens. The
    /// last column picks the check in the switch below.
    /// </summary>
    [Theory]
    //          page,      row,                  key,       what changed
    [InlineData("", "Master volume", Key.Left, "master 95")]
    [InlineData("", "Music volume", Key.Right, "music 85")]
    [InlineData("", "Effects volume", Key.Left, "effects 95")]
    [InlineData("", "Mute", Key.Enter, "mute")]
    [InlineData("Display", "Fullscreen (F11)", Key.Enter, "fullscreen")]
    [InlineData("Display", "Window size", Key.Right, "window 1600x900")]
    [InlineData("Display", "Vsync", Key.Enter, "vsync off")]
    [InlineData("Display", "Frame cap", Key.Right, "cap 60")]
    [InlineData("Display", "Show frame rate", Key.Right, "fps")]
    [InlineData("", "Audio offset (ms)", Key.Left, "offset -5")]
    [InlineData("", "Visual offset (ms)", Key.Right, "visual +5")]
    [InlineData("", "Arrows on the beat", Key.Enter, "on the beat")]
    public void Each_setting_changes_by_keys_applies_at_once_and_is_kept(string page, string row, Key key, string expected)
    {
        Open();
        if (page.Length > 0)
        {
            GoTo(page);
            Keys(Key.Enter);
        }

        GoTo(row);
        Keys(key);

        // Read only after the key was handled, so it holds what that one press stored.
        var s = Stored;
        var display = game.Host.Platform.HeadlessDisplay.Mode;
        var audio = game.World.Audio;
        switch (expected)
        {
            case "master 95": Assert.Equal((95, 0.95f), (s.MasterVolume, audio.MasterVolume)); break;
            // Voice has no row in this table; it must move together with music.
            case "music 85": Assert.Equal((85, 0.85f, 0.85f), (s.MusicVolume, audio.Volume(AudioCategory.Music), audio.Volume(AudioCategory.Voice))); break;
            case "effects 95": Assert.Equal((95, 0.95f), (s.EffectsVolume, audio.Volume(AudioCategory.Effects))); break;
            case "mute": Assert.True(s.Mute && audio.Muted); break;
            case "fullscreen": Assert.True(s.Fullscreen && display.Fullscreen); break;
            case "window 1600x900": Assert.Equal((1600, 900, 1600, 900), (s.WindowWidth, s.WindowHeight, display.Width, display.Height)); break;
            // False only when both are off, so the stored and the live value are each checked.
            case "vsync off": Assert.False(s.Vsync || display.Vsync); break;
            case "cap 60": Assert.Equal((60, 60), (s.FpsCap, display.FpsCap)); break;
            case "offset -5": Assert.Equal((-5, -5), (s.AudioOffsetMs, Services.For(game.World).Get<BattleOptions>().AudioOffsetMs)); break;
            // The trailing 0 checks that moving the visual offset leaves the audio offset alone.
            case "visual +5": Assert.Equal((5, 5, 0), (s.VisualOffsetMs, Services.For(game.World).Get<BattleOptions>().VisualOffsetMs, s.AudioOffsetMs)); break;
            case "on the beat": Assert.True(s.ArrowsOnBeat && Services.For(game.World).Get<BattleOptions>().ArrowsOnBeat); break;
            // Takes the remaining "fps" case, and would also take a misspelt name in the table.
            default: Assert.True(s.ShowFps && display.ShowFps); break;
        }
    }

    /// <summary>
    /// Yields one row index per setting declared for the play page, so a newly declared setting is
    /// tested without touching this list.
    /// </summary>
    public static TheoryData<int> PlayRows() => [.. Enumerable.Range(0, Declared.On(SettingsPage.Play).Count())];

    /// <summary>The play options page, from the first page's "Play options": each row moves its setting, kept and copied into the battle's options.</summary>
    [Theory]
    [MemberData(nameof(PlayRows))]
    public void Each_play_option_changes_by_keys_is_kept_and_reaches_the_battle(int row)
    {
        Open();
        GoTo("Play options");
        Keys(Key.Enter);
        Assert.Equal(("play", "PLAY OPTIONS"), (Menu.Page, Menu.Panel.Title));

        var setting = Declared.On(SettingsPage.Play).ElementAt(row);
        Assert.Equal(setting.Label, Menu.Panel.Rows[row].Label);
        // Walks by index, which relies on the page opening with its focus on the first row.
        for (var i = 0; i < row; i++)
        {
            Keys(Key.Down);
        }

        Keys(Key.Left);
        // The expected value comes from the setting's own step rule, one step down from its
        // default, as Left should do.
        var expected = setting.Stepped(setting.DefaultValue, -1);
        // If the default had no lower step, Left would change nothing and the checks below would
        // pass without proving anything.
        Assert.NotEqual(setting.DefaultValue, expected);
        Assert.Equal(expected, Stored.Value(setting));
        var battle = Services.For(game.World).Get<BattleOptions>();
        // Finds the battle's property by reflection through the name mapped to the setting's key;
        // a key without a mapping, or a name without a property, makes the test fail here.
        Assert.Equal(expected, typeof(BattleOptions).GetProperty(BattleCopy.Names[setting.Key])!.GetValue(battle));

        // Escape goes back to the first page, its focus on the row that led there.
        Keys(Key.Escape);
        Assert.Equal("settings", Menu.Page);
        Assert.Equal("Play options", Menu.Panel.Rows[Menu.Panel.Focus].Label);
    }

    [Fact]
    public void Volumes_step_by_five_and_stay_within_0_and_100()
    {
        // No row is sought: the menu opens with its focus on the master volume, which starts at
        // 100, so the presses to the right have nowhere to go.
        Open();
        for (var i = 0; i < 3; i++)
        {
            Keys(Key.Right);
        }

        Assert.Equal(100, Settings.MasterVolume);
        // Twenty steps of five reach 0 from 100; the other five presses push against the lower
        // limit.
        for (var i = 0; i < 25; i++)
        {
            Keys(Key.Left);
        }

        Assert.Equal(0, Stored.MasterVolume);
    }

    [Fact]
    public void Each_page_shows_its_own_keys_line_also_after_coming_back_from_the_bindings()
    {
        Open();
        var main = Menu.Panel.KeysLine;
        Assert.Equal(MenuPanel.DefaultKeys, main);
        GoTo("Key bindings");
        Keys(Key.Enter);
        Assert.Equal("keys", Menu.Page);
        // Comparing with the line taken before leaving catches a page that keeps the previous
        // page's text.
        Assert.NotEqual(main, Menu.Panel.KeysLine);
        Assert.Contains("new key", Menu.Panel.KeysLine, StringComparison.Ordinal);

        Keys(Key.Escape);
        Assert.Equal("settings", Menu.Page);
        Assert.Equal(main, Menu.Panel.KeysLine);
    }

    [Fact]
    public void A_key_is_rebound_swapped_refused_or_cancelled_on_the_bindings_page()
    {
        Open();
        GoTo("Key bindings");
        Keys(Key.Enter);
        Assert.Equal("keys", Menu.Page);

        // Story down takes J.
        Keys(Key.Enter, Key.J);
        // The array runs down, left, right, up, so the first row of the page is its first element.
        Assert.Equal([Key.J, Key.A, Key.D, Key.W], Stored.Keys.Story);

        // Story left takes J too: the two swap.
        Keys(Key.Down, Key.Enter, Key.J);
        // Left held A, so down receives A in exchange for J and no two lanes share a key.
        Assert.Equal([Key.A, Key.J, Key.D, Key.W], Stored.Keys.Story);
        Assert.Contains("moved to down", Menu.Panel.Message, StringComparison.Ordinal);

        // An arrow key belongs to the right player, who also presses the story lanes: refused, nothing changes.
        Keys(Key.Enter, Key.Up);
        Assert.Equal([Key.A, Key.J, Key.D, Key.W], Stored.Keys.Story);
        Assert.Contains("right player", Menu.Panel.Message, StringComparison.Ordinal);

        // Escape while waiting for a key cancels, and stays on the page.
        Keys(Key.Enter, Key.Escape);
        Assert.Equal([Key.A, Key.J, Key.D, Key.W], Stored.Keys.Story);
        Assert.Equal("keys", Menu.Page);
        Assert.True(Menu.IsOpen);

        // The new key plays its lane.
        Keys(Key.Escape, Key.Escape);
        // The first Escape returns to the settings page and the second closes the menu.
        Assert.False(Menu.IsOpen);
        game.StartStory();
        Host.RunUntil(() => game.View.isPlaying, 15, "play");
        // Spawn 1 is the left lane, the one J was bound to by the swap.
        var arrow = game.ArrowAt(game.View.lsTransSpawns[1], 0);
        Keys(Key.J);
        Assert.True(arrow.isCorrect);
    }

    [Fact]
    public void Reset_to_defaults_puts_everything_back()
    {
        Open();
        // Lowers the master volume to 95 and the music to 75, so both differ from their defaults
        // before the reset.
        Keys(Key.Left, Key.Down, Key.Left);
        GoTo("Reset to defaults");
        Keys(Key.Enter);

        Assert.Equal((100, 80), (Stored.MasterVolume, Stored.MusicVolume));
        // The reset must reach the running mixer as well as the file.
        Assert.Equal(1f, game.World.Audio.MasterVolume);
    }
}
