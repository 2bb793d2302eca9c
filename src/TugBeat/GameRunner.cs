using TugBeat.Engine;

namespace TugBeat;

/// <summary>Builds the world for a launch and runs its frame loop until a stop condition or the window closes.</summary>
public sealed class GameRunner : IDisposable
{
    public GameRunner(LaunchOptions options, IPlatform platform, PlayerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        var prefs = PreferenceStore.DefaultPath(options.DataDir);
        World = new World(new WorldOptions
        {
            Platform = platform,
            AssetRoot = options.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"),
            PreferencesPath = prefs,
            CrashLogPath = Path.Combine(Path.GetDirectoryName(prefs)!, "crash.log"),
            Seed = options.Seed,
        });
        World.Log.ForceEnabled = options.Verbose;
        Settings = settings ?? PlayerSettings.Load(PlayerSettings.PathBeside(prefs), World.Log.Warning);

        // Before the start-up scene loads, so the ad service's first requests already behave as asked.
        OfflineAdNetwork.For(World).Settings = AdNetworkSettings.ForMode(options.Ads);
    }

    public LaunchOptions Options { get; }

    /// <summary>The player's settings (settings.json beside the preferences).</summary>
    public PlayerSettings Settings { get; }

    public World World { get; }

    /// <summary>The process's exit code once the run ends; a driver that fails sets it.</summary>
    public int ExitCode { get; set; }

    /// <summary>Extra stop condition (battles counted by autoplay, a screenshot taken).</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Loads the scene asked for on the command line, else the first of the build list (the start-up scene), else an empty one.</summary>
    public void Boot()
    {
        if (Options.Battle != null)
        {
            // Straight into a battle: the battle command builds what it needs once the drivers attach.
            World.Scenes.CreateEmpty("Launch");
        }
        else if (Options.Scene != null)
        {
            World.Scenes.LoadAsync(Options.Scene);
        }
        else if (World.Scenes.BuildList.Count > 0)
        {
            World.Scenes.LoadAsync(0);
        }
        else
        {
            World.Scenes.CreateEmpty("Empty");
        }

        SettingsKeeper.Attach(World, Settings, Options.Mute, Options.Fullscreen, Options.WindowGiven ? (Options.WindowWidth, Options.WindowHeight) : null);
    }

    /// <summary>Runs frames until a stop condition; then quits normally (quit hooks, preferences flushed).</summary>
    public void Run()
    {
        while (!World.QuitRequested)
        {
            World.Step();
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
    }

    public void Dispose() => World.Dispose();
}
