/*
 * Covers the life of settings.json: reading it, falling back when it is bad, and rewriting it
 * without losing the player's own entries. A test writes a file through SettingsFolder, loads it,
 * and checks the values and the warnings collected. Setters such as SetVolume and SetMasterVolume
 * save at once, so the tests read the disk straight after them. Loading again from the same folder
 * shows what a next start of the game would see.
 */
using System.Text.Json.Nodes;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Tests.Settings;

/// <summary>
/// A new SettingsFolder for each case means that it starts with no settings file unless it writes
/// one.
/// </summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The values differ from the defaults that the tests below expect, such as a music volume of
    /// 30 against 80, so a setting that was not read would show. There is no visualMs here, so that
    /// offset stays at its default.
    /// </summary>
    private const string Full = """
        {"volume":{"master":40,"music":30,"effects":20},"mute":true,
         "display":{"fullscreen":true,"window":[1600,900],"vsync":false,"fpsCap":144,"showFps":true},
         "keys":{"story":["J","K","L","I"],"left":["Z","X","C","V"],"right":["1","2","3","4"]},"offsets":{"audioMs":-30}}
        """;

    [Fact]
    public void A_file_with_every_setting_is_read_as_written()
    {
        folder.Write(Full);
        var s = folder.Load();

        Assert.Empty(folder.Warnings);
        Assert.Equal((40, 30, 20), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.True(s.Mute);
        Assert.Equal((true, 1600, 900, false, 144, true), (s.Fullscreen, s.WindowWidth, s.WindowHeight, s.Vsync, s.FpsCap, s.ShowFps));
        Assert.Equal([Key.J, Key.K, Key.L, Key.I], s.Keys.Story);
        // The names "1" to "4" in the file stand for the digit keys D1 to D4.
        Assert.Equal([Key.D1, Key.D2, Key.D3, Key.D4], s.Keys.Right);
        Assert.Equal(-30, s.AudioOffsetMs);
    }

    [Fact]
    public void No_file_gives_the_defaults_the_game_always_had()
    {
        var s = folder.Load();

        Assert.Empty(folder.Warnings);
        Assert.Equal((100, 80, 100), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal((false, 1280, 720, true, 0, false), (s.Fullscreen, s.WindowWidth, s.WindowHeight, s.Vsync, s.FpsCap, s.ShowFps));
        Assert.Equal(KeyBindings.Defaults, s.Keys);
        // Spelled out as well as compared with KeyBindings.Defaults, so a change to those defaults
        // themselves is noticed.
        Assert.Equal([Key.S, Key.A, Key.D, Key.W], s.Keys.Story);
        Assert.Equal([Key.Down, Key.Left, Key.Right, Key.Up], s.Keys.Right);
    }

    /// <summary>The audio offset's older name is read where its own is absent, loses to it where both stand, and is not written back.</summary>
    [Theory]
    [InlineData("""{"offsets":{"inputMs":-30}}""", -30)]
    [InlineData("""{"offsets":{"inputMs":-30,"audioMs":12}}""", 12)]
    [InlineData("""{"offsets":{"audioMs":12,"visualMs":-7}}""", 12)]
    public void The_older_input_offset_becomes_the_audio_offset(string file, int audioMs)
    {
        folder.Write(file);
        var s = folder.Load();
        Assert.Equal(audioMs, s.AudioOffsetMs);

        // Any change rewrites the file. Only the visual offset is set here, yet the audio offset
        // must come out under its new name and the old name must go, or an offset read from
        // inputMs would be lost.
        s.SetVisualOffset(-7);
        var offsets = JsonNode.Parse(File.ReadAllText(s.FilePath))!["offsets"]!.AsObject();
        Assert.Equal(audioMs, (int)offsets["audioMs"]!);
        Assert.Equal(-7, (int)offsets["visualMs"]!);
        Assert.False(offsets.ContainsKey("inputMs"));
        Assert.Equal(-7, folder.Load().VisualOffsetMs);
    }

    /// <summary>One bad value in an otherwise full file: one warning naming that key, which alone takes its default.</summary>
    [Theory]
    [InlineData("\"master\":40", "\"master\":\"loud\"", "volume.master")]
    [InlineData("\"music\":30", "\"music\":101", "volume.music")]
    [InlineData("\"effects\":20", "\"effects\":-5", "volume.effects")]
    [InlineData("\"effects\":20", "\"effects\":12.5", "volume.effects")]
    [InlineData("\"mute\":true", "\"mute\":\"yes\"", "mute")]
    [InlineData("\"window\":[1600,900]", "\"window\":[100,900]", "display.window")]
    [InlineData("\"window\":[1600,900]", "\"window\":\"1600x900\"", "display.window")]
    [InlineData("\"fpsCap\":144", "\"fpsCap\":100", "display.fpsCap")]
    [InlineData("\"vsync\":false", "\"vsync\":0", "display.vsync")]
    [InlineData("\"story\":[\"J\",\"K\",\"L\",\"I\"]", "\"story\":[\"J\",\"K\",\"Nope\",\"I\"]", "keys.story")]
    [InlineData("\"story\":[\"J\",\"K\",\"L\",\"I\"]", "\"story\":[\"J\",\"J\",\"L\",\"I\"]", "keys.story")]
    [InlineData("\"story\":[\"J\",\"K\",\"L\",\"I\"]", "\"story\":[\"J\",\"K\",\"L\"]", "keys.story")]
    [InlineData("\"left\":[\"Z\",\"X\",\"C\",\"V\"]", "\"left\":[\"Z\",\"X\",\"Escape\",\"V\"]", "keys.left")]
    [InlineData("\"audioMs\":-30", "\"audioMs\":9000", "offsets.audioMs")]
    [InlineData("\"audioMs\":-30", "\"audioMs\":-30,\"visualMs\":\"late\"", "offsets.visualMs")]
    public void A_bad_value_costs_only_its_own_key(string good, string bad, string key)
    {
        // Guards the row itself: if the text to replace were not found, Replace would change
        // nothing and the file would stay good. Spaces are stripped first so that layout does not
        // matter to the match.
        Assert.Contains(good, Full.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        folder.Write(Full.Replace(" ", "", StringComparison.Ordinal).Replace(good, bad, StringComparison.Ordinal));
        var s = folder.Load();
        // No such file exists, so this load gives pure defaults.
        var d = PlayerSettings.Load(Path.Combine(folder.Dir, "none.json"), _ => { });

        var warning = Assert.Single(folder.Warnings);
        Assert.Contains($"\"{key}\"", warning, StringComparison.Ordinal);

        var values = Values(s);
        var expected = Values(PlayerSettings.Load(WriteFull(), _ => { }));
        // The expected result is the full file with one entry swapped for its default: a music
        // volume of 101 gives 80 and leaves the rest alone. For visualMs the swap changes nothing,
        // because the full file leaves it at the default, so there the warning carries the test.
        expected[key] = Values(d)[key];
        Assert.Equal(expected, values);
    }

    /// <summary>
    /// Uses a second file in the same folder, so the damaged one under test is not overwritten.
    /// </summary>
    private string WriteFull()
    {
        var other = Path.Combine(folder.Dir, "full.json");
        File.WriteAllText(other, Full);
        return other;
    }

    /// <summary>
    /// The names match the dotted keys used in warnings, so a row's key serves to find the warning
    /// and to pick the entry to swap. The window is one entry because it is one key in the file. A
    /// setting missing from this table would not be compared.
    /// </summary>
    private static Dictionary<string, string> Values(PlayerSettings s) => new()
    {
        ["volume.master"] = s.MasterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["volume.music"] = s.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["volume.effects"] = s.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["mute"] = s.Mute.ToString(),
        ["display.fullscreen"] = s.Fullscreen.ToString(),
        ["display.window"] = $"{s.WindowWidth}x{s.WindowHeight}",
        ["display.vsync"] = s.Vsync.ToString(),
        ["display.fpsCap"] = s.FpsCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["display.showFps"] = s.ShowFps.ToString(),
        ["keys.story"] = string.Join(",", s.Keys.Story),
        ["keys.left"] = string.Join(",", s.Keys.Left),
        ["keys.right"] = string.Join(",", s.Keys.Right),
        ["offsets.audioMs"] = s.AudioOffsetMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["offsets.visualMs"] = s.VisualOffsetMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void A_section_of_the_wrong_type_is_one_warning_and_its_keys_take_their_defaults()
    {
        folder.Write("""{"volume":"loud","mute":true}""");
        var s = folder.Load();

        // One warning for the section, not one for each of its three volumes; mute, outside it, is
        // still read.
        var warning = Assert.Single(folder.Warnings);
        Assert.Contains("\"volume\"", warning, StringComparison.Ordinal);
        Assert.Equal((100, 80, 100), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.True(s.Mute);
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_kept_when_it_rewrites_the_file()
    {
        // Unknown entries stand in both places they can: "balance" inside a known section and
        // "future" at the root with nested content.
        folder.Write("""{"volume":{"master":50,"balance":-3},"future":{"colours":["red",2]},"mute":false}""");
        var s = folder.Load();

        // The change is there to force a rewrite; the untouched master volume of 50 must survive
        // it as well.
        s.SetVolume(AudioCategory.Music, 35);

        var written = JsonNode.Parse(File.ReadAllText(folder.File))!.AsObject();
        Assert.Equal(-3, (int)written["volume"]!["balance"]!);
        Assert.Equal("""{"colours":["red",2]}""", written["future"]!.ToJsonString());
        Assert.Equal(35, (int)written["volume"]!["music"]!);
        Assert.Equal(50, (int)written["volume"]!["master"]!);

        // What was written reads back the same, without a warning.
        var again = folder.Load();
        Assert.Empty(folder.Warnings);
        Assert.Equal(35, again.MusicVolume);
    }

    [Fact]
    public void A_rewrite_goes_through_a_temporary_file_and_keeps_the_last_version_as_bak()
    {
        var s = folder.Load();
        s.SetMasterVolume(55);
        // The .bak must equal this text, the file as it stood between the two changes.
        var first = File.ReadAllText(folder.File);

        s.SetMasterVolume(60);

        Assert.Equal(first, File.ReadAllText(folder.File + ".bak"));
        // A leftover .tmp would mean that the new text was not moved into place.
        Assert.False(File.Exists(folder.File + ".tmp"));
        Assert.Equal(60, folder.Load().MasterVolume);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_whole_and_says_why()
    {
        var s = folder.Load();
        s.SetMasterVolume(55);
        var before = File.ReadAllText(folder.File);

        // A folder where the temporary file must go: the write cannot even begin.
        Directory.CreateDirectory(folder.File + ".tmp");
        s.SetMasterVolume(10);

        Assert.Equal(before, File.ReadAllText(folder.File));
        // The setter does not throw. The failure is kept in WriteError, and the new volume of 10
        // holds for this run although the disk still says 55.
        Assert.Contains(folder.File, s.WriteError, StringComparison.Ordinal);
        Assert.Equal(10, s.MasterVolume);
    }

    /// <summary>
    /// Three ways to be no settings object: JSON cut short, valid JSON whose root is an array, and
    /// bytes that are no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001binary")]
    public void A_file_that_is_no_settings_object_is_kept_aside_byte_for_byte(string text)
    {
        folder.Write(text);
        // Read before Load, so the copy is compared with what stood there before the game touched
        // the file. Bytes are used because text could hide a change of encoding.
        var bytes = File.ReadAllBytes(folder.File);
        var s = folder.Load();

        Assert.Equal(100, s.MasterVolume);
        Assert.Equal(bytes, File.ReadAllBytes(folder.File + ".damaged"));
        // Looks for one fitting warning among possibly several, unlike the tests that demand a
        // single one.
        Assert.Contains(folder.Warnings, w => w.Contains("default settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_to_defaults_keeps_unknown_keys()
    {
        // Adds an entry that the game does not know to an otherwise full file, so the reset has
        // both kinds to deal with.
        folder.Write(Full.Replace("\"mute\":true", "\"mute\":true,\"mine\":7", StringComparison.Ordinal));
        var s = folder.Load();

        s.ResetToDefaults();

        var written = JsonNode.Parse(File.ReadAllText(folder.File))!.AsObject();
        Assert.Equal(7, (int)written["mine"]!);
        // Loaded afresh from the disk, so the reset must have been saved and not only made in
        // memory.
        Assert.Equal(KeyBindings.Defaults, folder.Load().Keys);
        Assert.Equal(80, folder.Load().MusicVolume);
    }

    [Fact]
    public void The_file_lives_beside_the_preferences()
    {
        // The path is worked out from the preferences' own path: same folder, with settings.json
        // as the file name.
        Assert.Equal(Path.Combine(folder.Dir, "settings.json"), PlayerSettings.PathBeside(folder.Preferences));
    }
}
