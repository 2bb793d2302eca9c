namespace TugBeat.E2E;

/// <summary>
/// Practice in the real window, driven by keys: from the pause of a two-player battle the set-up opens over the song's
/// strip with its rate row lit, and the practice it starts plays under its own line over the lanes.
/// </summary>
public sealed class PracticeWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) Lit = (0xFF, 0x3F, 0x8E);
    private static readonly (byte, byte, byte) Gold = (0xFF, 0xD2, 0x3F);
    private static readonly (byte, byte, byte) Loudness = (0x8A, 0x7C, 0xFF);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-practice", Guid.NewGuid().ToString("N"));

    public PracticeWindowTests() => Directory.CreateDirectory(dir);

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

    /// <summary>
    /// Escape pauses the battle once it plays (its countdown ends near 5 s); Down three times lights Practice and Enter
    /// opens the set-up; Down twice lights the rate and Right makes it 0.80.
    /// </summary>
    private static readonly string[] ToRate = ["7.0 Escape", "7.3 Down", "7.5 Down", "7.7 Down", "8.0 Enter", "8.5 Down", "8.7 Down", "9.0 Right"];

    private PngImage Shot(string name, string[] keys, double at, params string[] battle)
    {
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, keys);
        var shot = Path.Combine(dir, name + ".png");
        using var game = GameWindow.OpenGame(["--mute", "--seed", "3", .. battle.Length > 0 ? battle : ["--battle", "pvp"], "--input", script, "--screenshot", shot,
            "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.Equal(0, game.WaitForExit(at + 60));
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void The_pause_opens_the_practice_set_up_by_keys_and_the_practice_it_starts_plays_under_its_line()
    {
        WindowEnvironment.Require();

        var setup = Shot("setup", ToRate, 9.6);
        Assert.True(setup.Share(500, 262, 740, 276, Lit) > 0.8, "the rate row is lit");
        Assert.True(setup.Share(500, 177, 740, 191, Lit) < 0.1, "the first row is not lit");
        Assert.True(setup.Share(80, 610, 1200, 700, Loudness) > 0.2, "the song's loudness is drawn under the rows");

        // Down four more times from the rate is Start practice; its countdown ends 4 s later and the section plays.
        var played = Shot("practice", [.. ToRate, "9.3 Down", "9.4 Down", "9.5 Down", "9.6 Down", "9.9 Enter"], 19);
        Assert.True(played.Share(430, 150, 850, 182, Gold) > 0.05, "the practice line stands over the lanes");
        Assert.True(played.Share(500, 262, 740, 276, Lit) < 0.1, "the set-up is closed");
    }

    private static readonly (byte, byte, byte) RivalAhead = (0xFF, 0x5F, 0xA2);

    [WindowFact]
    public void Practice_on_a_lost_story_battles_result_opens_the_set_up_over_that_battles_tug_of_war()
    {
        WindowEnvironment.Require();

        // The mode menu's 1 starts the story; nobody plays, so the rival leads from the first miss to the end (near 78 s).
        // On the result Retry has the focus; Left twice goes round to Practice.
        var setup = Shot("result", ["5.0 Enter", "7.0 1", "83.0 Left", "83.4 Left", "84.0 Enter"], 86, "--ads", "fail");
        Assert.True(setup.Share(500, 177, 740, 191, Lit) > 0.8, "the set-up opens on its first row");
        Assert.True(setup.Share(80, 610, 1200, 680, Loudness) > 0.2, "the song's loudness is drawn under the rows");
        Assert.True(setup.Share(400, 697, 1190, 705, RivalAhead) > 0.5, "the battle's tug-of-war, the rival ahead, is drawn along the strip");
    }

    [WindowFact]
    public void Practice_in_the_mode_menu_lists_the_tracks_and_opens_the_set_up_over_the_one_picked()
    {
        WindowEnvironment.Require();

        // Enter opens the mode menu, 5 its PRACTICE; Down twice lights Track 3 and Enter opens its set-up.
        string[] toList = ["5.0 Enter", "7.0 5"];
        var list = Shot("tracks", toList, 8.5, "--ads", "fail");
        Assert.True(list.Share(300, 130, 700, 152, Lit) > 0.8, "the first track's row is lit");
        Assert.True(list.Share(300, 215, 700, 237, Lit) < 0.1, "the third track's row is not lit yet");

        var setup = Shot("track-setup", [.. toList, "8.0 Down", "8.3 Down", "8.8 Enter"], 10.5, "--ads", "fail");
        Assert.True(setup.Share(500, 177, 740, 191, Lit) > 0.8, "the set-up opens on its first row");
        Assert.True(setup.Share(80, 610, 1200, 680, Loudness) > 0.2, "the track's loudness is drawn under the rows");
    }
}
