namespace TugBeat.Engine.Raylib;

/// <summary>How the desktop window opens and when it saves a screenshot; filled from the command line.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "TugBeat";

    /// <summary>No vsync and no frame cap: frames run as fast as they draw (to measure their real cost).</summary>
    public bool Uncapped { get; init; }

    /// <summary>The frame cap when vsync is absent (Xvfb has none).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The player's display settings to open with (their size and full screen are taken from above).</summary>
    public DisplayMode? Display { get; init; }

    /// <summary>Absolute path of a PNG to save at <see cref="ScreenshotAt"/> seconds of game time, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAt { get; init; }
}
