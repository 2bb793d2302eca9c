/*
 * Runs the game as a separate process, reads its exit code, output and error lines, and compares
 * them with the replay files it leaves in a data folder. A test first plays one or more battles
 * into that folder, then starts the game again on a kept file, as a replay to watch or as a ghost
 * to race. Accepted files must give the same report line as the battle did; refused ones must give
 * exit code 2 and a single error line. The runs of a test share one data folder, so the order in
 * which they play decides which files Kept finds.
 */
using TugBeat.Data;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Replays;

/// <summary>
/// Every battle a run plays is kept in the data folder's replays/, and each kept replay, played again headless at
/// another frame rate, prints the very line the battle printed; replays that cannot be rebuilt the same way are
/// refused with one line and exit 2.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty root and
    /// no kept replays.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-replays-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Data => Path.Combine(root, "data");

    /// <summary>
    /// The ordinal sort gives a stable order, and the tests rely on file names sorting in the order
    /// the battles were played. GetFiles throws if the replays folder does not exist, so call this
    /// after a run that has kept something.
    /// </summary>
    private string[] Kept() => Directory.GetFiles(Path.Combine(Data, "replays"), "*" + ReplayStore.Extension).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Writes the song and returns its path. The space in the file name means the path must reach
    /// the game as one argument, not through a text split on spaces.
    /// </summary>
    private string Song()
    {
        var song = Path.Combine(root, "replay song.wav");
        File.WriteAllBytes(song, WavBytes.Clicks(120, 0.3, 20));
        return song;
    }

    /// <summary>How each mode's battles are played: through the menus, or straight into a battle.</summary>
    public static TheoryData<string, bool> Modes() => new()
    {
        { "--autoplay story --battles 2", false },
        { "--autoplay challenge --battles 2", false },
        { "--battle pvp --autoplay pvp --battles 1", false },
        { "--battle solo --autoplay solo --battles 1", true },
        { "--battle pvp --autoplay pvp --battles 1", true },
        { "--battle pvp --autoplay pvp --battles 1 --difficulty-left 2 --difficulty-right 0", true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_kept_battle_replays_to_the_same_report_line_at_30_60_and_144_frames_a_second(string play, bool onSong)
    {
        var song = onSong ? Song() : null;
        // The same arguments go to the playing run and to each replay of it; without a song the
        // array is empty and adds nothing.
        var songArgs = song != null ? new[] { "--song", song } : [];
        // The option texts are split on spaces, which holds because no value in them contains one.
        // The song path and the data folder are added whole, as elements of their own.
        var run = GameProcess.Run(240, [.. "--headless --seed 7 --skill 0.7 --report".Split(' '), .. play.Split(' '), .. songArgs, "--data-dir", Data]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var lines = run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var kept = Kept();
        // One report line a battle and one file a battle: with equal counts, line i and file i can
        // be paired below. A mode with two battles is thus replayed six times, twice at each of
        // three frame rates.
        Assert.Equal(lines.Length, kept.Length);

        for (var i = 0; i < kept.Length; i++)
        {
            // The line is checked in the file first, so a mismatch below points to the replaying
            // and not to what was stored.
            Assert.Equal(lines[i], ReplayFile.Load(kept[i]).Report);
            foreach (var fps in new[] { "30", "60", "144" })
            {
                var again = GameProcess.Run(120, ["--headless", "--fps", fps, "--replay", kept[i], "--data-dir", Data, .. songArgs]);
                Assert.True(again.ExitCode == 0, again.StdErr);
                Assert.Equal(lines[i], again.StdOut.Trim());
            }
        }

        // Watching keeps nothing: no new replay, whatever was watched.
        Assert.Equal(kept, Kept());
    }

    [Fact]
    public void A_replay_of_another_song_or_of_a_song_not_given_is_refused_with_what_differs()
    {
        var song = Song();
        var run = GameProcess.Run(120, "--headless", "--seed", "2", "--song", song, "--battle", "solo", "--autoplay", "solo", "--battles", "1", "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var kept = Assert.Single(Kept());

        var other = Path.Combine(root, "other.wav");
        File.WriteAllBytes(other, WavBytes.Clicks(100, 0.3, 20));
        var wrong = GameProcess.Run(60, "--headless", "--replay", kept, "--song", other, "--data-dir", Data);
        Assert.Equal(2, wrong.ExitCode);
        // Single also demands that the refusal is one line, not a reason followed by a stack
        // trace.
        Assert.Contains("another song", Assert.Single(wrong.ErrorLines), StringComparison.Ordinal);

        var none = GameProcess.Run(60, "--headless", "--replay", kept, "--data-dir", Data);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("add --song FILE", Assert.Single(none.ErrorLines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("damaged", "do not match its check")]
    [InlineData("truncated", "do not match its check")]
    [InlineData("newer", "newer TugBeat")]
    [InlineData("rules", "other rules")]
    [InlineData("chart", "its arrows differ")]
    public void A_damaged_truncated_newer_or_mismatched_replay_is_refused_with_its_reason(string fault, string reason)
    {
        var run = GameProcess.Run(120, "--headless", "--seed", "4", "--battle", "pvp", "--autoplay", "pvp", "--battles", "1", "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var kept = Assert.Single(Kept());
        var text = File.ReadAllText(kept);
        // Parsed from the untouched text, so that the last two faults can change one field and be
        // written again by ReplayFile.Write. Their files then pass the check and are refused for
        // the field itself, while the first two edit the text and leave its check behind.
        var replay = ReplayFile.Read(text);
        var spoilt = fault switch
        {
            "damaged" => text.Replace("\"score\":", "\"score\":1", StringComparison.Ordinal),
            "truncated" => text[..(text.Length / 2)],
            "newer" => text.Replace(ReplayFile.Magic + " 1 ", ReplayFile.Magic + " 9 ", StringComparison.Ordinal),
            "rules" => ReplayFile.Write(replay with { Rules = ReplayFile.RulesVersion + 1 }),

            // Another place in the random stream rebuilds other arrows: caught when they are compared at the end.
            _ => ReplayFile.Write(replay with { Draws = replay.Draws + 1 }),
        };
        var file = Path.Combine(root, "spoilt.replay");
        File.WriteAllText(file, spoilt);

        var again = GameProcess.Run(120, "--headless", "--replay", file, "--data-dir", Data);
        Assert.Equal(2, again.ExitCode);
        // Nothing may reach standard output, even for the arrows fault, where the battle has to be
        // rebuilt before the difference shows.
        Assert.Equal("", again.StdOut.Trim());
        Assert.Contains(reason, Assert.Single(again.ErrorLines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses a whole output as one JSON value. A second report line would make Parse throw, so the
    /// runs read this way play a single battle.
    /// </summary>
    private static System.Text.Json.JsonElement Line(string text) => System.Text.Json.JsonDocument.Parse(text.Trim()).RootElement;

    /// <summary>
    /// The ghost is named by its file or found through "best"; with one run kept, both lead to the
    /// same replay.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("best")]
    public void A_ghost_hits_exactly_the_kept_runs_hits_and_its_race_is_kept_and_replays_the_same(string how)
    {
        var song = Song();
        var first = GameProcess.Run(120, "--headless", "--seed", "3", "--song", song, "--battle", "solo", "--autoplay", "solo", "--skill", "0.8", "--difficulty", "1", "--battles", "1", "--report", "--data-dir", Data);
        Assert.True(first.ExitCode == 0, first.StdErr);
        var ghost = Assert.Single(Kept());
        // A battle without a ghost leaves the property out instead of reporting zero.
        Assert.False(Line(first.StdOut).TryGetProperty("ghostHits", out _));

        // Another seed and a lower skill make the racer's own play differ from the ghost's, so
        // equal hit counts below cannot come from two identical runs. The difficulty has to stay
        // at 1, since a ghost of another difficulty is refused.
        var race = GameProcess.Run(120, "--headless", "--seed", "9", "--song", song, "--battle", "solo", "--autoplay", "solo", "--skill", "0.5", "--battles", "1", "--report",
            "--difficulty", "1", "--ghost", how == "best" ? "best" : ghost, "--data-dir", Data);
        Assert.True(race.ExitCode == 0, race.StdErr);
        var raced = Line(race.StdOut);
        Assert.Equal(Line(first.StdOut).GetProperty("mainHits").GetInt32(), raced.GetProperty("ghostHits").GetInt32());
        // The count is held against the file as well as the first run's printed line, so the two
        // records must also agree with each other.
        Assert.Equal(ReplayFile.Load(ghost).Hits.Count, raced.GetProperty("ghostHits").GetInt32());
        Assert.Equal(Line(first.StdOut).GetProperty("chart").GetString(), raced.GetProperty("chart").GetString());

        // Against a ghost that hit more, a weaker run loses, though misses pull nothing.
        Assert.True(raced.GetProperty("score").GetInt32() < 0, race.StdOut);

        // The folder now holds the ghost and the race; taking the ghost away must leave exactly
        // one file.
        var kept = Kept().Except([ghost]).Single();
        foreach (var fps in new[] { "30", "144" })
        {
            // No --ghost is passed: the race's own replay has to carry the ghost's hits for the
            // line to come out the same.
            var again = GameProcess.Run(120, "--headless", "--fps", fps, "--replay", kept, "--song", song, "--data-dir", Data);
            Assert.True(again.ExitCode == 0, again.StdErr);
            Assert.Equal(race.StdOut.Trim(), again.StdOut.Trim());
        }
    }

    [Fact]
    public void A_ghost_of_another_kind_difficulty_or_song_or_no_best_yet_is_refused_with_what_differs()
    {
        // The steps below depend on their order: "best" is asked for before any run is kept, and
        // the two-player file is picked by Single before the solo run adds a second one.
        var song = Song();
        var none = GameProcess.Run(60, "--headless", "--song", song, "--battle", "solo", "--ghost", "best", "--data-dir", Data);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("no kept solo run", Assert.Single(none.ErrorLines), StringComparison.Ordinal);

        var pvp = GameProcess.Run(120, "--headless", "--seed", "4", "--battle", "pvp", "--autoplay", "pvp", "--battles", "1", "--data-dir", Data);
        Assert.True(pvp.ExitCode == 0, pvp.StdErr);
        var wrongKind = GameProcess.Run(60, "--headless", "--song", song, "--battle", "solo", "--ghost", Assert.Single(Kept()), "--data-dir", Data);
        Assert.Equal(2, wrongKind.ExitCode);
        Assert.Contains("solo song battle's run", Assert.Single(wrongKind.ErrorLines), StringComparison.Ordinal);

        var solo = GameProcess.Run(120, "--headless", "--seed", "2", "--song", song, "--battle", "solo", "--autoplay", "solo", "--battles", "1", "--data-dir", Data);
        Assert.True(solo.ExitCode == 0, solo.StdErr);
        // Two files are kept by now, and the ending of the name tells the song battle from the
        // two-player one.
        var run = Kept().Single(f => f.EndsWith("-song" + ReplayStore.Extension, StringComparison.Ordinal));
        // The solo run was started without --difficulty and is kept as 0, hence "difficulty 0, not
        // 2" in the refusal.
        var otherDifficulty = GameProcess.Run(60, "--headless", "--song", song, "--battle", "solo", "--difficulty", "2", "--ghost", run, "--data-dir", Data);
        Assert.Equal(2, otherDifficulty.ExitCode);
        Assert.Contains("difficulty 0, not 2", Assert.Single(otherDifficulty.ErrorLines), StringComparison.Ordinal);

        var other = Path.Combine(root, "other.wav");
        File.WriteAllBytes(other, WavBytes.Clicks(100, 0.3, 20));
        var otherSong = GameProcess.Run(60, "--headless", "--song", other, "--battle", "solo", "--ghost", run, "--data-dir", Data);
        Assert.Equal(2, otherSong.ExitCode);
        Assert.Contains("another song", Assert.Single(otherSong.ErrorLines), StringComparison.Ordinal);

        // A ghost raced with other arrows than it played (made by a game whose charts differ) is refused at its set-up.
        var spoilt = Path.Combine(root, "spoilt.replay");
        // Song and difficulty still match and the file is written with a valid check, so the
        // changed Chart is what the refusal must be about.
        File.WriteAllText(spoilt, ReplayFile.Write(ReplayFile.Load(run) with { Chart = "0123456789abcdef" }));
        var otherArrows = GameProcess.Run(60, "--headless", "--song", song, "--battle", "solo", "--ghost", spoilt, "--report", "--battles", "1", "--data-dir", Data);
        Assert.Equal(2, otherArrows.ExitCode);
        Assert.Equal("", otherArrows.StdOut.Trim());
        Assert.Contains("its arrows differ", Assert.Single(otherArrows.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_challenge_ghost_plays_the_opponents_side_with_exactly_the_kept_runs_hits_and_its_race_replays_the_same()
    {
        var first = GameProcess.Run(180, "--headless", "--seed", "5", "--autoplay", "challenge", "--week", "2", "--difficulty", "1", "--skill", "0.9", "--battles", "1", "--report", "--data-dir", Data);
        Assert.True(first.ExitCode == 0, first.StdErr);
        var ghost = Assert.Single(Kept());
        var played = Line(first.StdOut);

        // Neither --week nor --difficulty is given: the race must take its stage from the ghost,
        // which the loop over the properties below confirms.
        var race = GameProcess.Run(180, "--headless", "--seed", "11", "--battle", "challenge", "--ghost", ghost, "--autoplay", "challenge", "--skill", "0.4", "--battles", "1", "--report", "--data-dir", Data);
        Assert.True(race.ExitCode == 0, race.StdErr);
        var raced = Line(race.StdOut);

        // The ghost's own stage, arrow for arrow; its hits are the kept run's, and the computer opponent plays no more.
        foreach (var same in new[] { "mode", "week", "stage", "level", "chart", "arrows" })
        {
            // ToString lets one loop compare text and number properties alike.
            Assert.Equal(played.GetProperty(same).ToString(), raced.GetProperty(same).ToString());
        }

        Assert.Equal(played.GetProperty("mainHits").GetInt32(), raced.GetProperty("ghostHits").GetInt32());
        Assert.Equal(ReplayFile.Load(ghost).Hits.Count, raced.GetProperty("ghostHits").GetInt32());
        Assert.Equal(0, raced.GetProperty("bossHits").GetInt32());

        // Both sides' hits pull: a weaker run than its ghost ends behind it, though its misses pull nothing.
        Assert.True(raced.GetProperty("score").GetInt32() < 0, race.StdOut);

        var kept = Kept().Except([ghost]).Single();
        var again = GameProcess.Run(120, "--headless", "--fps", "144", "--replay", kept, "--data-dir", Data);
        Assert.True(again.ExitCode == 0, again.StdErr);
        Assert.Equal(race.StdOut.Trim(), again.StdOut.Trim());
    }

    /// <summary>
    /// Each case is refused on its arguments, in a data folder where nothing has been kept. The
    /// last one shows that a ghost is not accepted for a two-player battle.
    /// </summary>
    [Theory]
    [InlineData("--battle challenge", "add --ghost FILE")]
    [InlineData("--battle challenge --ghost best", "--ghost best races your best run of a song")]
    [InlineData("--battle pvp --ghost best", "or --battle challenge")]
    public void A_challenge_race_without_a_kept_challenge_run_is_refused_with_what_it_needs(string args, string reason)
    {
        var run = GameProcess.Run(60, ["--headless", .. args.Split(' '), "--data-dir", Data]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }
}
