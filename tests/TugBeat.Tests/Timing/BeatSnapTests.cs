using TugBeat.Engine;

namespace TugBeat.Tests.Timing;

/// <summary>Arrows on the beat: snapped spawns reach their targets on beats and half-beats; the generators are otherwise unchanged.</summary>
public class BeatSnapTests
{
    private const float TargetFraction = 2080f / 3260f;

    /// <summary>Lanes on a clock that only the generator's waits move, noting each arrow with the track time it reaches its target.</summary>
    private sealed class ClockLanes(int arrowsToPlay, double startSeconds) : IArrowLanes
    {
        public double Now = startSeconds;

        public List<(int Direction, ArrowLane Lane, float Rise, double Crossing)> Arrows { get; } = [];

        public bool IsPlaying => Arrows.Count < arrowsToPlay;

        public void Spawn(int direction, ArrowLane lane, float riseTime) => Arrows.Add((direction, lane, riseTime, Now + (riseTime * TargetFraction)));

        public void TurnChanged(bool playerTurn)
        {
        }

        public void Drive(IEnumerator<Wait> run)
        {
            using (run)
            {
                while (run.MoveNext())
                {
                    Now += run.Current.Duration;
                }
            }
        }
    }

    public static TheoryData<string, double, double> Cases() => new()
    {
        { "two-player", 88, 0 },
        { "two-player", 104, 0.25 },
        { "two-player", 150, 0 },
        { "story", 128, 0 },
        { "story", 96, 0.1 },
        { "challenge", 140, 0 },
    };

    private static IArrowGenerator Generator(string mode, int seed)
    {
        var random = new GameRandom(seed);
        return mode switch
        {
            "story" => new StoryArrowGenerator(new ConfigBossData { id = 1, maxTimer = 3.3f, minTimer = 2, timerSpawn = 1, deltaTimerSpawn = 0.1f }, 1, 20, 4, random),
            "challenge" => new ChallengeArrowGenerator(new ConfigChallengeData { id = 1, timerSpawn = 0.8f, deltaTimerSpawn = 0.05f }, 2.2f, 20, 1, 12, 4, random),
            _ => new TwoPlayerArrowGenerator(6.6f, 20, 4, random),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Snapped_arrows_reach_their_targets_on_a_beat_or_half_beat_and_are_the_same_arrows(string mode, double bpm, double firstBeat)
    {
        var grid = new BeatGrid(bpm, firstBeat);
        var plain = new ClockLanes(60, 1.37);
        plain.Drive(Generator(mode, 5).Run(plain));

        var snapped = new ClockLanes(60, 1.37);
        snapped.Drive(new BeatSnap(snapped, grid, () => snapped.Now, TargetFraction).Run(Generator(mode, 5)));

        Assert.Equal(plain.Arrows.Select(a => (a.Direction, a.Lane, a.Rise)), snapped.Arrows.Select(a => (a.Direction, a.Lane, a.Rise)));
        Assert.All(snapped.Arrows, a => Assert.True(grid.DistanceToNearest(a.Crossing) < 1e-6, $"an arrow crosses at {a.Crossing:0.0000} s"));

        // Unsnapped, the arrows fall anywhere between beats.
        Assert.Contains(plain.Arrows, a => grid.DistanceToNearest(a.Crossing) > 0.01);
    }

    [Theory]
    [InlineData(120, 0, 1.0, 2.0, 0.0)]
    [InlineData(120, 0, 1.1, 2.0, 0.15)]
    [InlineData(90, 0, 0.5, 6.6 * 2080 / 3260, 5 - 0.5 - (6.6 * 2080 / 3260))]
    [InlineData(100, 0.2, 0.0, 0.05, 0.15)]
    [InlineData(100, 0.2, 0.0, 0.0, 0.2)]
    public void An_arrow_is_held_to_the_next_beat_or_half_beat_at_its_target(double bpm, double firstBeat, double now, double toTarget, double delay)
    {
        Assert.Equal(delay, BeatSnap.Delay(new BeatGrid(bpm, firstBeat), now, toTarget), 6);
    }

    [Fact]
    public void The_shipped_manifest_gives_every_battle_track_its_tempo_and_first_beat()
    {
        var grids = BeatGrid.ReadManifest(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "manifest.json")));
        Assert.Equal(8, grids.Count);
        Assert.All(grids, g => Assert.InRange(g.Value.Bpm, 60, 200));
        Assert.Equal(new BeatGrid(88, 0), grids["Music/Track0"]);
    }
}
