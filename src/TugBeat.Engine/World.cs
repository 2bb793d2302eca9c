namespace TugBeat.Engine;

/// <summary>
/// One running game: scenes, clocks, input, assets, preferences, random draws, log, audio and tweens.
/// <para>Frame order (<see cref="Step"/>), written once here and kept true:</para>
/// <list type="number">
/// <item>clocks advance; a requested scene load completes; requested freezes and thaws take effect;</item>
/// <item>input is polled (the backend, then scripts and bots pressing keys), observers (recorders) read it, then the pointer reaches the buttons;</item>
/// <item>frame tick of every active component in hierarchy order (start hook first, once);</item>
/// <item>routines resume;</item>
/// <item>tweens advance;</item>
/// <item>late tick (cameras);</item>
/// <item>objects destroyed this frame leave the world;</item>
/// <item>changed preferences reach the disk;</item>
/// <item>the backend draws, then feeds the audio device, then waits for the next frame's start, polling input meanwhile.</item>
/// </list>
/// </summary>
public sealed class World : IDisposable
{
    // Objects destroyed this frame, in order; a plain array, so the end of a frame that destroyed one object clears
    // one slot.
    private SceneObject?[] destroyQueue = new SceneObject?[8];

    /// <summary>The world's managers by type (<see cref="Services.For"/>), made on first use.</summary>
    internal Services? services;
    private int destroyCount;
    private int flushing;
    private readonly List<Action> quitHooks = [];
    private readonly List<Action<bool>> pauseHooks = [];
    private readonly PointerEvents pointer = new();
    private readonly List<Action<World>> inputSources = [];
    private readonly List<(SceneObject Target, bool Frozen)> pendingFreezes = [];
    private readonly List<Action<World>> inputObservers = [];
    private readonly PreferenceSaver saver;

    // The place of the tick running now, so that one that throws is reported and the loop goes on after it.
    private int tickingChunk;
    private int ticking;

    public World(WorldOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Platform = options.Platform;
        Time = new FrameTime();
        Input = new InputState(Time);
        Log = new Logger(options.CrashLogPath);
        Assets = new AssetStore(options.AssetRoot, this);
        Templates = new TemplateInstantiator(this);
        Scenes = new SceneManager(this);
        TickOrder = new TickOrder(Scenes);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Random = new GameRandom(options.Seed);
        Preferences = new PreferenceStore(options.PreferencesPath, Log.Warning);
        saver = new PreferenceSaver(Preferences, Log.Warning);
        Links = new LinkOpener(Log, options.LinkLauncher);
        Audio = new AudioMixer();
        SoundEffects = new SoundEffectPlayer(Audio);
        Templates.RegisterAssetType(path => AudioClip.Load(Assets, path));
        Templates.RegisterAssetType(path => Assets.GetOrLoad(path, p => AnimationController.Load(Assets, p)));
        Current = this;
        Assets.ReadBuildList(Scenes.BuildList);
    }

    /// <summary>The world whose frame is running; the game's singletons reach their world through it.</summary>
    public static World? Current { get; private set; }

    public WorldOptions Options { get; }

    public IPlatform Platform { get; }

    public FrameTime Time { get; }

    public InputState Input { get; }

    public Logger Log { get; }

    public AssetStore Assets { get; }

    public TemplateInstantiator Templates { get; }

    public SceneManager Scenes { get; }

    /// <summary>What ticks this frame, in hierarchy order; kept up to date as the tree changes.</summary>
    internal TickOrder TickOrder { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public GameRandom Random { get; }

    public PreferenceStore Preferences { get; }

    public LinkOpener Links { get; }

    /// <summary>The software mixer every sound plays through; the backend feeds its output to the device.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Tracked sound-effect playbacks, found again by clip.</summary>
    public SoundEffectPlayer SoundEffects { get; }

    /// <summary>Reference size of every canvas, in canvas units.</summary>
    public static readonly System.Numerics.Vector2 CanvasSize = new(1920, 1080);

    /// <summary>Set by <see cref="Quit"/> or the backend when the window closes; the loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exceptions caught at a frame boundary so far (tests read them).</summary>
    public List<string> Errors { get; } = [];

    /// <summary>The exceptions behind <see cref="ReportException"/>'s lines, in the order they were reported.</summary>
    public List<Exception> Faults { get; } = [];

    /// <summary>Why the run cannot go on, once <see cref="QuitWithError"/> has been called; the run then ends with an error.</summary>
    public string? FatalError { get; private set; }

    /// <summary>Ends the run after this frame with a one-line reason (a start-up that cannot go on); the first reason stays.</summary>
    public void QuitWithError(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        FatalError ??= reason;
        QuitRequested = true;
    }

    /// <summary>Runs when the application quits, before the preference store's last flush.</summary>
    public void OnQuit(Action hook) => quitHooks.Add(hook);

    /// <summary>Runs when the application goes to the background (true) or comes back (false).</summary>
    public void OnPause(Action<bool> hook) => pauseHooks.Add(hook);

    public void Quit() => QuitRequested = true;

    /// <summary>Freezes or thaws <paramref name="target"/> at the start of the next frame (see <see cref="SceneObject.SetFrozen"/>).</summary>
    internal void RequestFreeze(SceneObject target, bool frozen) => pendingFreezes.Add((target, frozen));

    /// <summary>Adds a source of input (a script, a bot's key presses) that reports after the backend, through the same path as a real key.</summary>
    public void AddInputSource(Action<World> source) => inputSources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>Adds an observer that reads each frame's input once it is formed, before any tick (an input recorder).</summary>
    public void AddInputObserver(Action<World> observer) => inputObservers.Add(observer ?? throw new ArgumentNullException(nameof(observer)));

    /// <summary>Makes this world the current one (tests that hold two worlds switch between them).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Tells the game the application was paused (minimised, focus lost) or resumed.</summary>
    public void RaisePause(bool paused)
    {
        foreach (var h in pauseHooks.ToArray())
        {
            RunGuarded(() => h(paused), null, "pause hook");
        }
    }

    /// <summary>Runs one whole frame in the documented order.</summary>
    public void Step()
    {
        Current = this;
        var (game, real) = Platform.Clock.NextFrame();
        Time.FrameCount++;
        Time.DeltaTime = (float)game;
        Time.GameTime += game;
        Time.RealDeltaTime = (float)real;
        Time.GameStep = game;
        Time.RealStep = real;
        Time.RealTime += real;

        Scenes.ProcessPending();
        ApplyFreezes();

        Platform.PollInput(this);
        for (var i = 0; i < inputSources.Count; i++)
        {
            inputSources[i](this);
        }

        Input.BeginFrame();
        for (var i = 0; i < inputObservers.Count; i++)
        {
            inputObservers[i](this);
        }

        pointer.Process(this);

        TickOrder.Apply();
        RunTicks();

        Routines.ResumeAll();
        Tweens.Advance();

        foreach (var chunk in TickOrder.LateTickList.Chunks)
        {
            for (var i = 0; i < chunk.Count; i++)
            {
                var c = chunk.Items[i].Item;
                if (c.IsActiveAndEnabled && c.IsStarted && !c.IsFrozen)
                {
                    try
                    {
                        c.LateTick();
                    }
                    catch (Exception ex)
                    {
                        ReportException(ex, c, "late tick");
                    }
                }
            }
        }

        FlushDestroyed();
        saver.Save(Time.RealTime);

        Platform.Draw(this);
        Platform.FeedAudio(this);
        Platform.WaitForNextFrame(this);
        if (Platform.CloseRequested)
        {
            QuitRequested = true;
        }
    }

    /// <summary>
    /// Frame ticks in hierarchy order, each component's start hook first. A tick that throws is reported and the loop
    /// goes on after it; the try sits outside the loop, which lives in a method of its own so that its variables stay
    /// in registers.
    /// </summary>
    private void RunTicks()
    {
        var chunks = TickOrder.TickList.Chunks;
        int chunk = 0, index = 0;
        while (chunk < chunks.Count)
        {
            try
            {
                TickFrom(chunk, index);
                return;
            }
            catch (Exception ex)
            {
                ReportException(ex, chunks[tickingChunk].Items[ticking].Item, "frame tick");
                (chunk, index) = (tickingChunk, ticking + 1);
            }
        }
    }

    private void TickFrom(int startChunk, int start)
    {
        // The list only changes at the start of a frame, so its runs can be walked as spans.
        var chunks = TickOrder.TickList.Chunks;
        for (var k = startChunk; k < chunks.Count; k++, start = 0)
        {
            tickingChunk = k;
            var list = chunks[k].Items.AsSpan(0, chunks[k].Count);
            for (var i = start; i < list.Length; i++)
            {
                ticking = i;
                var c = list[i].Item;
                if (c.CanTick)
                {
                    c.Tick();
                    continue;
                }

                if (!c.IsActiveAndEnabled || c.IsFrozen)
                {
                    continue;
                }

                if (!c.IsStarted)
                {
                    c.IsStarted = true;
                    c.Guarded(Component.Hook.Start, this);
                    if (!c.IsActiveAndEnabled)
                    {
                        continue;
                    }
                }

                if (c.HasTick)
                {
                    c.Tick();
                }
            }
        }
    }

    private void ApplyFreezes()
    {
        for (var i = 0; i < pendingFreezes.Count; i++)
        {
            var (target, frozen) = pendingFreezes[i];
            if (!target.IsDestroyed)
            {
                target.ApplyFrozen(frozen);
            }
        }

        pendingFreezes.Clear();
    }

    /// <summary>Ends the run as a normal quit: quit hooks, then the preference store's flush.</summary>
    public void Shutdown()
    {
        foreach (var h in quitHooks.ToArray())
        {
            RunGuarded(h, null, "quit hook");
        }

        saver.SaveAtQuit(Time.RealTime);
    }

    /// <summary>True while the preference store cannot be saved (retries run with a back-off).</summary>
    public bool PreferencesFailing => saver.IsFailing;

    internal void QueueDestroy(SceneObject o)
    {
        if (destroyCount == destroyQueue.Length)
        {
            Array.Resize(ref destroyQueue, destroyCount * 2);
        }

        destroyQueue[destroyCount++] = o;
    }

    /// <summary>
    /// Objects destroyed this frame leave the world. One that fails is reported and the pass goes on after it; the try
    /// sits outside the loop, which lives in a method of its own so that its variables stay in registers.
    /// </summary>
    private void FlushDestroyed()
    {
        if (destroyCount == 0)
        {
            return;
        }

        var next = 0;
        TickOrder.LeavesAtOnce = true;
        try
        {
            while (next < destroyCount)
            {
                try
                {
                    FlushFrom(next);
                    break;
                }
                catch (Exception ex)
                {
                    var o = destroyQueue[flushing]!;
                    destroyQueue[flushing] = null;
                    ReportException(ex, null, $"destroying '{o.Name}'");
                    next = flushing + 1;
                }
            }
        }
        finally
        {
            TickOrder.LeavesAtOnce = false;
            destroyCount = 0;
        }
    }

    private void FlushFrom(int start)
    {
        // Destroy hooks may destroy more objects; those leave in this same pass.
        for (var i = start; i < destroyCount; i++)
        {
            flushing = i;
            var o = destroyQueue[i]!;
            o.IsDestroyPending = false;

            // A copy taken from a template's pool goes back to it; anything else is destroyed for good. Objects of
            // one world never move to another, so this world's tick list is theirs.
            if (!Templates.TryPark(o, TickOrder))
            {
                o.DestroyNow(TickOrder);
            }

            destroyQueue[i] = null;
        }
    }

    /// <summary>Runs a hook so that an exception ends only that operation: it is logged and the loop goes on.</summary>
    internal void RunGuarded(Action hook, Component? where, string what)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            ReportException(ex, where, what);
        }
    }

    /// <summary>Writes an exception caught at a frame boundary to standard error and the crash log.</summary>
    public void ReportException(Exception ex, Component? where, string what)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var place = where?.SceneObjectOrNull is { } o ? $"{where.GetType().Name} on '{o.Path}'" : where?.GetType().Name ?? "engine";
        var line = $"error in {what} of {place}: {Describe(ex)}";
        Errors.Add(line);
        Faults.Add(ex);
        Log.Error(line, ex);
    }

    /// <summary>An exception as one line: a missing or broken asset says it all in its message; anything else is a fault, so its kind is named.</summary>
    public static string Describe(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex is AssetException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
    }

    public void Dispose()
    {
        Platform.Dispose();
        Audio.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }
}
