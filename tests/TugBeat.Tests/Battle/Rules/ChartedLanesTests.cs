using TugBeat.Analysis;

namespace TugBeat.Tests.Battle.Rules;

/// <summary>A song's arrows put in the lanes of its chart by the moment each crosses its target.</summary>
public class ChartedLanesTests
{
    private sealed class Lanes : IArrowLanes
    {
        public List<(int Direction, ArrowLane Lane, float Rise)> Arrows { get; } = [];

        public bool IsPlaying => true;

        public void Spawn(int direction, ArrowLane lane, float riseTime) => Arrows.Add((direction, lane, riseTime));

        public void TurnChanged(bool playerTurn)
        {
        }
    }

    private static readonly ChartNote[] Chart = [new(2.0, 3), new(2.25, 1), new(2.5, 0, 1), new(3.0, 2)];

    public static TheoryData<double, ArrowLane, int, int[]> Sends => new()
    {
        // sent at (s), lane kind, direction the generator drew, directions that reach the battle
        { 1.0, ArrowLane.Story, 0, [3] },
        { 1.25, ArrowLane.Main, 2, [1] },
        { 1.5, ArrowLane.Story, 3, [0, 1] },
        { 1.5, ArrowLane.Boss, 2, [0, 1] },
        { 2.0, ArrowLane.Story, 1, [2] },

        // Between the chart's notes (a moment of another chart), the arrow keeps the direction it was drawn with.
        { 1.1, ArrowLane.Story, 1, [1] },
        { 5.0, ArrowLane.Story, 2, [2] },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_arrow_takes_the_lane_of_the_note_it_crosses_on_and_a_jump_sends_two(double sentAt, ArrowLane kind, int drawn, int[] directions)
    {
        // A rise of 2 s with targets half-way: every arrow crosses one second after it is sent.
        var battle = new Lanes();
        var lanes = new ChartedLanes(battle, () => sentAt, Chart, 0.5f);

        lanes.Spawn(drawn, kind, 2f);

        Assert.Equal(directions, battle.Arrows.Select(a => a.Direction));
        Assert.All(battle.Arrows, a => Assert.Equal((kind, 2f), (a.Lane, a.Rise)));
    }
}
