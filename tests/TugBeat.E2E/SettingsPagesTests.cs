using System.Text.Json;

namespace TugBeat.E2E;

/// <summary>The settings screen's play options page in the real window, driven by keys: the row lit, the choice kept.</summary>
public sealed class SettingsPagesTests : IDisposable
{
    private static readonly (byte, byte, byte) Lit = (0xFF, 0x3F, 0x8E);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-settings", Guid.NewGuid().ToString("N"));

    public SettingsPagesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void The_play_options_page_opens_by_keys_and_its_row_changes_the_setting_kept_in_the_file()
    {
        WindowEnvironment.Require();
        var script = Path.Combine(dir, "keys.txt");

        // Tab opens the settings once the home screen is up (it takes a little over 2 s, longer on a busy machine); from
        // the first row, Up three times comes round to "Play options"; on its page, Down lights the scroll direction
        // and Right turns it to falling.
        File.WriteAllLines(script, ["6.0 Tab", "6.4 Up", "6.6 Up", "6.8 Up", "7.0 Enter", "7.4 Down", "7.6 Right"]);
        var shot = Path.Combine(dir, "play-options.png");
        using var game = GameWindow.OpenGame("--mute", "--input", script, "--screenshot", shot, "--at", "8.5");
        Assert.Equal(0, game.WaitForExit(40));

        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "settings.json"))).RootElement;
        Assert.Equal("down", settings.GetProperty("play").GetProperty("scrollDirection").GetString());

        // The second row of the page is the lit one, the first is not (the rows are 40 px apart at this size, the eleven
        // of them and Back centred on the page).
        var png = PngImage.Load(shot);
        Assert.True(png.Share(500, 164, 740, 178, Lit) > 0.8, "the scroll direction row is lit");
        Assert.True(png.Share(500, 124, 740, 138, Lit) < 0.1, "the scroll time row is not lit");
    }
}
