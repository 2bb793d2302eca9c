using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// The desktop backend: a resizable raylib window with vsync (or a frame cap), the wall clock, keyboard, mouse
/// and gamepads, the renderer and the sound device. Closing the window asks the game to quit; minimising it or
/// losing focus pauses the application, coming back resumes it.
/// <para>Raylib never sleeps on its own: a frame's wait is a loop here that polls the window's events and tops the
/// sound stream up about every millisecond, so each key is stamped within a millisecond of its arrival, unless it came
/// while the frame worked or the swap ran: then with the poll after the swap. With vsync the wait aims at the screen's
/// refresh rate, as raylib's own wait did (a virtual display's swap does not block); a swap that does block waits out
/// the refresh itself, and keys pressed meanwhile are stamped when it returns. Waiting before the swap instead would
/// need the refresh's phase, which raylib does not give: guessed from swap times, it misfires under a software
/// renderer, whose swap takes milliseconds with no refresh behind it.</para>
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly WindowSettings settings;
    private readonly RaylibRenderer renderer = new();
    private readonly RaylibInput input = new();
    private RaylibAudioDevice? audio;
    private bool paused;
    private bool iconSet;
    private bool screenshotDone;
    private bool disposed;

    private readonly RaylibDisplay display;

    private RaylibPlatform(WindowSettings settings, DisplayMode opened)
    {
        this.settings = settings;
        display = new RaylibDisplay(opened, settings.Uncapped);
    }

    public IDisplay Display => display;

    private readonly WallClock clock = new();
    private double nextFrameAt;

    public IClock Clock => clock;

    /// <summary>The run's own clock, on which the world's real time runs and every key is stamped.</summary>
    public WallClock WallClock => clock;

    /// <summary>The sound device once the first frame opened it, or null.</summary>
    public RaylibAudioDevice? AudioDevice => audio;

    public bool CloseRequested { get; private set; }

    /// <summary>Frame times of this run (printed by --stats).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>What the measured frames drew, layer by layer (draw calls, pixels filled, texture switches), for --stats.</summary>
    public string DrawSummary() => renderer.Stats.Summary(renderer.View.WindowWidth, renderer.View.WindowHeight);

    /// <summary>Set when a requested screenshot could not be written; the run then ends with an error.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Opens the window, or returns null with a one-line reason when there is no display to open it on
    /// (raylib would otherwise abort the process from inside GLFW).
    /// </summary>
    public static RaylibPlatform? TryOpen(WindowSettings settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? note = null;
        var why = DisplayProbe.WhyNot();
        if (why != null)
        {
            error = $"cannot open a window ({why}); try --headless";
            return null;
        }

        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow;
            if (!settings.Uncapped && (settings.Display?.Vsync ?? true))
            {
                flags |= ConfigFlags.VSyncHint;
            }

            // A size larger than any likely screen opens hidden and small, and grows to what the screen holds: asking
            // X for the size itself can fail outright, past what raylib can report.
            var large = settings.Width > ProbeWidth || settings.Height > ProbeHeight;
            if (large)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            RL.SetConfigFlags(flags);
            RL.InitWindow(large ? Math.Min(settings.Width, ProbeWidth) : settings.Width, large ? Math.Min(settings.Height, ProbeHeight) : settings.Height, settings.Title);
            if (!RL.IsWindowReady())
            {
                error = "cannot open a window (the display refused it); try --headless";
                return null;
            }

            settings = FitToScreen(settings, large, out note);
        }
        catch (DllNotFoundException)
        {
            error = "cannot open a window (the raylib library is missing from this build); try --headless";
            return null;
        }

        // Escape is a game key (back), not a way to kill the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(0);
        error = null;
        var mode = (settings.Display ?? new DisplayMode { FpsCap = settings.TargetFps }) with
        {
            Width = settings.Width,
            Height = settings.Height,
            Fullscreen = settings.Fullscreen,
        };
        var platform = new RaylibPlatform(settings, new DisplayMode { Width = settings.Width, Height = settings.Height }) { OpenNote = note };

        // Full screen is the borderless kind, entered once the window exists.
        platform.display.Apply(mode);
        return platform;
    }

    /// <summary>The window's size once opened: the one asked for, or what the screen holds of it.</summary>
    public (int Width, int Height) OpenedSize => (settings.Width, settings.Height);

    /// <summary>What the window had to change from what was asked (a size larger than the screen), for a warning line; null when nothing.</summary>
    public string? OpenNote { get; private init; }

    // The size a large window first opens at, hidden, before the screen's own size is known.
    private const int ProbeWidth = 1920;
    private const int ProbeHeight = 1080;

    /// <summary>The asked size, shrunk to the screen the window opened on; a window opened <paramref name="hidden"/> is then sized and shown.</summary>
    private static WindowSettings FitToScreen(WindowSettings settings, bool hidden, out string? note)
    {
        var monitor = RL.GetCurrentMonitor();
        var screenW = RL.GetMonitorWidth(monitor);
        var screenH = RL.GetMonitorHeight(monitor);
        var w = settings.Width;
        var h = settings.Height;
        note = null;
        if (screenW > 0 && screenH > 0 && (w > screenW || h > screenH))
        {
            w = Math.Min(w, screenW);
            h = Math.Min(h, screenH);
            note = $"a {settings.Width}x{settings.Height} window does not fit the {screenW}x{screenH} screen; it opens at {w}x{h}";
        }
        else if (!hidden)
        {
            return settings;
        }
        else if (screenW <= 0 || screenH <= 0)
        {
            w = Math.Min(w, ProbeWidth);
            h = Math.Min(h, ProbeHeight);
            note = $"the screen's size is unknown, so a {settings.Width}x{settings.Height} window opens at {w}x{h}";
        }

        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(Math.Max(0, (screenW - w) / 2), Math.Max(0, (screenH - h) / 2));
        if (hidden)
        {
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        return settings with { Width = w, Height = h };
    }

    public void PollInput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The icon comes from the world's own assets folder, known only once there is a world.
        if (!iconSet)
        {
            iconSet = true;
            WindowIcon.Apply(world.Assets, world.Log);
        }

        var nowPaused = RL.IsWindowMinimized() || !RL.IsWindowFocused();
        if (nowPaused != paused)
        {
            paused = nowPaused;
            world.RaisePause(paused);
        }

        display.Track();
        PollEvents(world);
        input.Settle(world.Input, new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight()));

        // The desktop's own quit keys end the run as the window's close button does, also where no window manager
        // turns them into a close request: Alt+F4 everywhere, Cmd+Q on macOS.
        var keys = world.Input;
        if ((keys.IsKeyDown(Key.F4) && (keys.IsKeyHeld(Key.LeftAlt) || keys.IsKeyHeld(Key.RightAlt)))
            || (OperatingSystem.IsMacOS() && keys.IsKeyDown(Key.Q) && (keys.IsKeyHeld(Key.LeftSuper) || keys.IsKeyHeld(Key.RightSuper))))
        {
            CloseRequested = true;
        }
        renderer.UpdateHover(world, world.Input.PointerPosition);
    }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RL.BeginDrawing();
        try
        {
            renderer.Draw(world);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A drawing fault must not take the frame loop down; report it and keep the window alive.
            ReportDrawError(world, ex);
        }

        if (display.Mode.ShowFps)
        {
            RL.DrawFPS(12, 12);
        }

        if (settings.ScreenshotPath != null && !screenshotDone && world.Time.GameTime >= settings.ScreenshotAt)
        {
            SaveScreenshot(settings.ScreenshotPath);
        }

        // The swap polls the window's events itself at its end, which empties raylib's key queue: collect at once.
        RL.EndDrawing();
        Collect(world, clock.Now);
        Stats.Add(world.Time.RealDeltaTime);
    }

    /// <summary>After the frame: waits out the frame cap's period (or the refresh's, with vsync), polling.</summary>
    public void WaitForNextFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var period = display.FramePeriod;
        if (period <= 0)
        {
            return;
        }

        // Frame starts a period apart on average: a frame that ran a little late is made up by the next starting sooner;
        // one more than a period late starts the count again rather than rushing through a burst of frames.
        var now = clock.Now;
        nextFrameAt += period;
        if (nextFrameAt < now - period)
        {
            nextFrameAt = now;
        }

        WaitUntil(world, nextFrameAt);
    }

    /// <summary>Polls input about every millisecond until <paramref name="deadline"/>.</summary>
    private void WaitUntil(World world, double deadline)
    {
        while (true)
        {
            var left = deadline - clock.Now;
            if (left <= 0)
            {
                return;
            }

            // A sleep takes a little over what it asks, more on a busy machine; the last part is spun, polling all the while.
            if (left > 0.002)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(100);
            }

            PollEvents(world);
        }
    }

    private void PollEvents(World world)
    {
        RL.PollInputEvents();
        Collect(world, clock.Now);
    }

    /// <summary>What the last poll brought. Raylib keeps a close request for one poll only, so each poll is asked.</summary>
    private void Collect(World world, double stamp)
    {
        if (RL.WindowShouldClose())
        {
            CloseRequested = true;
        }

        input.Collect(world.Input, stamp);
    }

    private string? lastDrawError;

    private void ReportDrawError(World world, Exception ex)
    {
        var line = ex.GetType().Name + ": " + ex.Message;
        if (line == lastDrawError)
        {
            return;
        }

        lastDrawError = line;
        world.ReportException(ex, null, "drawing");
    }

    private void SaveScreenshot(string path)
    {
        screenshotDone = true;
        CloseRequested = true;

        // Everything batched so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!RL.ExportImage(image, path))
            {
                ScreenshotError = $"cannot write the screenshot \"{path}\"";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = $"cannot write the screenshot \"{path}\": {ex.Message}";
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// A plain screen with nothing of the game on it: a title and <paramref name="message"/>, wrapped to the window,
    /// until a key or a click, the window's close, or <paramref name="seconds"/> of real time. A screenshot the
    /// command line asked for and the game never took is taken of this screen instead.
    /// </summary>
    public void ShowError(string title, string message, double seconds)
    {
        ArgumentNullException.ThrowIfNull(message);
        audio?.Dispose();
        audio = null;

        // This screen is a plain raylib loop, which may wait on its own.
        RL.SetTargetFPS(30);

        // Keys pressed before the screen came up do not close it.
        while (RL.GetKeyPressed() != 0)
        {
        }

        var font = RL.GetFontDefault();
        var started = RL.GetTime();
        var frames = 0;
        var wrappedFor = -1;
        List<string> lines = [];
        while (!RL.WindowShouldClose() && RL.GetTime() - started < seconds)
        {
            frames++;
            var width = RL.GetScreenWidth();
            var height = RL.GetScreenHeight();
            var size = Math.Clamp(height / 30f, 12f, 40f);
            if (wrappedFor != width * 100_000 + height)
            {
                wrappedFor = width * 100_000 + height;
                lines = ErrorText.Wrap(message, t => RL.MeasureTextEx(font, t, size, size * 0.1f).X, width - (size * 4));
            }

            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 16, 20, 255));
            var y = height * 0.2f;
            RL.DrawTextEx(font, title, new System.Numerics.Vector2(size * 2, y), size * 1.6f, size * 0.16f, new Raylib_cs.Color(255, 110, 110, 255));
            y += size * 3;
            foreach (var line in lines)
            {
                RL.DrawTextEx(font, line, new System.Numerics.Vector2(size * 2, y), size, size * 0.1f, new Raylib_cs.Color(235, 235, 235, 255));
                y += size * 1.4f;
            }

            RL.DrawTextEx(font, "Press any key to close", new System.Numerics.Vector2(size * 2, height - (size * 3)), size, size * 0.1f, new Raylib_cs.Color(150, 150, 150, 255));
            if (settings.ScreenshotPath != null && !screenshotDone && frames >= 2)
            {
                SaveScreenshot(settings.ScreenshotPath);
            }

            RL.EndDrawing();
            if (frames > 2 && (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)))
            {
                break;
            }
        }
    }

    public void FeedAudio(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        audio ??= RaylibAudioDevice.TryOpen(world.Audio, clock, world.Log);
        audio.Feed(world.Time.RealStep);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        audio?.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
    }
}
