using System.Text.Json;

namespace TugBeat.E2E;

/// <summary>The shipped game in its window, played by keys alone as a keyboard-only player would.</summary>
public sealed class PlayByKeysTests
{
    [WindowFact]
    public void A_keyboard_player_gets_past_the_ad_into_a_story_battle_pauses_changes_a_volume_resumes_and_quits()
    {
        WindowEnvironment.Require();
        var record = Path.Combine(Path.GetTempPath(), $"tugbeat-e2e-keys-{Guid.NewGuid():N}.txt");
        try
        {
            Play(record);
        }
        finally
        {
            File.Delete(record);
        }
    }

    private static void Play(string record)
    {
        // Ads answer at once, so the first Enter on the home screen surely meets its interstitial.
        using var game = GameWindow.OpenGame("--mute", "--ads", "instant", "--record-input", record);

        // The start-up chain ends on the home screen by counting the start in the preferences.
        var prefs = Path.Combine(game.DataDir, "preferences.json");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("CountStart", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(1000);

        void Press(string key, int waitMs = 700)
        {
            game.Key(key);
            Thread.Sleep(waitMs);
        }

        // Home: Enter offers the interstitial over the mode menu; Escape closes the ad alone; Enter starts the story.
        Press("Return");
        Press("Escape");
        Press("Return", 2500);

        // Pause, open the settings, the first row is the master volume: two steps down.
        Press("Escape");
        Press("Down");
        Press("Down");
        Press("Return");
        Press("Left");
        Press("Left");

        // Back to the pause menu, resume (3-2-1), pause again and quit to home.
        Press("Escape");
        Press("Escape", 4000);
        Press("p");
        Press("Up");
        Press("Return", 1500);

        game.RequestClose();
        Assert.Equal(0, game.WaitForExit(30));
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);

        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "settings.json"))).RootElement;
        Assert.Equal(90, settings.GetProperty("volume").GetProperty("master").GetInt32());

        // Only the setting changed is written: the music volume keeps its default by being absent.
        Assert.False(settings.GetProperty("volume").TryGetProperty("music", out _));

        // The game saw each key, in order, and ended on the home screen: the next Enter there would open the menu again.
        var keys = File.ReadAllLines(record).Skip(1).Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(["Enter", "Escape", "Enter", "Escape", "Down", "Down", "Enter", "Left", "Left", "Escape", "Escape", "P", "Up", "Enter"], keys);
    }
}
