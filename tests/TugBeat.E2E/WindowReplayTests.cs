using System.Diagnostics;

namespace TugBeat.E2E;

/// <summary>A kept battle played again in the real window, on the music's own clock, prints the very line it printed headless.</summary>
public sealed class WindowReplayTests
{
    [WindowTheory]
    [InlineData("--autoplay story")]
    [InlineData("--battle pvp --autoplay pvp")]
    public void A_kept_battle_replayed_in_the_window_reports_the_same_line_as_when_it_was_played(string play)
    {
        WindowEnvironment.Require();
        var data = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));

        // The battle is played headless; its data folder keeps its replay.
        var info = new ProcessStartInfo(GameWindow.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in $"--headless --seed 6 --skill 0.7 --battles 1 --report {play} --data-dir".Split(' ').Append(data))
        {
            info.ArgumentList.Add(a);
        }

        using var headless = Process.Start(info)!;
        var line = headless.StandardOutput.ReadToEnd().Trim();
        headless.WaitForExit();
        Assert.Equal(0, headless.ExitCode);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));

        using var again = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--mute", "--replay", replay, "--battles", "1"]);
        Assert.True(again.WaitForExit(150) == 0, again.StdErr);
        Assert.Equal(line, again.StdOut.Trim());
    }
}
