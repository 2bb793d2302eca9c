using System.Globalization;
using System.Text.Json;
using TugBeat.Autoplay;
using TugBeat.Engine;
using TugBeat.Tests.Battle;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Timing;

/// <summary>
/// Presses judged in song time: a script that presses every note at its own moment (plus a planted offset) is judged
/// the same at every frame rate, through a hitch, and whatever is drawn; only the audio offset moves the judgement.
/// </summary>
public class SongTimeJudgingTests
{
    [Fact]
    public void Every_note_pressed_at_its_moment_is_hit_with_the_planted_offset_and_the_same_report_at_every_frame_rate()
    {
        const double planted = 12;
        var lines = new List<string>();
        foreach (var fps in new[] { 8.0, 30, 60, 144, 1000 })
        {
            var s = ScriptedBattle.PlayStory(fps, planted);
            Assert.Equal(0, s.Main.Misses);
            Assert.True(s.Main.Hits > 20, $"{s.Main.Hits} hits at {fps} fps");
            Assert.InRange(s.Main.MeanOffsetMs, planted - 1, planted + 1);
            Assert.InRange(s.Main.SdOffsetMs, 0, 1);
            lines.Add(BattleReport.ToJson(s, s.StoryLevel));
        }

        Assert.All(lines, l => Assert.Equal(lines[2], l));
    }

    [Fact]
    public void A_hitch_of_200_and_of_400_ms_loses_no_press_and_moves_no_judgement()
    {
        var steady = ScriptedBattle.PlayStory(60, 5);
        var hitched = ScriptedBattle.PlayStory(60, 5, everyFrame: b =>
        {
            // One slow frame early in the battle and a slower one later, on both clocks, as a stalled machine gives.
            var frame = b.World.Time.FrameCount;
            if (frame is 900 or 2400)
            {
                var extra = frame == 900 ? 0.2 : 0.4;
                b.Host.Clock.HitchReal(extra);
                b.Host.Clock.HitchGame(extra);
            }
        });

        Assert.Equal(BattleReport.ToJson(steady, 1), BattleReport.ToJson(hitched, 1));
        Assert.Equal(0, hitched.Main.Misses);
        Assert.InRange(hitched.Main.SdOffsetMs, 0, 1);
    }

    [Fact]
    public void The_visual_offset_moves_only_the_arrows_and_the_audio_offset_only_the_judgement()
    {
        var plain = ScriptedBattle.PlayStory(60, 20);
        var heights = new List<(double, float, float)>();
        var drawnLate = ScriptedBattle.PlayStory(60, 20, new BattleOptions { VisualOffsetMs = 40 }, g =>
        {
            foreach (var lane in g.View.lsTransSpawns)
            {
                for (var i = 0; i < lane.ChildCount && heights.Count < 300; i++)
                {
                    if (lane.GetChild(i).GetComponent<DirectionItem>() is { note: { IsLive: true } note } arrow)
                    {
                        heights.Add((g.View.SongTime - note.SpawnTime, arrow.SceneObject.LocalPosition.Y, note.Rise));
                    }
                }
            }
        });
        var heardLate = ScriptedBattle.PlayStory(60, 20, new BattleOptions { AudioOffsetMs = 30 });

        Assert.Equal(BattleReport.ToJson(plain, 1), BattleReport.ToJson(drawnLate, 1));

        // Drawn 40 ms later: each arrow stands where it stood 40 ms before.
        Assert.True(heights.Count > 100);
        foreach (var (sinceSpawn, y, rise) in heights)
        {
            var travel = DirectionItem.TopY + GameplayView.H + 1000;
            var expected = -GameplayView.H - 1000 + ((sinceSpawn - 0.040) * travel / rise);
            Assert.True(Math.Abs(expected - y) < 0.01, $"{y} against {expected}");
        }

        // Heard 30 ms late: the same presses are judged 30 ms earlier, and nothing else changes.
        Assert.Equal(plain.Main.MeanOffsetMs - 30, heardLate.Main.MeanOffsetMs, 3);
        Assert.Equal((plain.Arrows, plain.Main.Hits, plain.Chart), (heardLate.Arrows, heardLate.Main.Hits, heardLate.Chart));
    }

    private static readonly string[] Skills = ["0", "0.5", "1"];

    /// <summary>The chart hash of a mode's first battle, played by the bot at <paramref name="skill"/>.</summary>
    private static string FirstChart(string mode, string skill)
    {
        var data = Directory.CreateTempSubdirectory("tugbeat-chart-").FullName;
        try
        {
            var run = GameProcess.Run(120, "--headless", "--autoplay", mode, "--skill", skill, "--battles", "1", "--seed", "6", "--data-dir", data, "--ads", "fail");
            Assert.True(run.ExitCode == 0, run.StdErr);
            var line = run.StdOut.Split('\n').First(l => l.StartsWith('{'));
            return JsonDocument.Parse(line).RootElement.GetProperty("chart").GetString()!;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("story")]
    [InlineData("challenge")]
    [InlineData("pvp")]
    public void A_seed_gives_the_same_arrows_however_well_the_battle_is_played(string mode)
    {
        var charts = Skills.Select(skill => FirstChart(mode, skill)).ToList();
        Assert.All(charts, c => Assert.Equal(charts[0], c));
        Assert.Matches("^[0-9a-f]{16}$", charts[0]);
    }

    /// <summary>The first story battle, reached through the menus by the bot, which at skill 0 presses nothing itself.</summary>
    private static string[] StoryRun(string data, params string[] more) =>
        ["--headless", "--autoplay", "story", "--skill", "0", "--battles", "1", "--seed", "4", "--data-dir", data, "--ads", "fail", .. more];

    private static JsonElement PlayScript(string dir, List<JsonElement> arrows, double late)
    {
        string[] story = ["S", "A", "D", "W"];
        var script = arrows.Select(a => string.Create(
            CultureInfo.InvariantCulture,
            $"{a.GetProperty("t").GetDouble() + late:0.######} {story[a.GetProperty("lane").GetInt32()]}"));
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllLines(input, script);
        var run = GameProcess.Run(120, StoryRun(Path.Combine(dir, "b"), "--input", input));
        Assert.True(run.ExitCode == 0, run.StdErr);
        return JsonDocument.Parse(run.StdOut.Split('\n').First(l => l.StartsWith('{'))).RootElement.Clone();
    }

    [Fact]
    public void The_chart_written_out_replays_through_a_script_with_every_note_hit_at_the_planted_offset()
    {
        var dir = Directory.CreateTempSubdirectory("tugbeat-chart-out-").FullName;
        try
        {
            var chart = Path.Combine(dir, "chart.jsonl");
            var first = GameProcess.Run(120, StoryRun(Path.Combine(dir, "a"), "--chart-out", chart));
            Assert.True(first.ExitCode == 0, first.StdErr);
            var arrows = File.ReadAllLines(chart).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var report = JsonDocument.Parse(first.StdOut.Split('\n').First(l => l.StartsWith('{'))).RootElement;
            Assert.Equal(report.GetProperty("arrows").GetInt32(), arrows.Count);
            Assert.All(arrows, a => Assert.Equal(1, a.GetProperty("battle").GetInt32()));

            // The bot at skill 0 presses nothing; the script presses each arrow 15 ms after it crosses.
            var played = PlayScript(dir, arrows, 0.015);
            Assert.Equal(report.GetProperty("chart").GetString(), played.GetProperty("chart").GetString());
            // Every arrow that reaches its target before the music ends is hit (one sent late in the song is cleared first).
            var beforeEnd = arrows.Count(a => a.GetProperty("songT").GetDouble() < report.GetProperty("seconds").GetDouble() - 0.1);
            Assert.Equal((beforeEnd, 0), (played.GetProperty("mainHits").GetInt32(), played.GetProperty("misses").GetInt32()));
            Assert.Equal(15, played.GetProperty("meanOffsetMs").GetDouble(), 1);
            Assert.InRange(played.GetProperty("sdOffsetMs").GetDouble(), 0, 1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
