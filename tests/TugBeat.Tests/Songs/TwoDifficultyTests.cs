using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Tests.Audio;

namespace TugBeat.Tests.Songs;

/// <summary>
/// Two players on one song at two difficulties: each side's arrows come from its own difficulty's chart at its own
/// rise, and each side's hits are weighed by its chart's arrows, so two players of equal skill end about even however
/// far apart their difficulties are.
/// </summary>
public sealed class TwoDifficultyTests : IDisposable
{
    private const double Seconds = 30;

    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-twodiff-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A chart every <paramref name="step"/> seconds, its lanes turning so no lane has two arrows close together.</summary>
    private static List<ChartNote> Grid(double step) =>
        [.. Enumerable.Range(0, (int)((Seconds - 1.5) / step)).Select(i => new ChartNote(1 + (i * step), (i + (i / 4)) % 4))];

    /// <summary>A click song whose charts are one arrow a second at easy, two at normal and four at hard.</summary>
    private SongBattle Song()
    {
        var path = Path.Combine(folder, "clicks.wav");
        File.WriteAllBytes(path, WavBytes.Clicks(120, 0.3, Seconds));
        return SongLoader.Load(path, null, Path.Combine(folder, "cache")) with { Charts = [Grid(1), Grid(0.5), Grid(0.25)] };
    }

    private static BattleSummary Play(SongBattle song, int first, int second, float skill, int seed, Action<GameplayView>? watch = null)
    {
        using var host = new HeadlessHost(seed: seed);
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam
        {
            song = song, level = second, levelFirst = first != second ? first : null, indexFirstSkin = 1, indexSecondSkin = 2,
        });
        var bot = launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = launcher.View;
        bot.skill = skill;
        bot.Seed(seed * 31);
        BattleSummary? summary = null;
        launcher.BattleFinished += s => summary ??= s;
        host.RunUntil(() => launcher.IsReady, 5, "the stage to load");
        host.RunUntil(() => summary != null, Seconds + 15, "the song battle to end");
        Assert.Empty(host.World.Errors);
        watch?.Invoke(launcher.View!);
        return summary!.Value;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 2)]
    public void Each_side_plays_its_own_difficultys_chart_at_its_own_rise_and_the_report_names_both(int first, int second)
    {
        var song = Song();
        List<Note> notes = [];
        var windows = (First: 0.0, Second: 0.0);
        var s = Play(song, first, second, 1, 3, v =>
        {
            notes = [.. v.Model.Notes.Where(n => n.SpawnTime < v.Model.EndTime)];
            windows = (v.WindowMsOf(mainSide: false), v.WindowMsOf(mainSide: true));
        });

        // The hit-error meter reads each side's hits against that side's own window, which the harder rise narrows.
        Assert.Equal(notes.Last(n => !n.MainSide).Window * 1000, windows.First, 6);
        Assert.Equal(notes.Last(n => n.MainSide).Window * 1000, windows.Second, 6);
        Assert.Equal(Math.Sign(first - second), Math.Sign(windows.Second - windows.First));

        foreach (var (side, level) in new[] { (false, first), (true, second) })
        {
            var own = notes.Where(n => n.MainSide == side).ToList();
            var chart = song.Charts![level];
            Assert.All(own, n => Assert.Contains(chart, c => Math.Abs(c.Time - n.Time) < 1e-6 && c.Lane == n.Direction));
            Assert.All(own, n => Assert.Equal(SongChart.LeadSeconds(level), n.Time - n.SpawnTime, 3));

            // From the first moment the side can reach to the song's end, none is left out.
            var reach = chart.Count(c => c.Time > own[0].Time - 1e-6 && c.Time < s.Seconds - 0.05);
            Assert.Equal(reach, own.Count);
        }

        var line = BattleReport.ToJson(s);
        Assert.Contains($"\"level\":{second},\"bossLevel\":{first},", line, StringComparison.Ordinal);

        // Both played every arrow: the weighed pulls cancel, though one side hit two or four times as many.
        Assert.NotEqual(s.MainHits, s.BossHits);
        Assert.InRange(s.Score, -2, 2);
    }

    [Fact]
    public void The_same_difficulty_twice_plays_as_two_players_on_one_chart()
    {
        var song = Song();
        List<Note> notes = [];
        var s = Play(song, 1, 1, 1, 3, v => notes = [.. v.Model.Notes]);

        // One chart in pairs: each arrow of the left has its twin on the right, and no weighing.
        var left = notes.Where(n => !n.MainSide).Select(n => (n.Time, n.Direction)).ToList();
        Assert.Equal(left, notes.Where(n => n.MainSide).Select(n => (n.Time, n.Direction)));
        Assert.DoesNotContain("bossLevel", BattleReport.ToJson(s), StringComparison.Ordinal);
        Assert.Equal((s.MainHits, 0), (s.BossHits, s.Score));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Two_bots_of_equal_skill_end_about_even_over_many_seeds_at_any_two_difficulties(int first, int second)
    {
        var song = Song();
        var scores = new List<int>();
        var unweighed = new List<int>();
        for (var seed = 1; seed <= 16; seed++)
        {
            var s = Play(song, first, second, 0.75f, seed);
            scores.Add(s.Score);
            unweighed.Add(s.MainHits - s.BossHits);
        }

        // Hit for hit the denser side would win every time by far; weighed, each side wins some and the mean is near 0.
        var dense = second > first ? 1 : -1;
        Assert.All(unweighed, d => Assert.True(d * dense > 8, $"hits apart by {d}"));
        Assert.True(Math.Abs(scores.Average()) < 4, $"the tug-of-war ended {string.Join(", ", scores)}");
        Assert.Contains(scores, x => x > 0);
        Assert.Contains(scores, x => x < 0);
    }
}
