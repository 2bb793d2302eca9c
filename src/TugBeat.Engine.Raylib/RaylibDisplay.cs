using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// The window's display settings through raylib. Full screen is a borderless window the size of the monitor, so
/// switching is quick and the desktop's video mode never changes; leaving it gives back the window's last size.
/// </summary>
internal sealed class RaylibDisplay : IDisplay
{
    private readonly bool uncapped;
    private (int Width, int Height) windowed;

    internal RaylibDisplay(DisplayMode opened, bool uncapped)
    {
        this.uncapped = uncapped;
        Mode = opened;
        windowed = (opened.Width, opened.Height);
    }

    public DisplayMode Mode { get; private set; }

    public (int Width, int Height) WindowedSize => windowed;

    public void Apply(DisplayMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        var fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode.Fullscreen != fullscreen)
        {
            if (!mode.Fullscreen)
            {
                RL.ToggleBorderlessWindowed();
                RL.SetWindowSize(mode.Width, mode.Height);
            }
            else
            {
                RL.ToggleBorderlessWindowed();
            }
        }
        else if (!mode.Fullscreen && (RL.GetScreenWidth() != mode.Width || RL.GetScreenHeight() != mode.Height))
        {
            RL.SetWindowSize(mode.Width, mode.Height);
        }

        if (!mode.Fullscreen)
        {
            windowed = (mode.Width, mode.Height);
        }

        // Raylib never waits itself: the platform's own wait polls input through it (see RaylibPlatform).
        RL.SetTargetFPS(0);
        if (uncapped || !mode.Vsync)
        {
            RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
        }

        Mode = mode;
        FramePeriod = uncapped ? 0 : TargetFps(mode) is var fps and > 0 ? 1.0 / fps : 0;
    }

    /// <summary>Seconds between frame starts the wait aims at; 0 for as fast as the frames go.</summary>
    internal double FramePeriod { get; private set; }

    /// <summary>
    /// The frame rate the wait aims at. With vsync and no cap of the player's, the monitor's refresh rate: a display
    /// without vsync (a virtual one) would otherwise spin as fast as it draws.
    /// </summary>
    private static int TargetFps(DisplayMode mode)
    {
        if (mode.FpsCap > 0)
        {
            return mode.FpsCap;
        }

        if (!mode.Vsync)
        {
            return 0;
        }

        var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    /// <summary>Called every frame: a window resized by hand is the size to remember.</summary>
    internal void Track()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode) && !RL.IsWindowFullscreen())
        {
            var now = (RL.GetScreenWidth(), RL.GetScreenHeight());
            if (now != windowed && now.Item1 > 0 && now.Item2 > 0)
            {
                windowed = now;
                Mode = Mode with { Width = now.Item1, Height = now.Item2 };
            }
        }
    }
}
