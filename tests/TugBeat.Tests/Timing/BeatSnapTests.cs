using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Timing;

/// <summary>Arrows on the beat: snapped spawns reach their targets on beats and half-beats; the generators are otherwise unchanged.</summary>
public class BeatSnapTests
{
    /// <summary>
    /// The share of the rise after which an arrow is at its target, about 0.638: a 3.3 s rise
    /// crosses after about 2.1 s.
    /// </summary>
    private const float TargetFraction = 2080f / 3260f;

    /// <summary>Lanes on a clock that only the generator's waits move, noting each arrow with the track time it reaches its target.</summary>
    private sealed class ClockLanes(int arrowsToPlay, double startSeconds) : IArrowLanes
    {
        public double Now = startSeconds;

        public List<(int Direction, ArrowLane Lane, float Rise, double Crossing)> Arrows { get; } = [];

        /// <summary>
        /// Turning false after the wanted number of arrows is what lets a generator finish, so
        /// Drive comes to an end.
        /// </summary>
        public bool IsPlaying => Arrows.Count < arrowsToPlay;

        /// <summary>
        /// The crossing is worked out at spawn time, from the clock and the part of the rise that
        /// leads to the target.
        /// </summary>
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
                    // The clock moves only between two calls of MoveNext, so whatever the
                    // generator reads or spawns within one step happens at a single time.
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

    /// <summary>
    /// The same mode and seed give the same random draws, which is what lets a snapped run be
    /// compared with a plain one arrow by arrow.
    /// </summary>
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
        var grid = new SteadyBeats(bpm, firstBeat);
        // Starting at 1.37 s puts the clock off the grid, so the generator's own waits do not land
        // on beats by luck.
        var plain = new ClockLanes(60, 1.37);
        plain.Drive(Generator(mode, 5).Run(plain));

        var snapped = new ClockLanes(60, 1.37);
        snapped.Drive(new BeatSnap(snapped, grid, () => snapped.Now, TargetFraction).Run(Generator(mode, 5)));

        // Snapping may change only when an arrow is sent: directions, lanes, rise times and their
        // order must match the plain run.
        Assert.Equal(plain.Arrows.Select(a => (a.Direction, a.Lane, a.Rise)), snapped.Arrows.Select(a => (a.Direction, a.Lane, a.Rise)));
        Assert.All(snapped.Arrows, a => Assert.True(grid.DistanceToNearest(a.Crossing) < 1e-6, $"an arrow crosses at {a.Crossing:0.0000} s"));

        // Unsnapped, the arrows fall anywhere between beats.
        Assert.Contains(plain.Arrows, a => grid.DistanceToNearest(a.Crossing) > 0.01);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void On_frames_a_held_arrow_rises_up_to_a_frame_less_so_it_still_crosses_on_the_beat_itself(string mode, double bpm, double firstBeat)
    {
        var grid = new SteadyBeats(bpm, firstBeat);
        var plain = new ClockLanes(60, 1.37);
        plain.Drive(Generator(mode, 5).Run(plain));

        var lanes = new FrameLanes(1.37, double.PositiveInfinity);
        // The stop time is infinite, so IsPlaying stays true and Drive gives up after 40 s with
        // false.
        var ran = lanes.Drive(new BeatSnap(lanes, grid, () => lanes.Now, TargetFraction).Run(Generator(mode, 5)), 40);

        Assert.False(ran, "a track's arrows stop only with the battle");
        Assert.All(lanes.Arrows, a => Assert.True(grid.DistanceToNearest(a.Crossing) < 1e-5, $"an arrow crosses at {a.Crossing:0.0000} s"));
        // A wait can end up to 1/60 s late, and that time is won back on the way to the target.
        // Since that way is only 0.638 of the rise, the whole rise shortens by up to 1/60 / 0.638,
        // about 0.026 s. Zip compares only as many arrows as the shorter list has.
        Assert.All(lanes.Arrows.Zip(plain.Arrows), p => Assert.InRange(p.First.Rise, p.Second.Rise - (1.0 / 60 / TargetFraction) - 1e-4, p.Second.Rise + 1e-4));
    }

    /// <summary>
    /// At 120 BPM half-beats are 0.25 s apart: 1.1 + 2.0 = 3.1 waits 0.15 s for 3.25, while 3.0 is
    /// on the grid and waits nothing. At 90 BPM a crossing near 4.71 waits for 5.0. In the last two
    /// rows the crossing would come before the first beat at 0.2 s, so the arrow is held for that
    /// beat.
    /// </summary>
    [Theory]
    [InlineData(120, 0, 1.0, 2.0, 0.0)]
    [InlineData(120, 0, 1.1, 2.0, 0.15)]
    [InlineData(90, 0, 0.5, 6.6 * 2080 / 3260, 5 - 0.5 - (6.6 * 2080 / 3260))]
    [InlineData(100, 0.2, 0.0, 0.05, 0.15)]
    [InlineData(100, 0.2, 0.0, 0.0, 0.2)]
    public void An_arrow_is_held_to_the_next_beat_or_half_beat_at_its_target(double bpm, double firstBeat, double now, double toTarget, double delay)
    {
        Assert.Equal(delay, BeatSnap.Delay(new SteadyBeats(bpm, firstBeat), now, toTarget), 6);
    }

    [Fact]
    public void The_shipped_manifest_gives_every_battle_track_its_tempo_and_first_beat()
    {
        var grids = SteadyBeats.ReadManifest(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "manifest.json")));
        Assert.Equal(8, grids.Count);
        Assert.All(grids, g => Assert.InRange(g.Value.Bpm, 60, 200));
        Assert.Equal(new SteadyBeats(88, 0), grids["Music/Track0"]);
    }

    /// <summary>
    /// Lanes on a frame clock, as in a battle: every wait ends on the first frame at or after it, one frame can be held
    /// long (a hitch), and play stops at a set time. Each arrow is noted with when it was sent and when it crosses.
    /// </summary>
    private sealed class FrameLanes(double startSeconds, double stopSeconds) : IArrowLanes
    {
        private const double Frame = 1.0 / 60;
        private int frames;

        public double HitchAt { get; init; } = double.PositiveInfinity;

        public double HitchSeconds { get; init; }

        /// <summary>
        /// Once the plain frame clock passes HitchAt, HitchSeconds is added for good, so time jumps
        /// once and then runs on. With a hitch of 1.9 s at 10, the first frame past 10 reads about
        /// 11.9.
        /// </summary>
        public double Now => startSeconds + (frames * Frame) + (Now0 > HitchAt ? HitchSeconds : 0);

        /// <summary>
        /// The clock without the hitch. Now tests this one, as testing itself would recurse without
        /// end.
        /// </summary>
        private double Now0 => startSeconds + (frames * Frame);

        public List<(ArrowLane Lane, double Sent, float Rise, double Crossing)> Arrows { get; } = [];

        public bool IsPlaying => Now < stopSeconds;

        public void Spawn(int direction, ArrowLane lane, float riseTime) => Arrows.Add((lane, Now, riseTime, Now + (riseTime * TargetFraction)));

        public void TurnChanged(bool playerTurn)
        {
        }

        /// <summary>Runs <paramref name="run"/> to its end; false if it was still going after <paramref name="seconds"/> of the clock.</summary>
        public bool Drive(IEnumerator<Wait> run, double seconds)
        {
            using (run)
            {
                while (run.MoveNext())
                {
                    var until = Now + run.Current.Duration;
                    // At least one frame passes even for a wait of zero, so the clock moves on at
                    // each step. The 1e-9 keeps rounding error from costing an extra frame when a
                    // wait ends right on one.
                    do
                    {
                        frames++;
                    }
                    while (Now < until - 1e-9);

                    if (Now > startSeconds + seconds)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    public static TheoryData<string, int, bool> Songs() => new()
    {
        // beats, difficulty, two players
        { "120 BPM from 0.3 s", 0, false },
        { "120 BPM from 0.3 s", 1, true },
        { "120 BPM from 0.3 s", 2, false },
        { "60 BPM from 0.1 s", 2, false },
        { "174 BPM from 0.05 s", 1, true },
        { "120 speeding up to 132", 1, false },
    };

    /// <summary>
    /// Each list covers about 30 s. In the last one the squared term shortens the gap between beats
    /// steadily from about 0.5 s to about 0.45 s.
    /// </summary>
    private static List<double> SongBeats(string name) => name switch
    {
        "120 BPM from 0.3 s" => Enumerable.Range(0, 60).Select(i => 0.3 + (i * 0.5)).ToList(),
        "60 BPM from 0.1 s" => Enumerable.Range(0, 30).Select(i => 0.1 + i).ToList(),
        "174 BPM from 0.05 s" => Enumerable.Range(0, 87).Select(i => 0.05 + (i * 60.0 / 174)).ToList(),
        _ => Enumerable.Range(0, 60).Select(i => 0.2 + (i * 0.5) - (i * i * 0.5 * 0.1 / 2 / 59)).ToList(),
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_songs_arrows_cross_on_every_moment_of_its_chart_once_on_the_moment_itself_and_stop_with_the_chart(string beats, int difficulty, bool twoSided)
    {
        var chart = SongChart.Moments(SongBeats(beats), difficulty);
        // LeadSeconds is the time to the target, so dividing by the fraction gives the full rise
        // that spawning needs.
        var rise = SongChart.LeadSeconds(difficulty) / TargetFraction;
        var lanes = new FrameLanes(4.0, double.PositiveInfinity);

        Assert.True(lanes.Drive(new BeatSnap(lanes, chart, () => lanes.Now, TargetFraction, musicPaced: true).Run(new SongArrowGenerator(rise, twoSided, 4, new GameRandom(3))), 60),
            "the arrows did not stop after the chart's last moment");

        // Each arrow (or pair) rises a frame at most less than the difficulty's rise, to cross on a moment to the microsecond.
        var perMoment = twoSided ? 2 : 1;
        Assert.All(lanes.Arrows, a => Assert.InRange(a.Rise, rise - (1.0 / 60 / TargetFraction) - 1e-4, rise + 1e-4));
        // Turns each crossing into the index of the chart moment it falls on, or -1 when none is
        // within 10 microseconds.
        var hit = lanes.Arrows.Select(a => chart.Times.ToList().FindIndex(t => Math.Abs(t - a.Crossing) < 1e-5)).ToList();
        Assert.DoesNotContain(-1, hit);

        // From the first moment an arrow can reach with its whole rise to the last, every moment gets its arrows, in order.
        var first = chart.Times.ToList().FindIndex(t => t >= 4.0 + (rise * TargetFraction));
        var expected = Enumerable.Range(first, chart.Times.Count - first).SelectMany(i => Enumerable.Repeat(i, perMoment));
        // Comparing index lists catches skipped, repeated and swapped moments at once. With two
        // sides the list must read like 5, 5, 6, 6, 7, 7.
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void A_hitch_skips_the_moments_it_swallowed_and_a_song_that_ends_sends_no_held_arrow()
    {
        var chart = SongChart.Moments(SongBeats("120 BPM from 0.3 s"), 1);
        var rise = SongChart.LeadSeconds(1) / TargetFraction;
        // The clock jumps from 10 to about 11.9 s, and play stops at 20 s, while the chart still
        // has moments left.
        var lanes = new FrameLanes(4.0, 20.0) { HitchAt = 10, HitchSeconds = 1.9 };

        lanes.Drive(new BeatSnap(lanes, chart, () => lanes.Now, TargetFraction, musicPaced: true).Run(new SongArrowGenerator(rise, false, 4, new GameRandom(3))), 60);

        // After the hitch no arrow is sent in a hurry: each keeps at least three quarters of its rise, on a moment.
        Assert.All(lanes.Arrows, a => Assert.True(a.Rise >= rise * BeatSnap.ShortestRiseShare, $"an arrow sent at {a.Sent:0.00} s rises in {a.Rise:0.00} s"));
        Assert.All(lanes.Arrows, a => Assert.True(chart.DistanceToNearest(a.Crossing) < 1e-5, $"an arrow crosses at {a.Crossing:0.0000} s"));
        var crossings = lanes.Arrows.Select(a => a.Crossing).ToList();
        // Sorting and removing duplicates must change nothing, so crossings strictly increase and
        // no moment is served twice.
        Assert.Equal(crossings.Order().Distinct(), crossings);
        // A gap this long shows that the moments lost in the hitch were dropped, not sent late in
        // a bunch.
        Assert.Contains(crossings.Zip(crossings.Skip(1)), p => p.Second - p.First > 1.5);

        // Play stops at 20 s: an arrow held over that is not sent.
        Assert.All(lanes.Arrows, a => Assert.True(a.Sent < 20, $"an arrow was sent at {a.Sent:0.00} s"));
        // The last arrow must leave within the final half second, so arrows did resume after the
        // hitch and ran on until the stop.
        Assert.InRange(lanes.Arrows[^1].Sent, 19.5, 20);
    }

    [Fact]
    public void In_a_track_battle_on_the_beat_each_arrow_really_crosses_its_target_on_a_beat_or_half_beat_as_the_report_says()
    {
        using var b = new BattleWorld(seed: 4);
        Services.For(b.World).Register(new BattleOptions { ArrowsOnBeat = true });
        // The grid comes from the manifest entry of the clip this battle plays, so the crossings
        // are measured against the tempo listed for that track.
        var track = SteadyBeats.ReadManifest(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "manifest.json")))[b.Stage.bgmSource.clip!.Path];
        BattleSummary? summary = null;
        b.Launcher.BattleFinished += s => summary = s;

        var crossings = new ArrowCrossings(b.View.lsTransPVPSpawns);
        var rounds = 0;
        while (summary == null)
        {
            // Ends the loop with a message after 12,000 steps if BattleFinished is never raised.
            Assert.True(++rounds < 60 * 200, "the battle did not end");
            b.Host.Step();
            // Noted after each step with the song's own time, because the beats are positions in
            // the track.
            crossings.Note(b.View.SongTime);
        }

        Assert.True(crossings.Times.Count > 40, $"only {crossings.Times.Count} arrows crossed");
        var errors = crossings.Times.Select(track.DistanceToNearest).ToList();
        // DistanceToNearest is in seconds and BeatErrorMs in milliseconds, so both checks set the
        // same limit of 1 ms.
        Assert.All(errors, e => Assert.InRange(e, 0, 0.001));
        Assert.InRange(summary.Value.BeatErrorMs!.Value, 0, 1);
    }
}

