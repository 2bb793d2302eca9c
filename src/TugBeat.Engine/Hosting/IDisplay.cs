namespace TugBeat.Engine;

/// <summary>How the game's window shows: full screen or a window of a size, vsync, a frame cap (0: none), the frame rate shown.</summary>
public sealed record DisplayMode
{
    public bool Fullscreen { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FpsCap { get; init; }

    public bool ShowFps { get; init; }
}

/// <summary>The backend's window, as far as the player's display settings reach it. Headless, it only remembers.</summary>
public interface IDisplay
{
    /// <summary>What was last applied (or opened with).</summary>
    DisplayMode Mode { get; }

    /// <summary>Changes the window to <paramref name="mode"/> at once; what is already so is left alone.</summary>
    void Apply(DisplayMode mode);

    /// <summary>The size of the window when not full screen, as the player last left it (a resize by hand included).</summary>
    (int Width, int Height) WindowedSize { get; }
}

/// <summary>A display with no window: it keeps what it was told, so tests can read it back.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public DisplayMode Mode { get; private set; } = new();

    public (int Width, int Height) WindowedSize => (Mode.Width, Mode.Height);

    /// <summary>How many times a mode was applied.</summary>
    public int Applied { get; private set; }

    public void Apply(DisplayMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        Mode = mode;
        Applied++;
    }
}
