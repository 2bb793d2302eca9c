namespace TugBeat.E2E;

/// <summary>
/// The shipped game's questions and way-out controls in a real window, driven by keys: the home screen's quit
/// question, the battle-over dialog's retry and the question before the story starts over.
/// </summary>
public sealed class MenuPromptWindowTests : IDisposable
{
    // The prompt's lit row and its gold title, as MenuPanel draws them.
    private static readonly (byte, byte, byte) LitRow = (0xff, 0x3f, 0x8e);
    private static readonly (byte, byte, byte) Gold = (0xff, 0xd2, 0x3f);

    private readonly string work = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-prompts", Guid.NewGuid().ToString("N"));

    public MenuPromptWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void WaitForHome(GameWindow game)
    {
        var prefs = Path.Combine(game.DataDir, "preferences.json");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("CountStart", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(1000);
    }

    [WindowFact]
    public void Escape_on_the_home_screen_asks_Escape_stays_and_Enter_quits_saving_as_a_normal_quit()
    {
        WindowEnvironment.Require();
        using var game = GameWindow.OpenGame("--mute", "--ads", "fail");
        WaitForHome(game);

        game.Key("Escape");
        Thread.Sleep(700);
        game.Key("Escape");
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "Escape on the question must stay in the game");

        game.Key("Escape");
        Thread.Sleep(700);
        game.Key("Return");
        Assert.Equal(0, game.WaitForExit(30));
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);

        // The quit hooks ran as at a window close: the start counter is raised again at the quit.
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        Assert.Contains("\"CountStart\":2", prefs, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_quit_question_is_drawn_over_the_home_screen_with_its_yes_row_lit()
    {
        WindowEnvironment.Require();
        var script = Path.Combine(work, "keys.txt");
        File.WriteAllText(script, "3.0 Escape\n");
        var shot = Path.Combine(work, "quit.png");
        using var game = GameWindow.OpenGame("--mute", "--ads", "fail", "--input", script, "--screenshot", shot, "--at", "4");
        Assert.Equal(0, game.WaitForExit(40));

        // 1280 x 720: the panel's first row (lit) spans the middle of the window under its gold title.
        var png = PngImage.Load(shot);
        Assert.True(png.Share(300, 292, 980, 322, LitRow, 30) > 0.6, "the lit Quit row");
        Assert.True(png.Share(460, 220, 820, 270, Gold, 60) > 0.05, "the gold question above it");
    }

    [WindowFact]
    public void After_a_lost_story_battle_Retry_has_the_focus_Restart_asks_and_Escape_keeps_the_level()
    {
        WindowEnvironment.Require();
        var dataDir = Path.Combine(work, "data");
        Directory.CreateDirectory(dataDir);

        // A player who has reached level 3: one press after a loss must not throw that away.
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
            """{"ints":{"CountStart":3},"texts":{"Data":"{\"playerInfo\":{\"name\":\"Player\",\"level\":3,\"levelChallenge\":1}}"}}""");
        // The picture is taken well after the retry has started (the first battle ends about 75 s in), then the game quits.
        var shot = Path.Combine(work, "retry.png");
        using var game = GameWindow.Start(dataDir, null, ["--window", "1280x720", "--data-dir", dataDir, "--mute", "--ads", "fail", "--report", "--screenshot", shot, "--at", "100"]);
        game.WaitForWindowShown();
        Thread.Sleep(3000);

        // Home, Enter for the mode menu, Enter for the story; nobody plays, so the battle is lost.
        game.Key("Return");
        Thread.Sleep(1000);
        game.Key("Return");
        var until = DateTime.UtcNow.AddSeconds(150);
        while (!game.StdOut.Contains("\"mode\":\"story\"", StringComparison.Ordinal) && DateTime.UtcNow < until && !game.HasExited)
        {
            Thread.Sleep(250);
        }

        Assert.Contains("\"win\":false", game.StdOut, StringComparison.Ordinal);
        Assert.Contains("\"level\":3", game.StdOut, StringComparison.Ordinal);
        Thread.Sleep(1500);

        // Left of Retry is Restart: it asks, and Escape says no.
        game.Key("Left");
        Thread.Sleep(500);
        game.Key("Return");
        Thread.Sleep(700);
        game.Key("Escape");
        Thread.Sleep(700);
        Assert.Contains("\\\"level\\\":3", File.ReadAllText(Path.Combine(dataDir, "preferences.json")), StringComparison.Ordinal);

        // Back on Retry, Enter plays level 3 again in place.
        game.Key("Right");
        Thread.Sleep(500);
        game.Key("Return");
        Assert.Equal(0, game.WaitForExit(60));
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);

        // Still level 3 (Next would have saved 4, Restart 1), one battle finished, and the picture shows the battle
        // playing again: its gold "Level 3" at the top, which the dialog's backdrop would have dimmed.
        Assert.Contains("\\\"level\\\":3", File.ReadAllText(Path.Combine(dataDir, "preferences.json")), StringComparison.Ordinal);
        Assert.Single(game.StdOut.Split('\n'), l => l.Contains("\"mode\":", StringComparison.Ordinal));
        var png = PngImage.Load(shot);
        Assert.True(png.Share(560, 25, 720, 70, Gold, 70) > 0.03, "the battle's level line, undimmed");
    }
}
