using System.Diagnostics;

namespace TugBeat.E2E;

/// <summary>REPLAYS in the shipped game's window, driven by keys: the list drawn over the home screen, and a replay removed after its question.</summary>
public sealed class ReplayListWindowTests : IDisposable
{
    // The lit row and the gold title, as the list draws them.
    private static readonly (byte, byte, byte) LitRow = (0xff, 0x3f, 0x8e);
    private static readonly (byte, byte, byte) DarkRow = (0x2a, 0x14, 0x58);
    private static readonly (byte, byte, byte) Gold = (0xff, 0xd2, 0x3f);

    private readonly string data = Path.Combine(Path.GetTempPath(), "tugbeat-e2e-replays", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Replays => Path.Combine(data, "replays");

    /// <summary>A story battle played headless into the data folder, and beside it a file spoilt later (so listed first).</summary>
    private string KeepBattleAndSpoiltFile()
    {
        var info = new ProcessStartInfo(GameWindow.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--seed", "3", "--autoplay", "story", "--battles", "1", "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }

        using var run = Process.Start(info)!;
        run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
        var kept = Assert.Single(Directory.GetFiles(Replays, "*.replay"));
        File.WriteAllText(Path.Combine(Replays, "spoilt.replay"), "TUGBEAT-REPLAY 1 00\n{}");
        File.SetLastWriteTimeUtc(Path.Combine(Replays, "spoilt.replay"), DateTime.UtcNow.AddYears(1));
        return kept;
    }

    [WindowFact]
    public void R_on_the_home_screen_draws_the_list_over_it_with_the_row_the_arrows_chose_lit()
    {
        WindowEnvironment.Require();
        KeepBattleAndSpoiltFile();
        var script = Path.Combine(data, "keys.txt");
        File.WriteAllText(script, "3.0 R\n3.6 Down\n");
        var shot = Path.Combine(data, "replays.png");
        using var game = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--mute", "--ads", "fail", "--input", script, "--screenshot", shot, "--at", "4.5"]);
        Assert.True(game.WaitForExit(60) == 0, game.StdErr);

        // 1280 x 720: the title in gold at the top of the frame, the spoilt file's row dark, the battle's row below it lit.
        var png = PngImage.Load(shot);
        Assert.True(png.Share(540, 50, 740, 95, Gold, 60) > 0.1, "the gold title");
        Assert.True(png.Share(130, 203, 1120, 252, DarkRow, 20) > 0.5, "the first row, dark");
        Assert.True(png.Share(130, 265, 1120, 312, LitRow, 30) > 0.5, "the second row, lit");
    }

    [WindowFact]
    public void Delete_asks_and_Enter_removes_the_lit_replay_from_the_folder()
    {
        WindowEnvironment.Require();
        var kept = KeepBattleAndSpoiltFile();
        using var game = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--mute", "--ads", "fail"]);
        game.WaitForWindowShown();
        Thread.Sleep(2500);

        game.Key("r");
        Thread.Sleep(700);
        game.Key("Down");
        Thread.Sleep(300);
        game.Key("Delete");
        Thread.Sleep(700);
        Assert.True(File.Exists(kept), "the question comes first");
        game.Key("Return");
        Thread.Sleep(700);
        Assert.False(File.Exists(kept), "yes removes the lit replay");
        Assert.True(File.Exists(Path.Combine(Replays, "spoilt.replay")), "the other file stays");

        // Escape leaves the list, then asks to quit; Enter quits as a normal quit.
        game.Key("Escape");
        Thread.Sleep(700);
        game.Key("Escape");
        Thread.Sleep(700);
        game.Key("Return");
        Assert.Equal(0, game.WaitForExit(30));
    }
}
