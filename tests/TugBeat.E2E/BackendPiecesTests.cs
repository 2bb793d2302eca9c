/*
 * Checks the parts of the raylib backend that turn numbers or text into results: the letterbox
 * mapping, the sound backend's name, the display probe, and the frame and draw statistics. The
 * canvas is 1920 x 1080 units with its origin in the middle and y pointing up, while window pixels
 * count from the top left with y pointing down. The draw tests share Measured, which gets the
 * statistics past their warm-up before the frames under test are drawn.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat.E2E;

/// <summary>The backend's pure pieces, checked without a window.</summary>
public sealed class BackendPiecesTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale, and the leftover is split evenly. In 800 x 700
    /// the width decides (800 / 1920), the canvas is 450 pixels high, and the other 250 make two
    /// bars of 125.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2 / 3f, 0, 0)]
    [InlineData(1920, 1080, 1, 0, 0)]
    [InlineData(800, 700, 800 / 1920f, 0, 125)]
    [InlineData(1000, 360, 1 / 3f, 180, 0)]
    public void TheCanvasIsScaledWholeAndCentredBetweenBars(int w, int h, float scale, float left, float top)
    {
        var view = new Letterbox(w, h);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(left, view.Left, 3);
        Assert.Equal(top, view.Top, 3);

        // The canvas corners land on the corners of the letterboxed area.
        Assert.Equal(left, view.ScreenX(-960), 3);
        Assert.Equal(top, view.ScreenY(540), 3);
        Assert.Equal(w - left, view.ScreenX(960), 3);
        Assert.Equal(h - top, view.ScreenY(-540), 3);
    }

    /// <summary>
    /// The name is what follows the bar on the Backend line, or the whole value when there is no
    /// bar, spaces included. Without such a line the result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("INFO: AUDIO: Device initialized successfully\nINFO:     > Backend:       miniaudio | PulseAudio\nINFO:     > Format:        32-bit IEEE Floating Point -> 16-bit Signed Integer\n", "PulseAudio")]
    [InlineData("INFO:     > Backend:       miniaudio | ALSA\n", "ALSA")]
    [InlineData("INFO:     > Backend: Core Audio\n", "Core Audio")]
    [InlineData("WARNING: AUDIO: Failed to initialize playback device\n", "")]
    [InlineData("", "")]
    public void TheSoundBackendIsReadFromWhatRaylibSaysAsItOpensTheDevice(string said, string backend) =>
        Assert.Equal(backend, RaylibAudioDevice.BackendIn(said));

    [Theory]
    [InlineData(1280, 720, 0, 0, -960, 540)]
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(800, 700, 400, 125, 0, 540)]
    [InlineData(1000, 360, 180, 360, -960, -540)]
    public void APointerInWindowPixelsBecomesCanvasUnits(int w, int h, float px, float py, float cx, float cy)
    {
        // In 800 x 700, pixel (400, 125) is the middle of the edge just under the top bar, so it
        // maps to (0, 540).
        var c = new Letterbox(w, h).ToCanvas(new Vector2(px, py));
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    /// <summary>
    /// Malformed names and a display number where no server listens must both come back as false,
    /// not as an exception.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData(":x")]
    [InlineData(":987")]
    [InlineData("localhost:987")]
    public void TheDisplayProbeRefusesWhatIsNoXServer(string display) => Assert.False(DisplayProbe.Answers(display));

    [WindowFact]
    public void TheDisplayProbeFindsTheXServerThatRuns() => Assert.True(DisplayProbe.Answers(Environment.GetEnvironmentVariable("DISPLAY")!));

    [Fact]
    public void FrameStatsLeaveOutTheWarmUpAndRankTheRest()
    {
        var stats = new FrameStats();
        // The first 30 frames are warm-up and must leave the count at zero.
        for (var i = 0; i < 30; i++)
        {
            stats.Add(1);
        }

        Assert.Equal(0, stats.Count);
        Assert.Equal("frames: too few to measure", stats.Summary());

        // 100 frames of 1..100 ms: median 50, 99th percentile 99, 100 frames over 5.05 s.
        for (var i = 1; i <= 100; i++)
        {
            stats.Add(i / 1000.0);
        }

        Assert.Equal(100, stats.Count);
        // The median is a frame time that occurred, the 50th of 100 in order, not the 50.5 halfway
        // between two.
        Assert.Equal(50, stats.MedianMs, 6);
        Assert.Equal(99, stats.P99Ms, 6);
        // The rate is frames divided by total time, so slow frames weigh by their length.
        Assert.Equal(100 / 5.05, stats.Fps, 6);
        Assert.Equal("frames: 100, median 50.00 ms, p99 99.00 ms, 19.8 fps", stats.Summary());
    }

    [Theory]
    // x, y, w, h of one draw in a 1280 x 720 window, and the pixels of it that land in the window
    [InlineData(0, 0, 100, 100, 10000)]
    [InlineData(-50, 0, 100, 100, 5000)]
    [InlineData(1200, 680, 200, 200, 3200)]
    [InlineData(2000, 0, 100, 100, 0)]
    [InlineData(100, 100, -100, -100, 10000)]
    public void DrawStatsCountOnlyThePixelsInsideTheWindow(float x, float y, float w, float h, double pixels)
    {
        // A draw is clipped to the window before it is counted: 200 x 200 at (1200, 680) keeps 80
        // x 40 = 3200 pixels. Negative sizes count by their magnitude.
        var stats = Measured(f =>
        {
            f.BeginLayer("canvas");
            f.Draw(7, new Raylib_cs.Rectangle(x, y, w, h), new Letterbox(1280, 720), null);
        });

        // Ten frames are drawn but one frame's pixels are expected, as the summary gives averages
        // per frame.
        var expected = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{pixels / 1e6:0.00} M pixels");
        Assert.Contains(expected, stats.Summary(1280, 720));
    }

    [Fact]
    public void DrawStatsCountTextureSwitchesAndNameWhatFillsTheWindow()
    {
        var full = new TugBeat.Engine.SceneObject("Backdrop");
        var stats = Measured(f =>
        {
            var view = new Letterbox(1280, 720);
            f.BeginLayer("stage");
            // Textures run 1, 2, 2, 1, which makes three switches, as the first draw of a frame
            // counts as one. The next frame starts on the texture this one ended with and still
            // counts it, so the last texture is not carried over between frames.
            f.Draw(1, new Raylib_cs.Rectangle(0, 0, 1280, 720), view, full);
            f.BeginLayer("canvas");
            f.Draw(2, new Raylib_cs.Rectangle(0, 0, 10, 10), view, null);
            f.Draw(2, new Raylib_cs.Rectangle(0, 0, 10, 10), view, null);
            f.Draw(1, new Raylib_cs.Rectangle(0, 0, 10, 10), view, null);
        });

        var summary = stats.Summary(1280, 720);
        Assert.StartsWith("draws per frame: 4.0 calls", summary);
        Assert.Contains("3.0 texture switches", summary);
        Assert.Contains("stage: 1.0 calls, 1.00 x the window, 1.0 switches\n    large: Backdrop", summary);
        Assert.Contains("canvas: 3.0 calls, 0.00 x the window, 2.0 switches", summary);
        // The text after "canvas:" must not name the backdrop, which belongs to the stage layer
        // alone.
        Assert.DoesNotContain("large: Backdrop", summary.Split("canvas:")[1]);
    }

    /// <summary>Draw statistics after the warm-up, with ten frames drawn by <paramref name="frame"/>; the warm-up's draws must not count.</summary>
    private static DrawStats Measured(Action<DrawStats> frame)
    {
        var stats = new DrawStats();
        for (var i = 0; i < 30; i++)
        {
            stats.BeginFrame();
            stats.BeginLayer("warm-up");
            // Each warm-up frame fills the whole window with a texture used nowhere else, so if it
            // leaked into the results, the pixel and switch figures would be visibly off.
            stats.Draw(99, new Raylib_cs.Rectangle(0, 0, 1280, 720), new Letterbox(1280, 720), null);
        }

        Assert.Equal("draws: too few frames to measure", stats.Summary(1280, 720));
        for (var i = 0; i < 10; i++)
        {
            stats.BeginFrame();
            frame(stats);
        }

        return stats;
    }
}
