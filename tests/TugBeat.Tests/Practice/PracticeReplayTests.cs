using TugBeat.Analysis;

namespace TugBeat.Tests.Practice;

/// <summary>
/// Which of the battle's arrows a looped section sends, loop after loop: those whose target falls from the section's
/// opening bar line up to, not on, its closing one. The closing bar line is the next bar's downbeat, which a loop
/// plays again at once as its own opening arrow: counted in both, it would come twice at the same moment.
/// </summary>
public sealed class PracticeReplayTests
{
    private sealed class Sink : IBattleSink
    {
        public List<Note> Sent { get; } = [];

        public void Spawned(Note note) => Sent.Add(note);

        public void Left(Note note)
        {
        }

        public void TugMoved(float steps)
        {
        }

        public void CountersChanged()
        {
        }

        public void Scored(Note note, HitEffect effect, double songTime)
        {
        }

        public void Judged(Judgement judgement)
        {
        }

        public void TurnChanged(bool playerTurn)
        {
        }
    }

    private static readonly BattleRules Rules = new(BattleMode.Story, 120, -2080, 1180);

    // Bars 3 and 4 of a song in bars of 2 s: 4 s to 8 s, led in from 2 s.
    private static readonly BarsSection Section = new(3, 4, 4, 8, 2);

    /// <summary>A chart note crossing at <paramref name="target"/>, sent a rise's lead before.</summary>
    private static Note At(int index, double target, int lane) =>
        new(index, target - (1.5 * Rules.TargetFraction), 1.5f, target, lane, ArrowLane.Story, 0.1, double.PositiveInfinity);

    /// <summary>Plays the replay of the chart into a battle of its own up to <paramref name="until"/> and lists each note's loop, song time and lane.</summary>
    private static List<(int Loop, double SongT, int Lane)> Play(int loops, double until)
    {
        // Arrows on the lead-in bar (3.5 s), the opening bar line (4 s), in the section, a hair before the closing line
        // (7.9 s) and on it (8 s), and past it.
        List<Note> chart = [At(0, 3.5, 0), At(1, 4, 1), At(2, 6, 2), At(3, 7.9, 3), At(4, 8, 0), At(5, 9, 1)];
        var replay = new PracticeReplay(chart, Section, loops, noFail: false);
        var sink = new Sink();
        var model = new BattleModel(Rules, sink);
        model.Start(replay.FirstSpawn(2), (_, clock) => replay.Run(model, clock), double.PositiveInfinity);
        for (var t = 2.0; t <= until; t += 1 / 60.0)
        {
            model.Advance(t);
        }

        return sink.Sent.Select(n => replay.PlaceOf(n) is { } p ? (p.Loop, Math.Round(p.SongSeconds, 6), n.Direction) : (0, n.Time, n.Direction)).ToList();
    }

    /// <summary>A counted run stops after its last loop; an endless one goes on as long as it is played (its last loop seen may be under way).</summary>
    [Theory]
    [InlineData(3, 30.0, 3)]
    [InlineData(PracticePlan.EndlessLoops, 60.0, 15)]
    public void Each_loop_sends_the_arrows_from_the_opening_bar_line_up_to_the_closing_one(int loops, double until, int loopsSeen)
    {
        var sent = Play(loops, until);
        var byLoop = sent.GroupBy(s => s.Loop).ToDictionary(g => g.Key, g => g.Select(s => (s.SongT, s.Lane)).ToList());
        Assert.Equal(Enumerable.Range(1, loopsSeen), byLoop.Keys.Order());
        var whole = loops == PracticePlan.EndlessLoops ? byLoop.Where(l => l.Key < loopsSeen).Select(l => l.Value) : byLoop.Values;
        Assert.All(whole, l => Assert.Equal([(4.0, 1), (6.0, 2), (7.9, 3)], l));
    }
}
