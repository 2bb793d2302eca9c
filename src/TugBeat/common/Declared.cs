using System.Globalization;
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>
/// Every setting of settings.json, each declared once: its key, default, range or choices, its row and the battle
/// option it feeds. The order here is the order of the rows on each settings page. A setting added here is read,
/// written, shown and copied into the battle's options with nothing else to edit.
/// </summary>
public static class Declared
{
    public const int MaxOffsetMs = 500;

    public static readonly IntSetting MasterVolume = new("volume.master", 100, 0, 100, "Master volume", SettingsPage.Main) { StepSize = 5, WrapOnEnter = true };

    public static readonly IntSetting MusicVolume = new("volume.music", 80, 0, 100, "Music volume", SettingsPage.Main) { StepSize = 5, WrapOnEnter = true };

    public static readonly IntSetting EffectsVolume = new("volume.effects", 100, 0, 100, "Effects volume", SettingsPage.Main) { StepSize = 5, WrapOnEnter = true };

    public static readonly BoolSetting Mute = new("mute", false, "Mute", SettingsPage.Main);

    public static readonly BoolSetting Fullscreen = new("display.fullscreen", false, "Fullscreen (F11)", SettingsPage.Display);

    public static readonly SizeSetting Window = new("display.window", (1280, 720), (320, 180), 16384, "Window size", SettingsPage.Display)
    {
        Presets = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)],
    };

    public static readonly BoolSetting Vsync = new("display.vsync", true, "Vsync", SettingsPage.Display);

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public static readonly ChoiceSetting<int> FpsCap = new("display.fpsCap", 0, [60, 120, 144, 240, 0],
        c => c == 0 ? "Unlimited" : c.ToString(CultureInfo.InvariantCulture), c => c, "Frame cap", SettingsPage.Display);

    public static readonly BoolSetting ShowFps = new("display.showFps", false, "Show frame rate", SettingsPage.Display);

    /// <summary>
    /// Milliseconds by which the music is heard later than the game plays it (positive) or earlier: presses are judged
    /// that much earlier, for speakers or a keyboard that lag. Files of before it was named so call it "offsets.inputMs".
    /// </summary>
    public static readonly IntSetting AudioOffset = new("offsets.audioMs", 0, -MaxOffsetMs, MaxOffsetMs, "Audio offset (ms)", SettingsPage.Main)
    {
        StepSize = 5,
        OlderKeys = ["offsets.inputMs"],
        BattleOption = "AudioOffsetMs",
    };

    /// <summary>Milliseconds by which the arrows are drawn later (positive) or earlier, for a display that lags; never judged.</summary>
    public static readonly IntSetting VisualOffset = new("offsets.visualMs", 0, -MaxOffsetMs, MaxOffsetMs, "Visual offset (ms)", SettingsPage.Main)
    {
        StepSize = 5,
        BattleOption = "VisualOffsetMs",
    };

    /// <summary>Arrows are sent so that they reach their targets on the track's beats and half-beats.</summary>
    public static readonly BoolSetting ArrowsOnBeat = new("arrowsOnBeat", false, "Arrows on the beat", SettingsPage.Main) { BattleOption = "ArrowsOnBeat" };

    public static readonly KeysSetting Keys = new("keys");

    /// <summary>Where the song picker opens: the system's music folder unless the picker was last somewhere else.</summary>
    public static readonly TextSetting MusicFolder = new("musicFolder", DefaultMusicFolder());

    /// <summary>Minutes at least from one house interstitial to the next (none comes in the first minute after launch anyway).</summary>
    public static readonly IntSetting AdMinutesBetween = new("ads.minMinutesBetween", 5, 0, 24 * 60);

    /// <summary>Seconds an arrow is in view before its target; null keeps each battle's own pace. Drawing only.</summary>
    public static readonly ChoiceSetting<double?> ScrollSeconds = new("play.scrollSeconds", null, [null, 0.4, 0.5, 0.6, 0.7, 0.8, 1.0, 1.2, 1.5, 2.0],
        s => s is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "Auto", s => s is { } v ? JsonValue.Create(v) : JsonValue.Create("auto"),
        "Scroll time (look-ahead)", SettingsPage.Play) { BattleOption = "ScrollSeconds" };

    /// <summary>Arrows rise to targets at the top (false, the game's own look) or fall to targets at the bottom.</summary>
    public static readonly ChoiceSetting<bool> ScrollDown = new("play.scrollDirection", false, [false, true],
        d => d ? "Falling" : "Rising", d => JsonValue.Create(d ? "down" : "up"), "Scroll direction", SettingsPage.Play) { BattleOption = "ScrollDown" };

    public static readonly BoolSetting Mirror = new("play.mirror", false, "Mirror lanes", SettingsPage.Play) { BattleOption = "Mirror" };

    public static readonly BoolSetting HitSounds = new("play.hitSounds", false, "Hit sounds", SettingsPage.Play) { BattleOption = "HitSounds" };

    public static readonly IntSetting HitSoundVolume = new("play.hitSoundVolume", 100, 0, 100, "Hit sound volume", SettingsPage.Play)
    {
        StepSize = 5,
        WrapOnEnter = true,
        BattleOption = "HitSoundVolume",
    };

    public static readonly BoolSetting ComboCounter = new("play.comboCounter", false, "Combo counter", SettingsPage.Play) { BattleOption = "ComboCounter" };

    public static readonly BoolSetting EarlyLateMarker = new("play.earlyLateMarker", false, "Early/late marker", SettingsPage.Play) { BattleOption = "EarlyLateMarker" };

    public static readonly BoolSetting HitErrorMeter = new("play.hitErrorMeter", false, "Hit-error meter", SettingsPage.Play) { BattleOption = "HitErrorMeter" };

    public static readonly BoolSetting ProgressBar = new("play.progressBar", false, "Song progress bar", SettingsPage.Play) { BattleOption = "ProgressBar" };

    /// <summary>
    /// Where a song battle's arrows come from: the chart made from the music (false: onsets, density and lanes that
    /// follow what is played) or the beat grid (true: beats, then half- and quarter-beats by difficulty, as before).
    /// </summary>
    public static readonly ChoiceSetting<bool> SongArrowsOnBeat = new("play.songArrows", false, [false, true],
        b => b ? "On the beat" : "Music", b => JsonValue.Create(b ? "beat" : "music"), "Song arrows", SettingsPage.Play)
    {
        BattleOption = "SongArrowsOnBeat",
    };

    /// <summary>Every declared setting, in row order.</summary>
    public static readonly IReadOnlyList<Setting> All = Numbered(
    [
        MasterVolume, MusicVolume, EffectsVolume, Mute, Fullscreen, Window, Vsync, FpsCap, ShowFps,
        AudioOffset, VisualOffset, ArrowsOnBeat, Keys, MusicFolder, AdMinutesBetween,
        ScrollSeconds, ScrollDown, Mirror, HitSounds, HitSoundVolume, ComboCounter, EarlyLateMarker, HitErrorMeter, ProgressBar, SongArrowsOnBeat,
    ]);

    /// <summary>The settings with a row on <paramref name="page"/>, in row order.</summary>
    public static IEnumerable<Setting> On(SettingsPage page) => All.Where(s => s.Page == page && s.Label != null);

    private static Setting[] Numbered(Setting[] all)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < all.Length; i++)
        {
            if (!keys.Add(all[i].Key))
            {
                throw new InvalidOperationException($"setting \"{all[i].Key}\" is declared twice");
            }

            all[i].Index = i;
        }

        return all;
    }

    private static string DefaultMusicFolder()
    {
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        return music.Length > 0 ? music : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
    }
}
