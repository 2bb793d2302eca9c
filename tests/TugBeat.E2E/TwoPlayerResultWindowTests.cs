using System.Globalization;
using System.Text.Json;

namespace TugBeat.E2E;

/// <summary>
/// Two players on one song at two difficulties in the real window, each pressing their own keys from a script: the
/// report names both difficulties, and the result draws each player's own timing picture, the first player's early
/// hits under its zero line and the second player's late ones over theirs.
/// </summary>
public sealed class TwoPlayerResultWindowTests : IDisposable
{
    private static readonly (byte, byte, byte)[] Tiers = [(0xFF, 0xD2, 0x3F), (0x4D, 0xF2, 0xFF), (0xFF, 0x5F, 0xA2)];
    private static readonly string[] LeftKeys = ["S", "A", "D", "W"];
    private static readonly string[] RightKeys = ["Down", "Left", "Right", "Up"];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-results", Guid.NewGuid().ToString("N"));

    public TwoPlayerResultWindowTests() => Directory.CreateDirectory(dir);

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

    /// <summary>The shipped game headless with <paramref name="args"/>, to its end; its standard output.</summary>
    private string Headless(string name, params string[] args)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        using var run = GameWindow.Start(data, null, ["--headless", "--data-dir", data, .. args]);
        Assert.True(run.WaitForExit(120) == 0, run.StdErr);
        return run.StdOut;
    }

    /// <summary>Pixels of a tier's colour (a hit's dot) in the rectangle.</summary>
    private static int Dots(PngImage png, int x0, int y0, int x1, int y1) =>
        (int)Math.Round(Tiers.Sum(t => png.Share(x0, y0, x1, y1, t, 30)) * (x1 - x0) * (y1 - y0));

    [WindowFact]
    public void Two_players_at_two_difficulties_by_keys_each_get_their_own_timing_picture_on_the_result()
    {
        WindowEnvironment.Require();

        // The game's own music, recorded headless, is the song; the same seed gives the same arrows headless and in the window.
        var song = Path.Combine(dir, "song.wav");
        Headless("record", "--battle", "pvp", "--seed", "1", "--seconds", "20", "--record-audio", song);
        string[] battle = ["--song", song, "--battle", "pvp", "--seed", "3", "--difficulty-left", "0", "--difficulty-right", "2"];
        var chart = Path.Combine(dir, "chart.jsonl");
        Headless("chart", [.. battle, "--battles", "1", "--chart-out", chart]);

        // Player 1 (easy, ±150 ms) presses each arrow 60 ms early, player 2 (hard, ±104 ms) 40 ms late: every hit
        // lands outside the perfect third, early on the left, late on the right.
        var presses = File.ReadAllLines(chart).Select(l => JsonDocument.Parse(l).RootElement).Select(a =>
        {
            var left = a.GetProperty("side").GetString() == "left";
            var t = a.GetProperty("t").GetDouble() + (left ? -0.060 : 0.040);
            return (t, (left ? LeftKeys : RightKeys)[a.GetProperty("lane").GetInt32()], left);
        }).OrderBy(p => p.t).ToList();
        Assert.Contains(presses, p => p.left);
        var script = Path.Combine(dir, "keys.txt");
        File.WriteAllLines(script, presses.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.t:0.0000} {p.Item2}")));

        var shot = Path.Combine(dir, "result.png");
        using var game = GameWindow.OpenGame(["--mute", .. battle, "--skins", "3,3", "--input", script, "--report", "--screenshot", shot, "--at", "26"]);
        Assert.Equal(0, game.WaitForExit(120));
        var line = JsonDocument.Parse(game.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]).RootElement;
        int Field(string name) => line.GetProperty(name).GetInt32();
        Assert.Equal((2, 0), (Field("level"), Field("bossLevel")));
        // On a heavily loaded machine the silent music clock can slip under a scripted press now and then, so only most
        // presses are sure to hit; every one that hits is early on the left and late on the right.
        var (lefts, rights) = (presses.Count(p => p.left), presses.Count(p => !p.left));
        Assert.InRange(Field("mainHits"), rights * 0.5, rights);
        Assert.InRange(Field("bossHits"), lefts * 0.5, lefts);
        Assert.Equal((Field("mainHits"), 0), (Field("late"), Field("early")));
        Assert.Equal((Field("bossHits"), 0), (Field("bossEarly"), Field("bossLate")));

        // Each picture's dots (left of its histogram) stand on their own player's side of the zero line: at 1280x720 the
        // canvas is drawn at 2/3, so the first picture stands at x 563-857, y 450-550, its dots left of x 780.
        var png = PngImage.Load(shot);
        var (firstBelow, firstAbove) = (Dots(png, 566, 502, 777, 548), Dots(png, 566, 452, 777, 498));
        var (secondBelow, secondAbove) = (Dots(png, 866, 502, 1077, 548), Dots(png, 866, 452, 1077, 498));
        Assert.True(firstBelow > 40 && firstAbove < firstBelow / 10, $"player 1's picture: {firstBelow} dot pixels under its zero line, {firstAbove} over it");
        Assert.True(secondAbove > 40 && secondBelow < secondAbove / 10, $"player 2's picture: {secondAbove} dot pixels over its zero line, {secondBelow} under it");
    }
}
