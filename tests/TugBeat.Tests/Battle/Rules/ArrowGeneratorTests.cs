/*
 * Runs the story, challenge and two-player arrow generators without a scene by pulling their waits
 * in a loop and never really waiting. Lanes stands in for the battle: it records arrows and turn
 * changes and stops playing after a set number of arrows, which is what ends a run. Run splits
 * that record into Steps, each holding the arrows sent before a yield and the wait that followed.
 * The tests then check lanes, directions, rise times and waits, often by grouping equal neighbours
 * with Runs. A generator and its random source change as they run, so each run needs new ones from
 * the same seed.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle.Rules;

/// <summary>The three arrow generators on their own: lanes that record what they are sent, a seeded random source, no scene.</summary>
public class ArrowGeneratorTests
{
    private sealed class Lanes(int arrowsToPlay) : IArrowLanes
    {
        public List<(int Direction, ArrowLane Lane, float Rise)> Arrows { get; } = [];

        public List<bool> Turns { get; } = [];

        /// <summary>
        /// Play ends once enough arrows have arrived. A generator only looks at this between
        /// groups, so the record can hold more arrows than asked for; with 0 it is false from the
        /// start.
        /// </summary>
        public bool IsPlaying => Arrows.Count < arrowsToPlay;

        public void Spawn(int direction, ArrowLane lane, float riseTime) => Arrows.Add((direction, lane, riseTime));

        public void TurnChanged(bool playerTurn) => Turns.Add(playerTurn);
    }

    private sealed record Step(List<(int Direction, ArrowLane Lane, float Rise)> Arrows, double Wait);

    /// <summary>Runs <paramref name="generator"/> to its end, noting the arrows each step sent and the wait it yielded.</summary>
    private static List<Step> Run(IArrowGenerator generator, Lanes lanes)
    {
        var steps = new List<Step>();
        using var run = generator.Run(lanes);
        var seen = 0;
        while (run.MoveNext())
        {
            Assert.Equal(WaitKind.RealSeconds, run.Current.Kind);
            // Only arrows after the last seen index belong to this step, and ToList copies them
            // before the shared list grows further.
            steps.Add(new Step(lanes.Arrows.Skip(seen).ToList(), run.Current.Duration));
            seen = lanes.Arrows.Count;
            // Bounds a generator that ignores IsPlaying and would otherwise loop forever.
            Assert.True(steps.Count < 100_000, "the generator did not stop once the lanes stopped playing");
        }

        return steps;
    }

    private static ConfigBossData Level(float pause = 1, float step = 0.1f) => new() { id = 1, maxTimer = 3.5f, timerSpawn = pause, deltaTimerSpawn = step };

    private static ConfigChallengeData Week(float pause = 1.2f, float step = 0.1f) => new() { id = 1, easy = 4, normal = 3, hard = 2, timerSpawn = pause, deltaTimerSpawn = step };

    /// <summary>
    /// Makes the generator of a mode with its own GameRandom, so no two runs draw from the same
    /// sequence. The default of 20 leaves follow-ups possible, while tests that need single groups
    /// pass -1 to the constructors instead.
    /// </summary>
    private static IArrowGenerator Make(BattleMode mode, int seed, int followUps = 20) => mode switch
    {
        BattleMode.Story => new StoryArrowGenerator(Level(), 1, followUps, 4, new GameRandom(seed)),
        BattleMode.Challenge => new ChallengeArrowGenerator(Week(), 3, followUps, 1, 12, 4, new GameRandom(seed)),
        _ => new TwoPlayerArrowGenerator(6.6f, followUps, 4, new GameRandom(seed)),
    };

    [Theory]
    [InlineData(BattleMode.Story)]
    [InlineData(BattleMode.Challenge)]
    [InlineData(BattleMode.TwoPlayer)]
    public void A_seed_replays_the_same_arrows_and_waits(BattleMode mode)
    {
        var a = Run(Make(mode, 11), new Lanes(400));
        var b = Run(Make(mode, 11), new Lanes(400));
        var other = Run(Make(mode, 12), new Lanes(400));

        Assert.Equal(a.SelectMany(s => s.Arrows), b.SelectMany(s => s.Arrows));
        Assert.Equal(a.Select(s => s.Wait), b.Select(s => s.Wait));
        // A second seed must differ, or a generator that ignored its random source would pass the
        // two checks above.
        Assert.NotEqual(a.SelectMany(s => s.Arrows), other.SelectMany(s => s.Arrows));
    }

    [Theory]
    [InlineData(BattleMode.Story)]
    [InlineData(BattleMode.Challenge)]
    [InlineData(BattleMode.TwoPlayer)]
    public void Lanes_that_are_not_playing_get_no_arrow(BattleMode mode)
    {
        var lanes = new Lanes(0);
        Assert.Empty(Run(Make(mode, 3), lanes));
        Assert.Empty(lanes.Arrows);
    }

    /// <summary>A follow-up chain that has begun runs to its end after the battle stops; then the run ends at its next look.</summary>
    [Fact]
    public void A_chain_under_way_finishes_after_the_battle_stops_then_the_run_ends()
    {
        // A threshold of 100 makes every draw a follow-up until it has halved below the draws: chains are long.
        var lanes = new Lanes(1);
        // The lanes stop after the first arrow, so whatever comes after it belongs to the chain
        // already begun.
        var steps = Run(Make(BattleMode.Story, 5, followUps: 100), lanes);
        Assert.True(lanes.Arrows.Count > 1, "the first group's follow-ups");
        Assert.All(lanes.Arrows, a => Assert.Equal(lanes.Arrows[0].Direction, a.Direction));
        // The wait between an arrow and its follow-up is the shortest pause, not the level's pause
        // of 1.
        Assert.Equal(ArrowPace.MinPause, steps[0].Wait, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Story_arrows_use_the_four_story_lanes_at_the_levels_rise_time(int directions)
    {
        var lanes = new Lanes(600);
        Run(new StoryArrowGenerator(Level(), 1, 20, directions, new GameRandom(2)), lanes);

        Assert.All(lanes.Arrows, a => Assert.Equal((ArrowLane.Story, 3.5f), (a.Lane, a.Rise)));
        // Six directions are cut to the four that exist, so the highest index is Math.Min(6, 4) -
        // 1 = 3; with one direction only 0 may appear.
        Assert.All(lanes.Arrows, a => Assert.InRange(a.Direction, 0, Math.Min(directions, 4) - 1));
        // With 600 arrows each allowed direction has to turn up, so a generator stuck on a few of
        // them fails.
        Assert.Equal(Math.Min(directions, 4), lanes.Arrows.Select(a => a.Direction).Distinct().Count());
    }

    [Theory]
    [InlineData(1f, 0.1f, new[] { 1, 0.9, 0.8, 0.7, 0.6, 0.5, 0.4, 0.3, 0.2 })]
    [InlineData(0.5f, 0.2f, new[] { 0.5, 0.3, 0.2 })]
    [InlineData(0.1f, 0f, new[] { 0.1, 0.2 })]
    public void The_story_pause_shrinks_every_one_to_three_groups_to_a_fifth_of_a_second(float pause, float step, double[] expected)
    {
        // A threshold of -1 rules out follow-ups, so each wait is the pause between two groups.
        var generator = new StoryArrowGenerator(Level(pause, step), pause, -1, 4, new GameRandom(9));
        // Rounding to four decimals keeps float errors from repeated subtraction from splitting
        // one pause into two runs.
        var runs = Runs(Run(generator, new Lanes(200)).Select(s => Math.Round(s.Wait, 4)));

        // From 0.5 with a step of 0.2 the pause goes to 0.3 and then, instead of 0.1, to the floor
        // of 0.2. A start of 0.1 is used as it is and raised to 0.2 at the first change.
        Assert.Equal(expected, runs.Select(r => r.Value));
        // The last run is left out because it sits at the floor until the arrows end, and the
        // first is left out as well. Where only two values are expected nothing remains to check.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.InRange(r.Length, 1, 3));
        Assert.Equal(ArrowPace.MinPause, generator.Pause, 5);
    }

    /// <summary>Consecutive equal values and how many of each.</summary>
    private static List<(T Value, int Length)> Runs<T>(IEnumerable<T> values)
    {
        var runs = new List<(T, int)>();
        foreach (var v in values)
        {
            if (runs.Count > 0 && EqualityComparer<T>.Default.Equals(runs[^1].Item1, v))
            {
                // The tuple in the list is a value, so the whole entry is replaced to raise its
                // count.
                runs[^1] = (v, runs[^1].Item2 + 1);
            }
            else
            {
                runs.Add((v, 1));
            }
        }

        return runs;
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(1, 12)]
    public void Challenge_turns_open_with_three_groups_each_then_the_player_answers_the_drawn_length(int turnMin, int turnMax)
    {
        var lanes = new Lanes(500);
        var generator = new ChallengeArrowGenerator(Week(), 3, -1, turnMin, turnMax, 4, new GameRandom(4));
        var steps = Run(generator, lanes);

        // With no follow-ups every step is one group of one arrow, the opponent's auto-correct or the player's plain.
        Assert.All(steps, s => Assert.Single(s.Arrows));
        Assert.All(lanes.Arrows, a => Assert.Contains(a.Lane, new[] { ArrowLane.Opponent, ArrowLane.Main }));
        Assert.All(lanes.Arrows, a => Assert.Equal(3f, a.Rise));
        // The last turn is dropped because the limit of 500 arrows may cut it short.
        var turns = Runs(lanes.Arrows.Select(a => a.Lane)).SkipLast(1).ToList();

        Assert.Equal(ArrowLane.Opponent, turns[0].Value);
        // These are the opponent's and the player's first two turns each, which are fixed at three
        // groups whatever the range.
        Assert.Equal([3, 3, 3, 3], turns.Take(4).Select(t => t.Length));
        for (var i = 4; i + 1 < turns.Count; i += 2)
        {
            // The upper bound is exclusive, so the range 1 to 2 always draws 1 and 5 to 6 always
            // draws 5. Even indexes are the opponent's turns, and the player's turn after each
            // must be as long.
            Assert.InRange(turns[i].Length, turnMin, turnMax - 1);
            Assert.Equal(turns[i].Length, turns[i + 1].Length);
        }

        // The camera hears of every change of turn, starting on the opponent.
        Assert.Equal(turns.Count + 1, lanes.Turns.Count);
        // False stands for the opponent's turn, so the calls alternate from false. There is one
        // more than the turns counted because the dropped last turn was announced too.
        Assert.Equal(Enumerable.Range(0, lanes.Turns.Count).Select(i => i % 2 == 0 ? false : true), lanes.Turns);
    }

    [Fact]
    public void The_challenge_pause_shrinks_at_each_change_of_turn_down_to_a_fifth_of_a_second()
    {
        var lanes = new Lanes(300);
        var generator = new ChallengeArrowGenerator(Week(0.5f, 0.1f), 3, -1, 2, 3, 4, new GameRandom(8));
        var pauses = Runs(Run(generator, lanes).Select(s => Math.Round(s.Wait, 4))).ToList();

        Assert.Equal([0.5, 0.4, 0.3, 0.2], pauses.Select(p => p.Value));
        // The first three pauses each last one opening turn of three groups. The fourth is left
        // out because at 0.2 the pause stops changing, so the later turns merge into one run.
        Assert.Equal([3, 3, 3], pauses.Take(3).Select(p => p.Length));
    }

    [Fact]
    public void Two_player_arrows_come_in_pairs_and_quicken_to_their_floors()
    {
        var lanes = new Lanes(1200);
        var steps = Run(new TwoPlayerArrowGenerator(6.6f, 20, 4, new GameRandom(6)), lanes);

        foreach (var s in steps)
        {
            Assert.True(s.Arrows.Count == 2, $"{s.Arrows.Count} arrows in one step");
            // The boss's arrow is sent first and the main player's second, within the same step
            // and so with no wait between them. Both sides get the same direction and rise time,
            // which keeps the battle even.
            Assert.Equal((ArrowLane.Boss, ArrowLane.Main), (s.Arrows[0].Lane, s.Arrows[1].Lane));
            Assert.Equal((s.Arrows[0].Direction, s.Arrows[0].Rise), (s.Arrows[1].Direction, s.Arrows[1].Rise));
        }

        Assert.Equal(6.6f, lanes.Arrows[0].Rise, 4);
        // The rise time goes from its start of 6.6 down to 2 and the wait down to 0.2. Both are
        // compared without tolerance, so the generator has to land on its floors exactly.
        Assert.Equal(2f, lanes.Arrows[^1].Rise);
        Assert.Equal(0.2, steps[^1].Wait);
        Assert.All(steps, s => Assert.True(s.Wait >= 0.2, $"wait {s.Wait}"));
    }
}
