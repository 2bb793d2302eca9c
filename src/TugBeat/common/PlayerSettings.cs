using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>
/// The player's choices, kept in "settings.json" beside the preference file, one value per setting of
/// <see cref="Declared"/>. The file is for people too: it is indented, keeps whatever it holds that the game does not
/// know, and may be edited while the game runs (<see cref="ReloadIfEdited"/>). A value of the wrong type or out of
/// range is one warning naming its key, and that key alone takes its default. A change made in the game writes its
/// own key into what the file holds now, atomically, so a newer hand edit of another key is never written over.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    public const int MaxOffsetMs = Declared.MaxOffsetMs;

    private static readonly ConditionalWeakTable<World, PlayerSettings> Attached = [];
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly object?[] values = new object?[Declared.All.Count];
    private readonly object?[] heldForRun = new object?[Declared.All.Count];
    private readonly Action<string> warn;
    private JsonObject stored = [];

    // What the file held when the game last read or wrote it, to tell a hand edit from the game's own write.
    private string? knownText;
    private (DateTime Time, long Length) knownStat;

    private PlayerSettings(string path, Action<string> warn)
    {
        FilePath = path;
        this.warn = warn;
        foreach (var s in Declared.All)
        {
            values[s.Index] = s.DefaultValue;
        }
    }

    public string FilePath { get; }

    /// <summary>The stored value of <paramref name="setting"/> (for mute, full screen and the window, see <see cref="Now{T}"/>).</summary>
    public T Get<T>(Setting<T> setting) => (T)values[Index(setting)]!;

    /// <summary>The stored value of any setting, boxed.</summary>
    public object? Value(Setting setting) => values[Index(setting)];

    /// <summary>The value in effect now: this run's hold from the command line, else the stored value.</summary>
    public T Now<T>(Setting<T> setting) => (T)NowValue(setting)!;

    public object? NowValue(Setting setting) => heldForRun[Index(setting)] ?? values[Index(setting)];

    private static int Index(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting.Index >= 0 ? setting.Index : throw new ArgumentException($"setting \"{setting.Key}\" is not in the declared list", nameof(setting));
    }

    public int MasterVolume => Get(Declared.MasterVolume);

    public int MusicVolume => Get(Declared.MusicVolume);

    public int EffectsVolume => Get(Declared.EffectsVolume);

    public bool Mute => Get(Declared.Mute);

    public bool Fullscreen => Get(Declared.Fullscreen);

    public int WindowWidth => Get(Declared.Window).W;

    public int WindowHeight => Get(Declared.Window).H;

    public bool Vsync => Get(Declared.Vsync);

    /// <summary>One of the frame caps; 0 for no cap.</summary>
    public int FpsCap => Get(Declared.FpsCap);

    public bool ShowFps => Get(Declared.ShowFps);

    public KeyBindings Keys => Get(Declared.Keys);

    /// <inheritdoc cref="Declared.AudioOffset"/>
    public int AudioOffsetMs => Get(Declared.AudioOffset);

    /// <inheritdoc cref="Declared.VisualOffset"/>
    public int VisualOffsetMs => Get(Declared.VisualOffset);

    /// <inheritdoc cref="Declared.MusicFolder"/>
    public string MusicFolder => Get(Declared.MusicFolder);

    /// <inheritdoc cref="Declared.ArrowsOnBeat"/>
    public bool ArrowsOnBeat => Get(Declared.ArrowsOnBeat);

    /// <summary>
    /// The command line's --mute, --fullscreen and --window: they hold for this run without being stored, until the
    /// player changes that setting.
    /// </summary>
    public void HoldForRun(bool mute, bool fullscreen, (int W, int H)? window)
    {
        heldForRun[Declared.Mute.Index] = mute ? true : null;
        heldForRun[Declared.Fullscreen.Index] = fullscreen ? true : null;
        heldForRun[Declared.Window.Index] = window;
    }

    /// <summary>Muted now: the run's hold, else the stored choice.</summary>
    public bool MutedNow => Now(Declared.Mute);

    /// <summary>Full screen now: the run's hold, else the stored choice.</summary>
    public bool FullscreenNow => Now(Declared.Fullscreen);

    /// <summary>The window size now: the run's --window, else the stored size.</summary>
    public (int W, int H) WindowNow => Now(Declared.Window);

    /// <summary>Raised after every change, the game's own once the file is written, and after a hand edit is read.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Why the last write failed, or null; a failed write leaves the old file and keeps the change for this run.</summary>
    public string? WriteError { get; private set; }

    /// <summary>Why the file as edited by hand cannot be read, or null; while it is so, the game leaves the file alone.</summary>
    public string? HandEditProblem { get; private set; }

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
        var s = new PlayerSettings(Path.GetFullPath(path), warn);
        if (!File.Exists(s.FilePath))
        {
            return s;
        }

        string? text = null;
        JsonNode? root;
        try
        {
            text = File.ReadAllText(s.FilePath);
            s.Remember(text);
            root = JsonNode.Parse(text, documentOptions: Lenient);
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

            s.KeepAside();
            return s;
        }

        s.Take(obj);
        return s;
    }

    private void KeepAside()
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

    private void Take(JsonObject obj)
    {
        stored = obj;
        var reader = new SettingsReader(obj, warn);
        foreach (var s in Declared.All)
        {
            values[s.Index] = s.ReadFrom(reader);
        }
    }

    /// <summary>
    /// Reads the file again if it changed since the game last read or wrote it (the keeper asks about once a second).
    /// A hand edit that parses takes effect at once, warnings and all; one that does not is warned about once and the
    /// file is left alone, the settings staying as they were, until it is put right. True when an edit was read.
    /// </summary>
    public bool ReloadIfEdited() => Reload(statOnly: true);

    private bool Reload(bool statOnly)
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return false;
            }

            if (statOnly && Stat() == knownStat)
            {
                return false;
            }

            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (text == knownText)
        {
            knownStat = Stat();
            return false;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: Lenient);
        }
        catch (JsonException ex)
        {
            BrokenEdit($"does not parse ({ex.Message})");
            return false;
        }

        if (root is not JsonObject obj)
        {
            BrokenEdit("holds no settings object");
            return false;
        }

        Remember(text);
        HandEditProblem = null;
        Take(obj);
        Changed?.Invoke(this);
        return true;
    }

    private void BrokenEdit(string why)
    {
        // Warned once per broken version; the file is not touched, so the player's text is all there to fix.
        knownStat = Stat();
        var problem = $"settings file \"{FilePath}\" was edited and {why}; it is left as it is and the settings stay as they were";
        if (problem != HandEditProblem)
        {
            HandEditProblem = problem;
            warn(problem);
        }

    }

    private (DateTime Time, long Length) Stat()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
    }

    private void Remember(string text)
    {
        knownText = text;
        knownStat = Stat();
    }

    /// <summary>Sets a setting, clears this run's hold on it, writes its key alone and tells who listens.</summary>
    public void Set<T>(Setting<T> setting, T value) => SetValue(setting, value);

    /// <inheritdoc cref="Set{T}"/>
    public void SetValue(Setting setting, object? value)
    {
        var i = Index(setting);
        var v = setting.Check(value);
        Change(() =>
        {
            values[i] = v;
            heldForRun[i] = null;
            setting.Write(stored, v);
        });
    }

    public void SetVolume(AudioCategory category, int volume) => Set(category switch
    {
        AudioCategory.Music => Declared.MusicVolume,
        AudioCategory.Effects => Declared.EffectsVolume,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "the player sets the music and the effects volume; the voice follows the music"),
    }, volume);

    public void SetMasterVolume(int volume) => Set(Declared.MasterVolume, volume);

    public void SetMute(bool mute) => Set(Declared.Mute, mute);

    public void SetFullscreen(bool fullscreen) => Set(Declared.Fullscreen, fullscreen);

    public void SetWindowSize(int width, int height) => Set(Declared.Window, (width, height));

    public void SetVsync(bool vsync) => Set(Declared.Vsync, vsync);

    public void SetFpsCap(int cap) => Set(Declared.FpsCap, cap);

    public void SetShowFps(bool show) => Set(Declared.ShowFps, show);

    public void SetKeys(KeyBindings keys) => Set(Declared.Keys, keys);

    /// <summary>The folder the song picker was last in, so it opens there next time.</summary>
    public void SetMusicFolder(string folder) => Set(Declared.MusicFolder, folder);

    public void SetArrowsOnBeat(bool onBeat) => Set(Declared.ArrowsOnBeat, onBeat);

    public void SetAudioOffset(int ms) => Set(Declared.AudioOffset, ms);

    public void SetVisualOffset(int ms) => Set(Declared.VisualOffset, ms);

    /// <summary>Every setting back to its default; keys the game does not know stay in the file.</summary>
    public void ResetToDefaults() => Change(() =>
    {
        foreach (var s in Declared.All)
        {
            values[s.Index] = s.DefaultValue;
            heldForRun[s.Index] = null;
            s.Write(stored, s.DefaultValue);
        }
    });

    private void Change(Action apply)
    {
        // A hand edit the keeper has not seen yet is read first, so this change goes into what the file holds now.
        Reload(statOnly: false);
        apply();
        Write();
        Changed?.Invoke(this);
    }

    /// <summary>Writes every setting's value into what was read (unknown keys kept), then the file.</summary>
    public void Save()
    {
        foreach (var s in Declared.All)
        {
            s.Write(stored, values[s.Index]);
        }

        Write();
    }

    private void Write()
    {
        if (HandEditProblem != null)
        {
            WriteError = "settings were not saved: " + HandEditProblem;
            return;
        }

        // A file of before a setting was renamed gets the new name at its first write, whichever key changed.
        var reader = new SettingsReader(stored, _ => { });
        foreach (var s in Declared.All)
        {
            if (s.OlderKeys.Any(reader.Has))
            {
                s.Write(stored, values[s.Index]);
            }
        }

        try
        {
            var text = stored.ToJsonString(Indented) + Environment.NewLine;
            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(text), backupOld: true);
            Remember(text);
            WriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteError = $"settings could not be saved to \"{FilePath}\": {ex.Message}";
        }
    }
}
