using System.Diagnostics;

namespace TugBeat.E2E;

/// <summary>A kept battle played again in the real window, on the music's own clock, prints the very line it printed headless.</summary>
public sealed class WindowReplayTests
{
    /// <summary>Plays one battle headless with <paramref name="args"/> into <paramref name="data"/>: its report line and the replay it kept.</summary>
    private static (string Line, string Replay) PlayHeadless(string data, string args)
    {
        var info = new ProcessStartInfo(GameWindow.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in $"--headless --battles 1 --report {args} --data-dir".Split(' ').Append(data))
        {
            info.ArgumentList.Add(a);
        }

        using var headless = Process.Start(info)!;
        var line = headless.StandardOutput.ReadToEnd().Trim();
        headless.WaitForExit();
        Assert.Equal(0, headless.ExitCode);
        return (line, Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.replay")));
    }

    [WindowTheory]
    [InlineData("--autoplay story")]
    [InlineData("--battle pvp --autoplay pvp")]
    public void A_kept_battle_replayed_in_the_window_reports_the_same_line_as_when_it_was_played(string play)
    {
        WindowEnvironment.Require();
        var data = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));

        // The battle is played headless; its data folder keeps its replay.
        var (line, replay) = PlayHeadless(data, $"--seed 6 --skill 0.7 {play}");

        using var again = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--mute", "--replay", replay, "--battles", "1"]);
        Assert.True(again.WaitForExit(150) == 0, again.StdErr);
        Assert.Equal(line, again.StdOut.Trim());
    }

    [WindowFact]
    public void A_battle_watched_in_the_window_with_seeks_and_speeds_by_the_keys_reports_the_same_line()
    {
        WindowEnvironment.Require();
        var data = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        var (line, replay) = PlayHeadless(data, "--seed 8 --skill 0.6 --battle pvp --autoplay pvp");

        // Watched by a player at the keys: on by whole seconds, x2, x0.5, a pause, back, then x2 to the end.
        using var watch = GameWindow.Start(data, null, ["--window", "1280x720", "--data-dir", data, "--mute", "--replay", replay, "--battles", "1"]);
        watch.WaitForWindowShown();

        // The keys work the watching once the countdown is over.
        Thread.Sleep(6500);
        foreach (var (key, wait) in new[] { ("Right", 300), ("Right", 300), ("Up", 1500), ("Down", 200), ("Down", 1500), ("space", 800), ("Left", 300), ("space", 300), ("Up", 1200), ("Up", 300) })
        {
            watch.Key(key);
            Thread.Sleep(wait);
        }

        Assert.True(watch.WaitForExit(150) == 0, watch.StdErr);
        Assert.Equal(line, watch.StdOut.Trim());
    }
}
