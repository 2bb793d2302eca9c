using System.Diagnostics;
using System.Text.Json;

namespace TugBeat.E2E;

/// <summary>
/// The shipped game in a real window meeting a fault nothing catches (TUGBEAT_FAULT, the developers' switch): one line
/// naming the crash log, on standard error and on the window's error screen, the trace in the log, exit code 70, and
/// what the player did before kept.
/// </summary>
public sealed class LastResortWindowTests
{
    [WindowFact]
    public void A_fault_in_the_window_is_one_line_naming_the_crash_log_on_screen_too_exit_code_70_and_the_settings_kept()
    {
        WindowEnvironment.Require();
        var dataDir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var script = Path.Combine(dataDir, "keys.txt");
        var shot = Path.Combine(dataDir, "fault.png");

        // Once the home screen is up (a little over 2 s, longer on a busy machine), Tab opens the settings and Left takes
        // the master volume, the first row, down a step; the fault comes two seconds later. The game loop never reaches
        // the screenshot's time, so the error screen takes it.
        File.WriteAllLines(script, ["6.0 Tab", "6.5 Left"]);
        using var game = GameWindow.Start(dataDir, new Dictionary<string, string?> { ["TUGBEAT_FAULT"] = "8.5" },
            ["--window", "1280x720", "--data-dir", dataDir, "--mute", "--ads", "fail", "--input", script, "--screenshot", shot, "--at", "60"]);
        game.WaitForWindowShown();

        var log = Path.Combine(dataDir, "crash.log");
        var expected = $"tugbeat: an unexpected fault stopped the game (InvalidOperationException: the fault TUGBEAT_FAULT asked for at 8.5 s of game time); the preferences were saved; the details are in \"{log}\"";
        var clock = Stopwatch.StartNew();
        while (!game.StdErr.Contains(expected, StringComparison.Ordinal) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(40))
        {
            Thread.Sleep(100);
        }

        // The screen stays up for the player to read; a key closes it.
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "the window closed on the fault before anyone could read why:\n" + game.StdErr);
        game.Key("space");
        Assert.Equal(70, game.WaitForExit(10));

        // Beside the machine's own warnings (no sound device under Xvfb), the fault is one line and no .NET trace.
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => !l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Equal(expected, line);
        var trace = File.ReadAllText(log);
        Assert.Contains("fatal: an unexpected fault stopped the game", trace, StringComparison.Ordinal);
        Assert.Contains("at TugBeat.Core.GameRunner.Run()", trace, StringComparison.Ordinal);

        // The error screen: its dark ground, red title and light lines of text, nothing of the game.
        var png = PngImage.Load(shot);
        Assert.True(png.Share(0, 0, 1280, 720, (24, 16, 20)) > 0.8, "a plain dark screen");
        Assert.True(png.Share(40, 130, 700, 190, (255, 110, 110), 60) > 0.02, "the red title");
        Assert.True(png.Share(40, 200, 1240, 400, (235, 235, 235), 40) > 0.01, "the line's text");

        // The volume step and the counted start are on disk, as after a normal quit.
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json"))).RootElement;
        Assert.Equal(95, settings.GetProperty("volume").GetProperty("master").GetInt32());
        var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "preferences.json"))).RootElement;
        Assert.Equal(1, preferences.GetProperty("ints").GetProperty("CountStart").GetInt32());
    }
}
