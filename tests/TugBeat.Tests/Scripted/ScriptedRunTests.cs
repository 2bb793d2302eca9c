/*
 * Checks that scripted keys act like real ones and that a recorded run can be played again. The
 * first test attaches a script to a game in this process; the others start the game through
 * GameProcess.Run and judge it by exit code, standard output and the record file. A record opens
 * with a seed line followed by the presses, and is itself a valid script. Scripts, records and
 * data folders live in a temporary folder made for each test case.
 */
using System.Text.Json;
using TugBeat.Engine;
using TugBeat.Tests.Core;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Scripted;

/// <summary>Key scripts (--input), recorded runs (--record-input) and the battle lines of --report, on the shipped game.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-scripted", Guid.NewGuid().ToString("N"));

    public ScriptedRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_scripted_key_reaches_its_lane_through_the_keyboard_path()
    {
        using var game = new GameFromLaunch();
        game.StartStory();
        game.Host.RunUntil(() => game.View.isPlaying, 15, "play");
        // D is the third of the default story keys S, A, D, W, hence spawn index 2.
        var arrow = game.ArrowAt(game.View.lsTransSpawns[2], 0);
        var score = game.View.Score;

        // Script times are on the RealTime clock, so the press is set 0.05 s ahead of now, to fall
        // within the five steps below. The invariant format keeps the decimal point in any
        // culture.
        InputScript.Parse(FormattableString.Invariant($"{game.World.Time.RealTime + 0.05:0.###} D")).Attach(game.World);
        game.Host.Step(5);

        Assert.True(arrow.isCorrect);
        Assert.Equal(score + 1, game.View.Score);
    }

    [Fact]
    public void A_run_by_keys_from_launch_is_recorded_with_its_seed_and_replays_to_the_same_battle()
    {
        var script = Path.Combine(dir, "keys.txt");
        var record = Path.Combine(dir, "record.txt");
        File.WriteAllText(script, "# home, close the ad, story\n3 Enter\n3.5 Escape\n4 Enter\n9 S\n9.25 A\n10 D\n12.5 W\n");

        var played = GameProcess.Run(120, "--headless", "--ads", "instant", "--input", script, "--record-input", record, "--report", "--battles", "1", "--data-dir", Path.Combine(dir, "a"));
        Assert.Equal(0, played.ExitCode);
        var recorded = File.ReadAllLines(record);
        Assert.Matches(@"^# seed \d+$", recorded[0]);
        // The script's comment line is not carried over; only the seed line and the presses are.
        Assert.Equal(["3 Enter", "3.5 Escape", "4 Enter", "9 S", "9.25 A", "10 D", "12.5 W"], recorded[1..]);

        var seed = recorded[0]["# seed ".Length..];
        // The seed goes in by --seed, taken from the record's first line. The fresh data folder
        // keeps whatever the first run saved from altering the second.
        var replayed = GameProcess.Run(120, "--headless", "--ads", "instant", "--seed", seed, "--input", record, "--report", "--battles", "1", "--data-dir", Path.Combine(dir, "b"));

        var line = JsonDocument.Parse(Assert.Single(played.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.Equal("story", line.GetProperty("mode").GetString());
        Assert.Equal(played.StdOut, replayed.StdOut);
    }

    /// <summary>
    /// Frames last 125 ms at 8 fps and 1 ms at 1000 fps, and 3.0137 falls on neither grid, so
    /// recording the frame's time would show. The two W presses are 11 ns apart and must keep their
    /// own digits and order.
    /// </summary>
    [Theory]
    [InlineData("8")]
    [InlineData("1000")]
    public void Scripted_presses_are_recorded_at_their_script_time_whatever_the_frame_rate(string fps)
    {
        var script = Path.Combine(dir, "keys.txt");
        var record = Path.Combine(dir, "record.txt");
        string[] presses = ["3.0137 S", "3.0137 A", "3.5011 D", "4.123456789 W", "4.1234568 W"];
        File.WriteAllText(script, string.Join('\n', presses) + "\n");

        var run = GameProcess.Run(120, "--headless", "--fps", fps, "--ads", "instant", "--input", script, "--record-input", record, "--seconds", "5", "--data-dir", Path.Combine(dir, "d" + fps));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(presses, File.ReadAllLines(record)[1..]);
    }

    [Fact]
    public void Report_prints_a_line_for_a_battle_nobody_plays()
    {
        var run = GameProcess.Run(120, "--headless", "--battle", "pvp", "--report", "--battles", "1", "--seed", "2", "--data-dir", Path.Combine(dir, "c"));

        Assert.Equal(0, run.ExitCode);
        var line = JsonDocument.Parse(Assert.Single(run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.Equal("pvp", line.GetProperty("mode").GetString());
        // Hit counts are not negative, so a sum of 0 means that neither side hit.
        Assert.Equal(0, line.GetProperty("mainHits").GetInt32() + line.GetProperty("bossHits").GetInt32());
    }
}
