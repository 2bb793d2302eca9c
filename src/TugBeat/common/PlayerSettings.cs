using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>
/// The player's choices, kept in "settings.json" beside the preference file: volumes, mute, the display, the key
/// bindings and the input offset. The file is for people too, so it is indented and keeps whatever it holds that
/// the game does not know. A value of the wrong type or out of range is one warning naming its key, and that key
/// alone takes its default. Every change is written at once, atomically.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxWindowSide = 16384;
    public const int MaxOffsetMs = 500;

    /// <summary>The frame caps a player can pick; 0 is none.</summary>
    public static readonly int[] FpsCaps = [60, 120, 144, 240, 0];

    private static readonly ConditionalWeakTable<World, PlayerSettings> Attached = [];
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private JsonObject stored = [];

    private PlayerSettings(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    public int MasterVolume { get; private set; } = 100;

    public int MusicVolume { get; private set; } = 80;

    public int EffectsVolume { get; private set; } = 100;

    public bool Mute { get; private set; }

    public bool Fullscreen { get; private set; }

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    public bool Vsync { get; private set; } = true;

    /// <summary>One of <see cref="FpsCaps"/>; 0 for no cap.</summary>
    public int FpsCap { get; private set; }

    public bool ShowFps { get; private set; }

    public KeyBindings Keys { get; private set; } = KeyBindings.Defaults;

    /// <summary>
    /// Milliseconds by which the music is heard later than the game plays it (positive) or earlier: the judgement and
    /// the song clock both move by it, for players whose speakers or keyboard lag. A file's older "offsets.inputMs" is
    /// read as this.
    /// </summary>
    public int AudioOffsetMs { get; private set; }

    /// <summary>Milliseconds by which the arrows are drawn later (positive) or earlier, for a display that lags; never judged.</summary>
    public int VisualOffsetMs { get; private set; }

    /// <summary>Where the song picker opens: the system's music folder (~/Music on Linux and macOS, My Music on Windows) unless set.</summary>
    public string MusicFolder { get; private set; } = DefaultMusicFolder();

    private static string DefaultMusicFolder()
    {
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        return music.Length > 0 ? music : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
    }

    private bool? muteForRun;
    private bool? fullscreenForRun;
    private (int W, int H)? windowForRun;

    /// <summary>
    /// The command line's --mute, --fullscreen and --window: they hold for this run without being stored, until the
    /// player changes that setting.
    /// </summary>
    public void HoldForRun(bool mute, bool fullscreen, (int W, int H)? window)
    {
        muteForRun = mute ? true : null;
        fullscreenForRun = fullscreen ? true : null;
        windowForRun = window;
    }

    /// <summary>Muted now: the run's hold, else the stored choice.</summary>
    public bool MutedNow => muteForRun ?? Mute;

    /// <summary>Full screen now: the run's hold, else the stored choice.</summary>
    public bool FullscreenNow => fullscreenForRun ?? Fullscreen;

    /// <summary>The window size now: the run's --window, else the stored size.</summary>
    public (int W, int H) WindowNow => windowForRun ?? (WindowWidth, WindowHeight);

    /// <summary>Arrows are sent so that they reach their targets on the track's beats and half-beats; off plays the arrows' own timing.</summary>
    public bool ArrowsOnBeat { get; private set; }

    /// <summary>Raised after every change, once the file is written.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Why the last write failed, or null; a failed write leaves the old file and keeps the change for this run.</summary>
    public string? WriteError { get; private set; }

    /// <summary>The settings file beside <paramref name="preferencesPath"/>.</summary>
    public static string PathBeside(string preferencesPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferencesPath))!, FileName);

    /// <summary>The settings of a world: those attached to it, else read from beside its preference file.</summary>
    public static PlayerSettings For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Attached.GetValue(world, w => Load(PathBeside(w.Preferences.FilePath), w.Log.Warning));
    }

    /// <summary>Makes <paramref name="settings"/> the world's (read before the window opened, for instance).</summary>
    public static void Attach(World world, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        Attached.AddOrUpdate(world, settings);
    }

    /// <summary>Reads the file; a missing file gives the defaults, a file that is not a JSON object is kept aside with a warning.</summary>
    public static PlayerSettings Load(string path, Action<string> warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(warn);
        var s = new PlayerSettings(Path.GetFullPath(path));
        if (!File.Exists(s.FilePath))
        {
            return s;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(s.FilePath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            root = null;
            warn($"settings file \"{s.FilePath}\" cannot be read ({ex.Message}); using the default settings");
        }

        if (root is not JsonObject obj)
        {
            if (root != null)
            {
                warn($"settings file \"{s.FilePath}\" holds no settings object; using the default settings");
            }

            s.KeepAside(warn);
            return s;
        }

        s.stored = obj;
        s.Read(new SettingsReader(obj, warn));
        return s;
    }

    private void KeepAside(Action<string> warn)
    {
        var aside = FilePath + ".damaged";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            warn($"the damaged settings file is kept as \"{aside}\"");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"the damaged settings file could not be kept aside: {ex.Message}");
        }
    }

    private void Read(SettingsReader r)
    {
        MasterVolume = r.Int("volume.master", MasterVolume, 0, 100);
        MusicVolume = r.Int("volume.music", MusicVolume, 0, 100);
        EffectsVolume = r.Int("volume.effects", EffectsVolume, 0, 100);
        Mute = r.Bool("mute", Mute);
        Fullscreen = r.Bool("display.fullscreen", Fullscreen);
        (WindowWidth, WindowHeight) = r.Size("display.window", (WindowWidth, WindowHeight), MinWindowWidth, MinWindowHeight, MaxWindowSide);
        Vsync = r.Bool("display.vsync", Vsync);
        FpsCap = r.OneOf("display.fpsCap", FpsCap, FpsCaps);
        ShowFps = r.Bool("display.showFps", ShowFps);
        AudioOffsetMs = r.Has("offsets.audioMs") || !r.Has("offsets.inputMs")
            ? r.Int("offsets.audioMs", AudioOffsetMs, -MaxOffsetMs, MaxOffsetMs)
            : r.Int("offsets.inputMs", AudioOffsetMs, -MaxOffsetMs, MaxOffsetMs);
        VisualOffsetMs = r.Int("offsets.visualMs", VisualOffsetMs, -MaxOffsetMs, MaxOffsetMs);
        ArrowsOnBeat = r.Bool("arrowsOnBeat", ArrowsOnBeat);
        MusicFolder = r.Text("musicFolder", MusicFolder);

        var story = r.Keys("keys.story", KeyBindings.Defaults.Story);
        var left = r.Keys("keys.left", KeyBindings.Defaults.Left);
        var right = r.Keys("keys.right", KeyBindings.Defaults.Right);
        Keys = KeyBindings.Resolve(story, left, right, r.Warn);
    }

    public void SetVolume(AudioCategory category, int volume) => Change(() =>
    {
        var v = Math.Clamp(volume, 0, 100);
        switch (category)
        {
            case AudioCategory.Music:
                MusicVolume = v;
                break;
            case AudioCategory.Effects:
                EffectsVolume = v;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(category), category, "the player sets the music and the effects volume; the voice follows the music");
        }
    });

    public void SetMasterVolume(int volume) => Change(() => MasterVolume = Math.Clamp(volume, 0, 100));

    public void SetMute(bool mute) => Change(() =>
    {
        muteForRun = null;
        Mute = mute;
    });

    public void SetFullscreen(bool fullscreen) => Change(() =>
    {
        fullscreenForRun = null;
        Fullscreen = fullscreen;
    });

    public void SetWindowSize(int width, int height) => Change(() =>
    {
        windowForRun = null;
        WindowWidth = Math.Clamp(width, MinWindowWidth, MaxWindowSide);
        WindowHeight = Math.Clamp(height, MinWindowHeight, MaxWindowSide);
    });

    public void SetVsync(bool vsync) => Change(() => Vsync = vsync);

    public void SetFpsCap(int cap) => Change(() =>
        FpsCap = Array.IndexOf(FpsCaps, cap) >= 0 ? cap : throw new ArgumentOutOfRangeException(nameof(cap), cap, "a frame cap is 60, 120, 144, 240 or 0 (none)"));

    public void SetShowFps(bool show) => Change(() => ShowFps = show);

    public void SetKeys(KeyBindings keys) => Change(() => Keys = keys ?? throw new ArgumentNullException(nameof(keys)));

    /// <summary>The folder the song picker was last in, so it opens there next time.</summary>
    public void SetMusicFolder(string folder) => Change(() => MusicFolder = string.IsNullOrEmpty(folder) ? throw new ArgumentException("a music folder is a path", nameof(folder)) : folder);

    public void SetArrowsOnBeat(bool onBeat) => Change(() => ArrowsOnBeat = onBeat);

    public void SetAudioOffset(int ms) => Change(() => AudioOffsetMs = Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs));

    public void SetVisualOffset(int ms) => Change(() => VisualOffsetMs = Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs));

    /// <summary>Every setting back to its default; keys the game does not know stay in the file.</summary>
    public void ResetToDefaults() => Change(() =>
    {
        var d = new PlayerSettings(FilePath);
        MasterVolume = d.MasterVolume;
        MusicVolume = d.MusicVolume;
        EffectsVolume = d.EffectsVolume;
        Mute = d.Mute;
        Fullscreen = d.Fullscreen;
        WindowWidth = d.WindowWidth;
        WindowHeight = d.WindowHeight;
        Vsync = d.Vsync;
        FpsCap = d.FpsCap;
        ShowFps = d.ShowFps;
        Keys = d.Keys;
        AudioOffsetMs = d.AudioOffsetMs;
        VisualOffsetMs = d.VisualOffsetMs;
        ArrowsOnBeat = d.ArrowsOnBeat;
        MusicFolder = d.MusicFolder;
    });

    private void Change(Action apply)
    {
        apply();
        Save();
        Changed?.Invoke(this);
    }

    /// <summary>Writes the file now: what was read, unknown keys included, with this run's values over it.</summary>
    public void Save()
    {
        Put("volume", "master", MasterVolume);
        Put("volume", "music", MusicVolume);
        Put("volume", "effects", EffectsVolume);
        stored["mute"] = Mute;
        Put("display", "fullscreen", Fullscreen);
        Put("display", "window", new JsonArray(WindowWidth, WindowHeight));
        Put("display", "vsync", Vsync);
        Put("display", "fpsCap", FpsCap);
        Put("display", "showFps", ShowFps);
        Put("keys", "story", Names(Keys.Story));
        Put("keys", "left", Names(Keys.Left));
        Put("keys", "right", Names(Keys.Right));
        Put("offsets", "audioMs", AudioOffsetMs);
        Put("offsets", "visualMs", VisualOffsetMs);

        // The older name of the audio offset has been read into it; two keys for one value would only mislead.
        (stored["offsets"] as JsonObject)?.Remove("inputMs");
        stored["arrowsOnBeat"] = ArrowsOnBeat;
        stored["musicFolder"] = MusicFolder;
        try
        {
            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(stored.ToJsonString(Indented) + Environment.NewLine), backupOld: true);
            WriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteError = $"settings could not be saved to \"{FilePath}\": {ex.Message}";
        }
    }

    private static JsonArray Names(IReadOnlyList<Key> keys)
    {
        var a = new JsonArray();
        foreach (var k in keys)
        {
            a.Add(KeyNames.Name(k));
        }

        return a;
    }

    private void Put(string section, string name, JsonNode? value)
    {
        if (stored[section] is not JsonObject o)
        {
            o = [];
            stored[section] = o;
        }

        o[name] = value;
    }
}
