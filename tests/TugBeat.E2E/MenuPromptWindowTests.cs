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
}
