namespace TugBeat.Engine;

/// <summary>
/// Drives a world on the virtual clock, the way tests script a scene: step frames or seconds, run until a
/// condition holds, press keys, click buttons by path, and read what is on screen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    // The folder made for the preferences when the caller named none; it goes when the host does.
    private readonly string? ownFolder;

    public HeadlessHost(string? assetRoot = null, string? preferencesPath = null, int? seed = 1, double frameStep = 1.0 / 60)
    {
        Platform = new HeadlessPlatform(new VirtualClock(frameStep));
        if (preferencesPath == null)
        {
            ownFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tugbeat-tests", Guid.NewGuid().ToString("N"));
        }

        PreferencesPath = preferencesPath ?? System.IO.Path.Combine(ownFolder!, "preferences.json");
        World = new World(new WorldOptions
        {
            Platform = Platform,
            AssetRoot = assetRoot ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets"),
            PreferencesPath = PreferencesPath,
            Seed = seed,
            LinkLauncher = Links,
        });
        World.Log.Output = TextWriter.Null;
    }

    public World World { get; }

    public HeadlessPlatform Platform { get; }

    public VirtualClock Clock => Platform.VirtualClock;

    public string PreferencesPath { get; }

    /// <summary>Links the game asked to open (nothing is launched in tests).</summary>
    public RecordingLinkLauncher Links { get; } = new();

    /// <summary>The active scene, made empty on first use when nothing was loaded.</summary>
    public Scene Scene => World.Scenes.Active ?? World.Scenes.CreateEmpty("Test");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = World.Time.GameTime + seconds - 1e-9;
        while (World.Time.GameTime < end)
        {
            World.Step();
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 30, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = World.Time.GameTime + timeoutSeconds;
        while (!condition())
        {
            if (World.Time.GameTime > end)
            {
                throw new TimeoutException($"not reached within {timeoutSeconds} s of game time: {what ?? "condition"}");
            }

            World.Step();
        }
    }

    /// <summary>Presses a key for the next frame (down and up within it).</summary>
    public void Press(Key key)
    {
        Platform.Enqueue(i =>
        {
            i.ReportKeyPressed(key);
            i.ReportKeyReleased(key);
        });
    }

    /// <summary>Presses <paramref name="key"/> <paramref name="times"/> times, each followed by <paramref name="frames"/> frames: a player tapping through a menu.</summary>
    public void Tap(Key key, int times = 1, int frames = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Press(key);
            Step(frames);
        }
    }

    /// <summary>Taps each of <paramref name="keys"/> in turn, a frame after each.</summary>
    public void Tap(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Tap(key);
        }
    }

    public void PressGamepad(int pad, GamepadButton button) => Platform.Enqueue(i => i.ReportGamepadPressed(pad, button));

    /// <summary>Clicks the button at a path in the loaded scenes ("Canvas/HomeView/Play"); fails if it cannot be clicked.</summary>
    public void Click(string path)
    {
        var obj = Find(path);
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"'{path}' has no button");
        if (!button.Click())
        {
            throw new InvalidOperationException($"button '{path}' cannot be clicked now (hidden or not interactable)");
        }
    }

    public SceneObject Find(string path) =>
        World.Scenes.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Get<T>(string path)
        where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    /// <summary>Makes an object with the given components at the root of the active scene.</summary>
    public SceneObject Spawn(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        Scene.Add(o);
        foreach (var c in components)
        {
            o.AddComponent(c);
        }

        return o;
    }

    public void Dispose()
    {
        World.Dispose();
        if (ownFolder != null && Directory.Exists(ownFolder))
        {
            try
            {
                Directory.Delete(ownFolder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp clean-up; a test's result matters more.
            }
        }
    }
}

/// <summary>Remembers the links a test's game asked to open.</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    public List<string> Opened { get; } = [];

    public void Launch(string fileName, string argument) => Opened.Add(argument);
}
