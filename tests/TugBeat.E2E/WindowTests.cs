/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its output,
 * its preference file and the pixels of its screenshots. Most tests share one path: start the game
 * through GameWindow, send input while it runs, wait for it to exit, then load the screenshot with
 * PngImage and measure rectangles with Share. The wait must come before the reading, because the
 * process has then finished its files and its output has been drained. Files in the game's data
 * folder must be read before the GameWindow is disposed, which deletes that folder.
 */
namespace TugBeat.E2E;

/// <summary>
/// The real game window under X (Xvfb in CI) on the tests' own check scene: a camera background, a red stage
/// sprite, a green panel, a grey lamp that S flips to magenta, a blue button that flips the panel to blue,
/// neon and plain texts. Pixel places are for a 1280 x 720 window, where one canvas unit is 2/3 of a pixel.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private static readonly (byte, byte, byte) Background = (0x10, 0x18, 0x30);
    private static readonly (byte, byte, byte) Green = (0x00, 0xc0, 0x00);
    private static readonly (byte, byte, byte) Grey = (0x66, 0x66, 0x66);
    private static readonly (byte, byte, byte) Magenta = (0xff, 0x00, 0xff);
    private static readonly (byte, byte, byte) PanelBlue = (0x00, 0x00, 0xff);
    private static readonly (byte, byte, byte) ButtonBlue = (0x20, 0x40, 0xff);
    private static readonly (byte, byte, byte) Red = (0xff, 0x20, 0x20);
    private static readonly (byte, byte, byte) Black = (0, 0, 0);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and fixed names such as large.png cannot collide.
    /// </summary>
    private readonly string shots = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-shots", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(shots);

    /// <summary>
    /// Runs after the test method has disposed its game, so the process no longer writes here. A
    /// folder that cannot be removed is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(shots, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Checks the game's own draw statistics, since a stage hidden behind an opaque backdrop would
    /// not show in a screenshot.
    /// </summary>
    [WindowFact]
    public void TheHomeScreenDrawsNothingHiddenUnderItsOpaqueBackdropAndTheBattleStillDrawsItsStage()
    {
        WindowEnvironment.Require();
        var home = Path.Combine(shots, "home.png");
        string homeStats;
        using (var game = GameWindow.OpenGame("--stats", "--uncapped", "--mute", "--screenshot", home, "--at", "5"))
        {
            Assert.Equal(0, game.WaitForExit(40));
            // Copied out so the assertions can run after the game is disposed. WaitForExit comes
            // first, so the text is complete.
            homeStats = game.StdOut;
        }

        Assert.Contains("draws per frame:", homeStats);
        Assert.DoesNotContain("\n  stage:", homeStats);
        // The captured number is how many times over the canvas fills the window; 1.0 would be
        // every pixel drawn once.
        var screen = System.Text.RegularExpressions.Regex.Match(homeStats, @"ScreenCanvas: [0-9.]+ calls, ([0-9.]+) x the window");
        Assert.True(screen.Success, homeStats);
        var filled = double.Parse(screen.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(filled < 1.8, $"the home screen fills the window {filled} times over:\n{homeStats}");
        Assert.True(PngImage.Load(home).DistinctColors() > 50, "the home screen came out nearly blank");

        // The counterpart of the missing stage line above: a battle must print it, which shows
        // that its absence on the home screen means something.
        var battle = Path.Combine(shots, "battle.png");
        using (var game = GameWindow.OpenGame("--battle", "pvp", "--autoplay", "pvp", "--stats", "--uncapped", "--mute", "--screenshot", battle, "--at", "6"))
        {
            Assert.Equal(0, game.WaitForExit(40));
            Assert.Contains("\n  stage:", game.StdOut);
        }
    }

    [WindowFact]
    public void TheWindowShowsTheStageAndTheCanvasWhereTheyBelong()
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "layout.png");
        using var game = GameWindow.Open("--screenshot", file, "--at", "1");
        // Parks the pointer in the corner, off the button. A hovered button's blue drops from 255
        // to 217, a gap of 38 that Share's default tolerance of 24 would reject below.
        game.Point(5, 5);
        Assert.Equal(0, game.WaitForExit());

        var png = PngImage.Load(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 50, "the screenshot is nearly blank");
        Assert.True(png.Share(560, 640, 720, 700, Background) > 0.95, "camera background below the button");
        Assert.True(png.Share(140, 133, 340, 253, Green) > 0.95, "green panel, top left");
        Assert.True(png.Share(940, 133, 1140, 253, Grey) > 0.95, "grey lamp (a tinted sprite), top right");
        Assert.True(png.Share(615, 268, 665, 318, Red, 40) > 0.9, "red stage sprite through the camera");
        Assert.True(png.Share(480, 470, 540, 580, ButtonBlue) > 0.95, "blue button, bottom centre");
        // Thin glyphs with a glow cover little of their rectangle, hence the low share and the
        // wide tolerance.
        Assert.True(png.Share(300, 20, 980, 110, (0xff, 0xe0, 0x40), 70) > 0.03, "yellow neon title along the top");
    }

    [WindowFact]
    public void ACorruptSpriteStopsTheStartOnAPlainErrorScreenAndExitsWithCode2()
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "error.png");
        var dataDir = Path.Combine(shots, "data");
        // Start is used because Open would add the WindowCheck scene. It does not wait for a
        // window, so the next line does.
        using var game = GameWindow.Start(dataDir, null, ["--window", "1280x720", "--data-dir", dataDir, "--assets", GameWindow.Assets, "--scene", "BrokenCheck", "--screenshot", file, "--at", "30"]);
        game.WaitForWindowShown();

        // The screen stays up by itself for a few seconds; a key closes it at once.
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "the error screen closed before anyone could read it");
        game.Key("space");
        Assert.Equal(2, game.WaitForExit(5));

        // Exactly one line may carry the prefix, though other lines may surround it. It must name
        // both the sprite and its file.
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tugbeat: ", StringComparison.Ordinal));
        Assert.Contains("Sprites/Broken", line, StringComparison.Ordinal);
        Assert.Contains("Broken.png", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", game.StdErr, StringComparison.Ordinal);

        // Nothing of the scene: the error screen's dark ground, its red title and its light lines of text.
        var png = PngImage.Load(file);
        Assert.True(png.Share(0, 0, 1280, 720, (24, 16, 20)) > 0.8, "a plain dark screen");
        Assert.True(png.Share(40, 130, 700, 190, (255, 110, 110), 60) > 0.02, "the red title");
        Assert.True(png.Share(40, 200, 1240, 400, (235, 235, 235), 40) > 0.01, "the error's text");
        // Not one pixel may be near the scene's background. The error screen's own ground does not
        // count as near: its blue is 20 against 48, a gap of 28, just past the tolerance of 24.
        Assert.Equal(0.0, png.Share(0, 0, 1280, 720, Background));
    }

    /// <summary>
    /// The first case is cut on both axes. The second is cut in width alone, as 400 already fits,
    /// so each axis must be limited by itself. The expected warning names a 1280x720 screen, so the
    /// display running these tests must have that size.
    /// </summary>
    [WindowTheory]
    [InlineData("99999x99999", 1280, 720)]
    [InlineData("1900x400", 1280, 400)]
    public void AWindowLargerThanTheScreenOpensAtWhatTheScreenHoldsWithAWarning(string asked, int width, int height)
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "large.png");
        var dataDir = Path.Combine(shots, "data");
        using var game = GameWindow.Start(dataDir, null, ["--window", asked, "--data-dir", dataDir, "--assets", GameWindow.Assets, "--scene", "WindowCheck", "--screenshot", file, "--at", "1"]);
        Assert.Equal(0, game.WaitForExit());

        var png = PngImage.Load(file);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Contains($"warning: a {asked} window does not fit the 1280x720 screen; it opens at {width}x{height}", game.StdErr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void KeysAndClicksReachTheGame()
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "input.png");
        // The screenshot must come after all the input: three taps with their pauses and a click
        // take about a second.
        using var game = GameWindow.Open("--screenshot", file, "--at", "5");

        // xdotool sends each key down and up back to back, inside one frame: every tap must still count,
        // so three taps leave the lamp flipped (a lost or doubled tap would leave it grey).
        for (var i = 0; i < 3; i++)
        {
            game.Key("s");
            Thread.Sleep(250);
        }

        game.Click(640, 527);
        Assert.Equal(0, game.WaitForExit());

        var png = PngImage.Load(file);
        Assert.True(png.Share(940, 133, 1140, 253, Magenta) > 0.95, "the lamp after three S taps");
        Assert.True(png.Share(140, 133, 340, 253, PanelBlue) > 0.95, "the panel after the button was clicked");
    }

    /// <summary>
    /// The click is at the same height as the one that works, 260 pixels to the right, so only the
    /// horizontal miss can keep the panel green.
    /// </summary>
    [WindowFact]
    public void AClickBesideTheButtonDoesNothing()
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "miss.png");
        using var game = GameWindow.Open("--screenshot", file, "--at", "3");
        game.Click(900, 527);
        Assert.Equal(0, game.WaitForExit());
        Assert.True(PngImage.Load(file).Share(140, 133, 340, 253, Green) > 0.95, "the panel stays green");
    }

    [WindowFact]
    public void TheButtonLightsUpUnderThePointerAndDarkensWhilePressed()
    {
        WindowEnvironment.Require();
        var hover = Path.Combine(shots, "hover.png");
        using (var game = GameWindow.Open("--screenshot", hover, "--at", "2"))
        {
            // This point is on the button but away from the patch sampled later, which spans x 480
            // to 540.
            game.Point(700, 560);
            Assert.Equal(0, game.WaitForExit());
        }

        var pressed = Path.Combine(shots, "pressed.png");
        try
        {
            using var game = GameWindow.Open("--screenshot", pressed, "--at", "2");
            game.Point(700, 560, press: true);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            // The held button is state of the X server and outlives the game process, so it is
            // released even when the test fails. Release ignores xdotool's exit code and so does
            // not hide the first failure.
            GameWindow.Release();
        }

        // The button's blue times its hover tint (1, 1, 0.85), then times its pressed tint (0.75, 0.75, 0.75).
        Assert.True(PngImage.Load(hover).Share(480, 470, 540, 580, (0x20, 0x40, 0xd9), 8) > 0.95, "hovered button");
        // The tolerance of 8 keeps the states apart: blue is 255 at rest, 217 hovered (255 * 0.85)
        // and 191 pressed (255 * 0.75).
        Assert.True(PngImage.Load(pressed).Share(480, 470, 540, 580, (0x18, 0x30, 0xbf), 8) > 0.95, "pressed button");
    }

    [WindowFact]
    public void AResizedWindowKeepsTheCanvasWholeBetweenBlackBars()
    {
        WindowEnvironment.Require();
        var file = Path.Combine(shots, "resized.png");
        using var game = GameWindow.Open("--screenshot", file, "--at", "3");
        game.Resize(800, 700);
        Assert.Equal(0, game.WaitForExit());

        // 800 x 700 shows the 16:9 canvas 800 x 450, with 125-pixel bars above and below.
        var png = PngImage.Load(file);
        Assert.Equal((800, 700), (png.Width, png.Height));
        // Both bars are sampled 10 pixels short of the canvas edges at 125 and 575, so edge pixels
        // do not matter.
        Assert.True(png.Share(0, 0, 800, 115, Black, 4) > 0.99, "bar above");
        Assert.True(png.Share(0, 585, 800, 700, Black, 4) > 0.99, "bar below");
        // Places scale by 800 / 1280 = 0.625 and move down 125: the panel patch 140 to 340 by 133
        // to 253 becomes about 88 to 212 by 208 to 283, and the sample lies inside it.
        Assert.True(png.Share(100, 220, 200, 270, Green) > 0.95, "the panel scaled with the canvas");
        Assert.True(png.Share(385, 293, 415, 323, Red, 40) > 0.9, "the stage sprite scaled with the camera");
    }

    [WindowFact]
    public void ClosingTheWindowQuitsNormally()
    {
        WindowEnvironment.Require();
        // The 60-second limit is longer than the 20 seconds WaitForExit allows, so a game that
        // ignored the close request would fail here instead of ending on its own limit.
        using var game = GameWindow.Open("--stats", "--seconds", "60");
        game.Key("s");

        // Long enough for frame figures past the warm-up frames, even on a busy machine.
        Thread.Sleep(2000);
        game.RequestClose();
        Assert.Equal(0, game.WaitForExit());

        // The quit hooks ran and their change reached the preference file.
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        Assert.Contains("\"InputTester.KeyTester\":1", prefs, StringComparison.Ordinal);
        Assert.Matches(@"median \d+\.\d\d ms, p99 \d+\.\d\d ms, \d+\.\d fps", game.StdOut);
    }

    [WindowFact]
    public void LosingTheFocusPausesTheGameAndGettingItBackResumes()
    {
        WindowEnvironment.Require();
        using var game = GameWindow.Open("--seconds", "4");
        // Focus is given first, because a window that does not hold it cannot lose it. The pauses
        // let the game notice each change in its own frame.
        game.Focus();
        Thread.Sleep(300);
        GameWindow.FocusAway();
        Thread.Sleep(300);
        game.Focus();
        Assert.Equal(0, game.WaitForExit());

        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        Assert.Contains("\"InputTester.KeyTester.Pauses\":1", prefs, StringComparison.Ordinal);
        // A count of 1 also means that the first Focus, before any loss, must not be taken for a
        // resume.
        Assert.Contains("\"InputTester.KeyTester.Resumes\":1", prefs, StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain Fact, since it needs neither a display nor xdotool and can run on machines where the
    /// window tests are skipped.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithCode1()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        // Null removes the variable from the child's environment alone; the test process keeps its
        // display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        using var game = GameWindow.Start(dataDir, env, ["--data-dir", dataDir, "--assets", GameWindow.Assets, "--scene", "WindowCheck"]);
        Assert.Equal(1, game.WaitForExit());

        // With no filter, this requires the message to be the whole of the error output, so a
        // stack trace or a second warning would fail it.
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugbeat: cannot open a window", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }
}
