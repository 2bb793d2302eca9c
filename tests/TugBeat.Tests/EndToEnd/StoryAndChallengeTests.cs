using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Tests.EndToEnd;

/// <summary>
/// The game launched headless as the command line launches it with --autoplay: the bot goes through the home
/// screen, the mode menu (and the picker), plays, presses next on the battle-over dialog, and prints a line per
/// battle. House ads load after a second, as in a normal run, and the pilots close them.
/// </summary>
public sealed class StoryAndChallengeTests : IDisposable
{
    private readonly RunFolder run = new();

    private string dataDir => run.Path;

    public void Dispose() => run.Dispose();

    private (List<JsonElement> Lines, JsonElement Profile, int ExitCode, GameRunner Runner) Run(LaunchOptions options)
    {
        var output = new StringWriter();
        var runner = new GameRunner(options with { Headless = true, DataDir = dataDir, Seed = 4 }, new HeadlessPlatform());
        runner.Boot();
        BattleCommand.Attach(runner, output);
        var menus = MenuPilot.Attach(runner.World, runner.Options.Autoplay!, TextWriter.Null);
        ProgressPilot.AttachWithBot(runner, menus);
        var limit = runner.StopWhen!;
        runner.StopWhen = () => limit() || runner.World.Time.GameTime > 600;
        runner.Run();

        Assert.Empty(runner.World.Errors);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "preferences.json"))).RootElement;
        var profile = JsonDocument.Parse(prefs.GetProperty("texts").GetProperty("Data").GetString()!).RootElement.GetProperty("playerInfo");
        return (lines, profile, runner.ExitCode, runner);
    }

    [Fact]
    public void Two_battles_whose_saves_all_fail_play_through_with_a_couple_of_warning_lines_and_a_small_crash_log()
    {
        // A folder where the temporary save file goes refuses every save, as a read-only or full disk does.
        Directory.CreateDirectory(Path.Combine(dataDir, "preferences.json.tmp"));
        var output = new StringWriter();
        using var runner = new GameRunner(new LaunchOptions { Autoplay = "story", Battles = 2, Headless = true, DataDir = dataDir, Seed = 4 }, new HeadlessPlatform());
        runner.World.Log.Output = TextWriter.Null;
        runner.Boot();
        BattleCommand.Attach(runner, output);
        ProgressPilot.AttachWithBot(runner, MenuPilot.Attach(runner.World, "story", TextWriter.Null));
        var limit = runner.StopWhen!;
        runner.StopWhen = () => limit() || runner.World.Time.GameTime > 600;
        runner.Run();

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(2, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Empty(runner.World.Errors);
        var warnings = runner.World.Log.Warnings;
        Assert.True(warnings.Count is >= 1 and <= 3, string.Join(" | ", warnings));
        Assert.StartsWith("could not save preferences", warnings[0], StringComparison.Ordinal);
        Assert.Contains("changes of this run could not be saved", warnings[^1], StringComparison.Ordinal);
        Assert.InRange(new FileInfo(Path.Combine(dataDir, "crash.log")).Length, 1, 4096);
    }

    [Fact]
    public void A_story_run_plays_level_1_presses_next_and_plays_level_2_then_saves_the_level()
    {
        var (lines, profile, code, runner) = Run(new LaunchOptions { Autoplay = "story", Battles = 2 });
        using var _ = runner;

        Assert.Equal(0, code);
        Assert.Equal(2, lines.Count);
        for (var i = 0; i < 2; i++)
        {
            var line = lines[i];
            Assert.Equal("story", line.GetProperty("mode").GetString());
            Assert.Equal(i + 1, line.GetProperty("level").GetInt32());
            Assert.True(line.GetProperty("win").GetBoolean());
            // The counters show the player's hits and the arrows that got past; a perfect bot lets none past.
            Assert.InRange(line.GetProperty("mainHits").GetInt32(), 20, line.GetProperty("arrows").GetInt32());
            Assert.Equal(0, line.GetProperty("bossHits").GetInt32());
            Assert.InRange(line.GetProperty("score").GetInt32(), 1, 15);
            Assert.InRange(line.GetProperty("seconds").GetDouble(), 60, 120);
        }

        // Level 1 is always the first track, which lasts 66.7 s.
        Assert.Equal(66.7, lines[0].GetProperty("seconds").GetDouble(), 1);
        Assert.Equal(2, profile.GetProperty("level").GetInt32());
        Assert.Equal(1, profile.GetProperty("levelChallenge").GetInt32());
    }

    [Fact]
    public void A_challenge_run_picks_the_week_and_difficulty_plays_every_stage_of_the_week_and_moves_to_the_next_week()
    {
        var (lines, profile, code, runner) = Run(new LaunchOptions { Autoplay = "challenge", Week = 1, Difficulty = 1, Battles = 3 });
        using var _ = runner;

        Assert.Equal(0, code);
        Assert.Equal([(1, 0), (1, 1), (2, 0)], lines.Select(l => (l.GetProperty("week").GetInt32(), l.GetProperty("stage").GetInt32())));
        foreach (var line in lines)
        {
            Assert.Equal("challenge", line.GetProperty("mode").GetString());
            Assert.Equal(1, line.GetProperty("level").GetInt32());

            // The bot hits every arrow of the player's once, and only the player pulls the tug-of-war.
            var hits = line.GetProperty("mainHits").GetInt32();
            Assert.True(line.GetProperty("win").GetBoolean());
            Assert.Equal(Math.Min(hits, 15), line.GetProperty("score").GetInt32());
            Assert.InRange(line.GetProperty("bossHits").GetInt32(), 3, 200);
        }

        Assert.Equal(2, profile.GetProperty("levelChallenge").GetInt32());
        Assert.Equal(1, profile.GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_week_the_picker_does_not_offer_ends_the_run_with_an_error()
    {
        var (lines, _, code, runner) = Run(new LaunchOptions { Autoplay = "challenge", Week = 7, Battles = 1 });
        using var _r = runner;

        Assert.Equal(2, code);
        Assert.Empty(lines);
    }
}
