/*
 * Runs the game as a separate process with command-line arguments and reads back what it prints
 * and writes. A successful run gives a JSON report line on standard output and, with --chart-out,
 * a file of one JSON object per arrow; a refused one gives an error line and exit code 2. Report,
 * Lines and Arrow turn these into values to compare. Most checks set a practice beside a
 * reference: a plain run of the same seed, another loop of the same run, or beat times worked out
 * from the generated click track.
 */
using System.Text.Json;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Practice;

/// <summary>
/// Practice from the command line, run as a player runs it: a section of a track or a song looped at a rate, its arrows
/// the battle's own on every loop; what the run refuses, and that a practice never counts as a best.
/// </summary>
public sealed class PracticeRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-practice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Names a file or data folder inside the test's own temporary folder; runs given different
    /// names share no saves.
    /// </summary>
    private string Data(string name) => Path.Combine(folder, name);

    private static List<JsonElement> Lines(string file) => File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Takes the first output line that opens with a brace, so other lines may stand around the
    /// report; a run that printed none makes First throw.
    /// </summary>
    private static JsonElement Report(GameProcess run) => JsonDocument.Parse(run.StdOut.Split('\n').First(l => l.StartsWith('{'))).RootElement;

    /// <summary>
    /// Reduces a chart line to what must be the same from loop to loop. Its "t" and "loop" are left
    /// out because they differ on each pass, and the song time is rounded to 4 decimals so the
    /// tuples can be compared for equality.
    /// </summary>
    private static (double SongT, int Lane, string Side) Arrow(JsonElement a) =>
        (Math.Round(a.GetProperty("songT").GetDouble(), 4), a.GetProperty("lane").GetInt32(), a.GetProperty("side").GetString()!);

    [Fact]
    public void A_looped_track_section_plays_the_battles_own_arrows_on_every_loop_at_the_rate()
    {
        var plainChart = Data("plain.jsonl");
        // The reference run: same seed and battle as the practice below, without a section or a
        // rate, in a data folder of its own.
        var plain = GameProcess.Run(120, "--headless", "--seed", "3", "--battle", "pvp", "--autoplay", "pvp", "--battles", "1",
            "--data-dir", Data("a"), "--chart-out", plainChart);
        Assert.True(plain.ExitCode == 0, plain.StdErr);
        Assert.Equal(1.0, Report(plain).GetProperty("rate").GetDouble());

        var chart = Data("practice.jsonl");
        var run = GameProcess.Run(120, "--headless", "--seed", "3", "--battle", "pvp", "--autoplay", "pvp", "--battles", "1",
            "--data-dir", Data("b"), "--practice", "b5-8", "--loops", "3", "--rate", "0.75", "--chart-out", chart);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var report = Report(run);
        var section = report.GetProperty("practice");
        var (from, to) = (section.GetProperty("from").GetDouble(), section.GetProperty("to").GetDouble());
        // GetRawText compares the bars as written in the report, so a space inside the brackets
        // would fail it.
        Assert.Equal((0.75, 3, "[5,8]"), (report.GetProperty("rate").GetDouble(), section.GetProperty("loops").GetInt32(), section.GetProperty("bars").GetRawText()));

        var arrows = Lines(chart);
        var loops = arrows.GroupBy(a => a.GetProperty("loop").GetInt32()).OrderBy(g => g.Key).ToList();
        Assert.Equal([1, 2, 3], loops.Select(g => g.Key));

        // The section's arrows as the plain battle of the same seed had them, and the same on each loop.
        var own = Lines(plainChart).Where(a => a.GetProperty("songT").GetDouble() >= from - 0.001 && a.GetProperty("songT").GetDouble() < to - 0.001).Select(Arrow).ToList();
        Assert.NotEmpty(own);
        // Each loop is held against the plain battle, not just against the other loops, so a
        // section that repeated the wrong arrows faithfully would still fail.
        Assert.All(loops, loop => Assert.Equal(own, loop.Select(Arrow)));

        // A loop lasts the section's length at the rate, in real time.
        var period = (to - from) / 0.75;
        var starts = loops.Select(g => g.First().GetProperty("t").GetDouble()).ToList();
        // Measured between the first arrows of neighbouring loops on the run's own clock "t", so a
        // gap or an overlap where the loops join would show here.
        Assert.Equal(period, starts[1] - starts[0], 3);
        Assert.Equal(period, starts[2] - starts[1], 3);
        Assert.Equal(arrows.Count, report.GetProperty("arrows").GetInt32());

        // Measured against the beats as the battle is, each loop's arrows where they stand in the song.
        Assert.True(report.TryGetProperty("beatErrorMs", out _), "a practice line has the beat error a battle line has");
        // Autoplay plays both sides and misses nothing, and the main side has half of the arrows,
        // hence arrows / 2 hits and 0 misses.
        Assert.Equal((report.GetProperty("arrows").GetInt32() / 2, 0), (report.GetProperty("mainHits").GetInt32(), report.GetProperty("misses").GetInt32()));
    }

    /// <summary>
    /// Each row is a set of arguments and a part of the message expected. The rows cover values
    /// outside the range, a rate inside it but off the 0.05 steps (0.73), text that cannot be read,
    /// sections the track cannot hold, and options given without the one they depend on. Headless
    /// runs also refuse endless loops, written as 0 or endless, since there is no pause menu to end
    /// them.
    /// </summary>
    [Theory]
    [InlineData("--battle pvp --rate 2", "--rate: the rate must be from 0.5 to 1.5 (got 2)")]
    [InlineData("--battle pvp --rate 0.49", "--rate: the rate must be from 0.5 to 1.5")]
    [InlineData("--battle pvp --rate 0.73", "--rate: the rate goes in steps of 0.05 (got 0.73)")]
    [InlineData("--battle pvp --rate NaN", "--rate wants a rate from 0.5 to 1.5")]
    [InlineData("--battle pvp --practice 10-5", "--practice: the section must end after it starts")]
    [InlineData("--battle pvp --practice 10to20", "--practice wants FROM-TO in seconds (12.5-20) or in bars (b5-8), not \"10to20\"")]
    [InlineData("--battle pvp --practice b0-3", "--practice: bars are counted from 1 (got bar 0)")]
    [InlineData("--battle pvp --practice b5-999", "bar 999 is past its end")]
    [InlineData("--battle pvp --practice 30-600", "--practice: the section ends at 600.0 s, past the song's end")]
    [InlineData("--battle pvp --practice 10-10.5", "shorter than one bar")]
    [InlineData("--battle pvp --practice b2-3 --loops 100", "--loops wants a whole number of loops from 1 to 99, or 0 or endless, not \"100\"")]
    [InlineData("--battle pvp --practice b2-3 --loops 0", "--loops endless plays until ended from the pause menu, which a headless run has not")]
    [InlineData("--battle pvp --practice b2-3 --loops endless", "--loops endless plays until ended from the pause menu, which a headless run has not")]
    [InlineData("--battle pvp --loops 3", "--loops counts the loops of --practice; add --practice FROM-TO")]
    [InlineData("--battle pvp --rate 0.75 --loops 3", "--loops counts the loops of --practice")]
    [InlineData("--battle pvp --no-fail", "--pitch and --no-fail go with --rate or --practice")]
    [InlineData("--autoplay story --rate 0.75", "--rate and --practice play a track or song battle; add --battle pvp")]
    public void A_rate_or_section_out_of_range_is_one_line_and_exit_2_never_a_clipped_run(string args, string line)
    {
        // The arguments are split at single spaces, so a row cannot hold a value with a space in
        // it.
        var run = GameProcess.Run(60, ["--headless", "--seed", "3", "--data-dir", Data("bad"), .. args.Split(' ')]);
        Assert.Equal(2, run.ExitCode);
        // Single fails on a second error line as well as on none, which keeps the refusal to one
        // line.
        var error = Assert.Single(run.ErrorLines);
        Assert.Contains(line, error);
    }

    [Fact]
    public void A_song_practice_loops_its_bars_counts_as_no_best_and_refuses_a_section_past_its_end()
    {
        var song = Data("clicks.wav");
        File.WriteAllBytes(song, WavBytes.Clicks(120, 0.3, 14));
        // The arguments shared by the runs below; each adds its own data folder, so a best kept by
        // one cannot be found in another.
        string[] solo = ["--headless", "--seed", "3", "--song", song, "--battle", "solo", "--autoplay", "solo", "--battles", "1"];

        var plain = GameProcess.Run(120, [.. solo, "--data-dir", Data("plain")]);
        Assert.True(plain.ExitCode == 0, plain.StdErr);
        // Shows that BestsKept does find a best after a counted battle; without this, finding none
        // after the practice would mean little.
        Assert.True(BestsKept(Data("plain")), "a plain song battle keeps its best");

        var chart = Data("song.jsonl");
        var run = GameProcess.Run(120, [.. solo, "--data-dir", Data("practice"), "--practice", "b3-4", "--loops", "2", "--rate", "1.25", "--pitch", "follows", "--no-fail", "--chart-out", chart]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var section = Report(run).GetProperty("practice");
        Assert.Equal(("follows", true), (section.GetProperty("pitch").GetString(), section.GetProperty("noFail").GetBoolean()));

        // Bars 3 and 4 of a 120 bpm song from 0.3 s: 4.3 s to 8.3 s.
        Assert.Equal((4.3, 8.3), (section.GetProperty("from").GetDouble(), section.GetProperty("to").GetDouble()), new NearTuple(0.02));
        var loops = Lines(chart).GroupBy(a => a.GetProperty("loop").GetInt32()).ToList();
        Assert.Equal(2, loops.Count);
        Assert.Equal(loops[0].Select(Arrow), loops[1].Select(Arrow));
        Assert.False(BestsKept(Data("practice")), "a practice run counts as no best");

        // The beat error of its arrows' song times against the song's half-beats (120 bpm from 0.3 s), not of the practice clock.
        var halfBeat = 0.25;
        // Works out each arrow's distance to the nearest half-beat and averages it in
        // milliseconds. An arrow at 4.31 s stands 4.01 / 0.25 = 16.04 half-beats in, 0.04 from the
        // nearest, which is 0.01 s or 10 ms.
        var expected = Lines(chart).Select(a => a.GetProperty("songT").GetDouble())
            .Average(t => Math.Abs(((t - 0.3) / halfBeat) - Math.Round((t - 0.3) / halfBeat)) * halfBeat) * 1000;
        Assert.Equal(expected, Report(run).GetProperty("beatErrorMs").GetDouble(), 2.0);

        // The section starts inside the song and ends outside it; the run is refused and not cut
        // short at the song's end.
        var past = GameProcess.Run(60, [.. solo, "--data-dir", Data("past"), "--practice", "10-20"]);
        Assert.Equal(2, past.ExitCode);
        Assert.Contains("past the song's end", Assert.Single(past.ErrorLines));
    }

    [Fact]
    public void Stats_headless_prints_the_frames_computing_time_after_the_run()
    {
        var run = GameProcess.Run(60, "--headless", "--seed", "3", "--battle", "pvp", "--autoplay", "pvp", "--battles", "1", "--data-dir", Data("stats"),
            "--practice", "b5-6", "--stats");
        Assert.True(run.ExitCode == 0, run.StdErr);
        // Dropping empty entries matters for the last check: the output's final line break would
        // otherwise leave an empty string at the end.
        var lines = run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("{", lines[0]);
        Assert.Matches(@"^frames: \d+, median \d+\.\d\d ms, p99 \d+\.\d\d ms, \d+\.\d fps$", lines[^1]);
    }

    [Fact]
    public void No_fail_leaves_the_tug_of_war_where_it_is_however_many_arrows_get_past()
    {
        var song = Data("clicks.wav");
        File.WriteAllBytes(song, WavBytes.Clicks(120, 0.3, 14));

        // Nobody presses: every arrow of the first loop gets past.
        JsonElement Run(params string[] extra)
        {
            var run = GameProcess.Run(60, ["--headless", "--seed", "3", "--song", song, "--battle", "solo", "--battles", "1", "--report",
                "--data-dir", Data("nofail"), "--practice", "b3-4", "--loops", "2", .. extra]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            return Report(run);
        }

        var failing = Run();
        var safe = Run("--no-fail");
        // There must be misses for the comparison to mean anything: with none, both scores would
        // be 0.
        Assert.True(failing.GetProperty("misses").GetInt32() > 0);
        Assert.Equal(failing.GetProperty("misses").GetInt32(), safe.GetProperty("misses").GetInt32());
        // Each miss moves the score one step against the player, so 5 misses make -5; with
        // --no-fail the same misses are counted and the score stays at 0.
        Assert.Equal(-failing.GetProperty("misses").GetInt32(), failing.GetProperty("score").GetInt32());
        Assert.Equal(0, safe.GetProperty("score").GetInt32());
    }

    /// <summary>Whether the data folder's saves hold a best (the preference store writes its keys as they are named).</summary>
    private static bool BestsKept(string data) =>
        Directory.Exists(data) && Directory.EnumerateFiles(data, "*", SearchOption.TopDirectoryOnly).Any(f => File.ReadAllText(f).Contains("\"" + TugBeat.Data.PersonalBests.Key + "\"", StringComparison.Ordinal));

    /// <summary>
    /// Compares pairs of times item by item within a tolerance in seconds, so both ends of a
    /// section are checked in one assertion.
    /// </summary>
    private sealed class NearTuple(double within) : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) x, (double, double) y) => Math.Abs(x.Item1 - y.Item1) <= within && Math.Abs(x.Item2 - y.Item2) <= within;

        /// <summary>
        /// Pairs that count as equal must have equal hash codes, and nearness has no finer hash
        /// that ensures it, so one constant serves for them all.
        /// </summary>
        public int GetHashCode((double, double) obj) => 0;
    }
}
