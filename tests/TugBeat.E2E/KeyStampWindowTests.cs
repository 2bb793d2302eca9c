/*
 * Plays a scripted set of key presses through the game window at a 60 fps cap, has the game record
 * the keys it saw, and compares that recording with the script, text for text.
 */
namespace TugBeat.E2E;

/// <summary>In the window as headless, a scripted key is stamped with its script time, not with its frame's start.</summary>
public sealed class KeyStampWindowTests
{
    [WindowFact]
    public void Scripted_keys_in_the_window_are_recorded_at_their_script_time_at_a_60_fps_cap()
    {
        WindowEnvironment.Require();
        var dataDir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"display\":{\"vsync\":false,\"fpsCap\":60}}");
        var script = Path.Combine(dataDir, "script.txt");
        var record = Path.Combine(dataDir, "keys.txt");
        // At 60 fps frames start about 16.7 ms apart, so 1.2345 falls between 1.2333 and 1.25 and
        // a frame-start stamp would differ. The two presses at 1.2345 also pin their order.
        string[] presses = ["1.2345 S", "1.2345 A", "1.5001 D", "1.7777777 W", "2.0123 S"];
        File.WriteAllText(script, string.Join('\n', presses) + "\n");

        using var game = GameWindow.Start(dataDir, null, ["--window", "1280x720", "--data-dir", dataDir, "--assets", GameWindow.Assets, "--scene", "WindowCheck", "--input", script, "--record-input", record, "--seconds", "3"]);

        Assert.Equal(0, game.WaitForExit(30));
        Assert.Equal(presses, File.ReadAllLines(record)[1..]);
    }
}
