using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Core;

/// <summary>Builds the world for a launch and runs its frame loop until a stop condition, the window closes, or start-up fails.</summary>
public sealed class GameRunner : IDisposable
{
    /// <summary>Exit code of a bad option or value, and of a start-up that cannot go on.</summary>
    public const int UsageOrStartupFailure = 2;

    /// <summary>Exit code when no window can open.</summary>
    public const int NoDisplay = 1;

    private SceneLoadOperation? firstLoad;
    private bool startedUp;

    /// <exception cref="AssetException">The display font or the scene build list is missing or broken.</exception>
    public GameRunner(LaunchOptions options, IPlatform platform, PlayerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        var prefs = PreferenceStore.DefaultPath(options.DataDir);
        World = new World(new WorldOptions
        {
            Platform = platform,
            AssetRoot = AssetRootOf(options),
            PreferencesPath = prefs,
            CrashLogPath = Path.Combine(Path.GetDirectoryName(prefs)!, "crash.log"),
            Seed = options.Seed,
        });
        World.Log.ForceEnabled = options.Verbose;
        Settings = settings ?? PlayerSettings.Load(PlayerSettings.PathBeside(prefs), World.Log.Warning);

        // Reading every picture whole takes a moment; it runs while the start-up waits its first half second.
        _ = World.Assets.PrecheckSprites();

        // Every text of the game draws with it, headless or not; a start without it is a broken install.
        StartupMarks.Mark("the font");
        FontAtlas.Load(World.Assets, FontAtlas.DisplayPath);

        // A start that fails ends with one line of its own; errors met on the way wait in the crash log until the start is through.
        World.Log.HoldErrors = !options.Verbose;

        // The song picker opens songs as --song does, with the same decoder and cache.
        Services.For(World).Register(new TugBeat.Battle.SongSource(options.SongDecoder, TugBeat.Battle.SongLoader.CacheFolder(Path.GetDirectoryName(prefs)!)));
        StartupMarks.Mark("the song library");
        TugBeat.Library.SongLibrary.For(World, options.SongDecoder);
        StartupMarks.Mark("the rest of the world");

        // Before the start-up scene loads, so the ad service's first requests already behave as asked.
        OfflineAdNetwork.For(World).Settings = AdNetworkSettings.ForMode(options.Ads);
    }

    public LaunchOptions Options { get; }

    /// <summary>The player's settings (settings.json beside the preferences).</summary>
    public PlayerSettings Settings { get; }

    public World World { get; }

    private int exitCode;

    /// <summary>The process's exit code once the run ends: 2 when the run ended with an error, else what a driver set.</summary>
    public int ExitCode
    {
        get => World.FatalError != null ? UsageOrStartupFailure : exitCode;
        set => exitCode = value;
    }

    /// <summary>The song of a --song battle, opened before the world starts.</summary>
    public TugBeat.Battle.SongBattle? Song { get; set; }

    /// <summary>The kept battle of --replay, read before the world starts.</summary>
    public TugBeat.Data.Replay? Replay { get; set; }

    /// <summary>The kept run of --ghost, read before the world starts.</summary>
    public TugBeat.Data.Replay? Ghost { get; set; }

    /// <summary>Extra stop condition (battles counted by autoplay, a screenshot taken).</summary>
    public Func<bool>? StopWhen { get; set; }

    private static string AssetRootOf(LaunchOptions options) => options.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// What must hold before a world is built: the assets folder is there, and the data folder is a folder or can be
    /// made one. Null when both hold, else one line saying which does not. An existing folder that is read-only is
    /// usable: the game plays and says when a save fails.
    /// </summary>
    public static string? CheckFolders(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var assets = AssetRootOf(options);
        if (!Directory.Exists(assets))
        {
            return File.Exists(assets) ? $"the assets folder \"{assets}\" is a file, not a folder" : $"the assets folder \"{assets}\" does not exist";
        }

        var data = Path.GetDirectoryName(PreferenceStore.DefaultPath(options.DataDir))!;
        if (File.Exists(data))
        {
            return $"the data folder \"{data}\" is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(data);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            for (var above = Path.GetDirectoryName(data); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
            {
                if (File.Exists(above))
                {
                    return $"the data folder \"{data}\" cannot be made: \"{above}\" is a file";
                }
            }

            return $"the data folder \"{data}\" cannot be made: {ex.Message}";
        }
    }

    /// <summary>Loads the scene asked for on the command line, else the first of the build list (the start-up scene).</summary>
    public void Boot()
    {
        if (Options.Battle != null || Options.Replay != null)
        {
            // Straight into a battle: the battle command builds what it needs once the drivers attach.
            World.Scenes.CreateEmpty("Launch");
        }
        else if (Options.Scene != null)
        {
            firstLoad = World.Scenes.LoadAsync(Options.Scene);
        }
        else if (World.Scenes.BuildList.Count > 0)
        {
            firstLoad = World.Scenes.LoadAsync(0);
        }
        else
        {
            World.Scenes.CreateEmpty("Empty");
            World.QuitWithError($"there is no scene to start: the build list \"Scenes/build\" is missing or empty ({World.Assets.FileOf("Scenes/build", ".json")})");
        }

        SettingsKeeper.Attach(World, Settings, Options.Mute, Options.Fullscreen, Options.WindowGiven ? (Options.WindowWidth, Options.WindowHeight) : null);
    }

    /// <summary>Runs frames until a stop condition; then quits normally (quit hooks, preferences flushed).</summary>
    public void Run()
    {
        while (!World.QuitRequested)
        {
            World.Step();
            DeveloperFault.Check(Options.FaultAt, World.Time.GameTime);
            WatchStart();
            if (Options.Frames is { } f && World.Time.FrameCount >= f)
            {
                break;
            }

            if (Options.Seconds is { } s && World.Time.GameTime >= s)
            {
                break;
            }

            if (StopWhen?.Invoke() == true)
            {
                break;
            }
        }

        World.Shutdown();
        if (World.FatalError != null)
        {
            World.Log.DropHeldErrors();
        }
        else
        {
            World.Log.ReleaseHeldErrors();
        }
    }

    /// <summary>Until the start is through: a first scene that does not load ends the run; once started, held errors go out.</summary>
    private void WatchStart()
    {
        if (startedUp)
        {
            return;
        }

        if (firstLoad is { IsDone: true, Error: { } error })
        {
            World.QuitWithError($"the scene \"{firstLoad.Name}\" cannot start: {World.Describe(error)}");
            return;
        }

        var scenes = World.Scenes;
        startedUp = scenes.FindFirstActive<BootLoaderManager>() is { } boot ? boot.IsReady
            : scenes.FindFirstActive<BattleLauncher>() is { } launcher ? launcher.IsReady
            : firstLoad?.IsDone ?? true;
        if (startedUp)
        {
            World.Log.ReleaseHeldErrors();
        }
    }

    public void Dispose() => World.Dispose();
}
