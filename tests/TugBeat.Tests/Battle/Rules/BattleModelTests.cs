/*
 * Drives a BattleModel by hand: a test places notes or runs a generator, moves the song time with
 * Advance, presses lanes, then reads the model's counts, notes and timeline. Song time is a plain
 * number passed in, so a test can stop a microsecond before a moment and then step past it. Sink
 * receives the model's callbacks.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle.Rules;

/// <summary>The battle model on its own, no scene: a chart on the song's clock, presses matched by time, misses and the opponent's presses at their moments.</summary>
public class BattleModelTests
{
    /// <summary>
    /// Keeps spawned and departed notes and adds up the tug steps; the other callbacks stay empty
    /// because these tests read hits, misses and score from the model itself.
    /// </summary>
    private sealed class Sink : IBattleSink
    {
        public List<Note> Spawned { get; } = [];

        public List<Note> Left { get; } = [];

        public float Steps { get; private set; }

        void IBattleSink.Spawned(Note note) => Spawned.Add(note);

        void IBattleSink.Left(Note note) => Left.Add(note);

        void IBattleSink.TugMoved(float steps) => Steps += steps;

        void IBattleSink.CountersChanged()
        {
        }

        void IBattleSink.Scored(Note note, HitEffect effect, double songTime)
        {
        }

        void IBattleSink.Judged(Judgement judgement)
        {
        }

        void IBattleSink.TurnChanged(bool playerTurn)
        {
        }
    }

    /// <summary>
    /// The window is 120 units and a note's path runs from -2080 to 1180, 3260 units in all; the
    /// expected times below are derived from these numbers.
    /// </summary>
    private static BattleModel Model(BattleMode mode, Sink sink) => new(new BattleRules(mode, 120, -2080, 1180), sink);

    [Fact]
    public void The_chart_is_the_same_however_the_song_time_is_stepped()
    {
        string Chart(double step)
        {
            // Each call gets a new model and a generator seeded with 9, so the step size is the
            // only difference between runs.
            var model = Model(BattleMode.TwoPlayer, new Sink());
            var generator = new TwoPlayerArrowGenerator(6.6f, 20, 4, new GameRandom(9));
            model.Start(4, (lanes, _) => generator.Run(lanes), 60);
            // Runs past the 60 s end given to Start, so even the coarse 0.4 s step covers the
            // whole song.
            for (var t = 0.0; t < 61; t += step)
            {
                model.Advance(t);
            }

            model.End(60);
            return string.Join(";", model.Notes.Select(n => FormattableString.Invariant($"{n.SpawnTime:0.000000} {n.Time:0.000000} {n.Direction} {n.Kind}"))) + "|" + model.ChartHash();
        }

        var at60 = Chart(1.0 / 60);
        Assert.Equal(at60, Chart(1.0 / 8));
        Assert.Equal(at60, Chart(1.0 / 1000));
        Assert.Equal(at60, Chart(0.4));
        // Empty charts would also equal each other, so this asks for a time matching the 4 s
        // start.
        Assert.Contains("4.000000", at60, StringComparison.Ordinal);
    }

    /// <summary>A note at 10 s rising over 3 s (window 120 units of 3260 in 3 s: about 110 ms), pressed at a distance from it.</summary>
    [Theory]
    [InlineData(0, 0, true, HitTier.Perfect)]
    [InlineData(0.100, 0, true, HitTier.Good)]
    [InlineData(-0.100, 0, true, HitTier.Good)]
    [InlineData(0.1104, 0, true, HitTier.Good)]
    [InlineData(0.1105, 0, false, null)]
    [InlineData(0.140, 0.050, true, HitTier.Great)]
    [InlineData(0.050, 0.200, false, null)]
    public void A_press_is_judged_by_its_distance_in_time_after_the_offset(double late, double shift, bool hit, HitTier? tier)
    {
        var sink = new Sink();
        var model = Model(BattleMode.Story, sink);
        var note = model.Place(ArrowLane.Story, 2, 3, 0, 10, true, true);
        // 120 units at 3260 units per 3 s is about 0.11043 s, which is why 0.1104 hits and 0.1105
        // does not.
        Assert.Equal(120 * 3 / 3260.0, note.Window, 9);

        Assert.Equal(hit ? 1 : 0, model.Press(false, 2, 10 + late, shift));
        Assert.Equal(hit, note.IsHit);
        Assert.Equal(hit ? 1 : 0, model.MainStats.Hits);
        if (tier is { } t)
        {
            Assert.Equal(t == HitTier.Perfect ? 1 : 0, model.MainStats.Perfect);
            // With a single hit the mean is that hit's own offset: 0.140 s late less a 0.050 s
            // shift gives 90 ms.
            Assert.Equal((late - shift) * 1000, model.MainStats.MeanOffsetMs, 3);
        }

        // Another lane, or the two-sided layout's lane of the same number, finds nothing.
        Assert.Equal(0, model.Press(false, 1, 10, 0) + model.Press(true, 2, 10, 0));
    }

    [Theory]
    [InlineData(BattleMode.Story, -1, 1)]
    [InlineData(BattleMode.Challenge, -1, 0)]
    [InlineData(BattleMode.TwoPlayer, 0, 0)]
    public void An_unhit_note_is_a_miss_at_the_moment_it_leaves_its_rise(BattleMode mode, int score, int bossHits)
    {
        var sink = new Sink();
        var model = Model(mode, sink);
        var kind = mode == BattleMode.Story ? ArrowLane.Story : ArrowLane.Main;
        // A miss costs a point only for a note that pulls, so the two-player score stays 0; the
        // story note's last flag goes with the boss's extra hit.
        var pulls = mode != BattleMode.TwoPlayer;
        var note = model.Place(kind, 0, 2, 0, 5, pulls, mode == BattleMode.Story);

        model.Advance(note.LeaveTime - 1e-6);
        Assert.True(note.IsLive);
        Assert.Equal(0, model.MainStats.Misses);

        model.Advance(note.LeaveTime + 0.3);
        Assert.False(note.IsLive);
        Assert.Equal((score, bossHits, 1), (model.Score, model.BossHits, model.MainStats.Misses));
        // The clock jumped 0.3 s past the leave time, yet the miss is stamped with the leave time
        // itself, so a long frame does not shift it.
        Assert.Equal(note.LeaveTime, model.Timeline.Judgements.Single().SongSeconds, 9);
    }

    [Fact]
    public void The_opponent_presses_its_own_lane_50_units_past_the_target_and_never_misses()
    {
        var sink = new Sink();
        var model = Model(BattleMode.Challenge, sink);
        var note = model.Place(ArrowLane.Opponent, 1, 2, 0, 5, false, false);
        var speed = 3260 / 2.0;
        // 3260 units in 2 s is 1630 units per second, so 50 units take about 0.0307 s and the
        // press falls near 5.0307 s.
        Assert.Equal(5 + (50 / speed), note.AutoPressTime, 9);

        model.Advance(note.AutoPressTime - 1e-6);
        Assert.Equal(0, model.BossHits);
        model.Advance(note.AutoPressTime + 0.001);
        // The opponent's hit counts for the boss but leaves the score at 0, as the note was placed
        // without a pull.
        Assert.Equal((1, 0, 0), (model.BossHits, model.Score, model.BossStats.Misses));
        Assert.Equal(50 / speed * 1000, model.BossStats.MeanOffsetMs, 3);
        Assert.Contains(note, sink.Left);
    }
}
