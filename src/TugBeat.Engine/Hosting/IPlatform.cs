namespace TugBeat.Engine;

/// <summary>
/// A backend: where time, input, pixels and sound go. The headless one draws nothing and opens no device;
/// the desktop one owns a window. The world calls these in its frame order.
/// </summary>
public interface IPlatform : IDisposable
{
    IClock Clock { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window's display settings (full screen, size, vsync, frame cap).</summary>
    IDisplay Display { get; }

    /// <summary>Reports into <see cref="World.Input"/> what the user did since the last frame.</summary>
    void PollInput(World world);

    /// <summary>Draws the stage and the canvases.</summary>
    void Draw(World world);

    /// <summary>Hands the audio mixer's output for this frame to the device (or records or drops it).</summary>
    void FeedAudio(World world);

    /// <summary>
    /// The end of a frame: a window waits here for the next frame's start (its frame cap), polling input meanwhile so
    /// each key is stamped when it came; headless there is nothing to wait for.
    /// </summary>
    void WaitForNextFrame(World world)
    {
    }
}
