using TugBeat.Analysis;

namespace TugBeat.Battle;

/// <summary>
/// Puts a song's arrows in the lanes of its chart from the music: each arrow sent is matched, by the moment it will
/// cross its target, to the chart's note there and takes that note's lane, and a jump sends the second arrow beside it.
/// It sits between the beat snap (which picks the moment) and the battle, so whatever moment an arrow lands on, it
/// has that moment's lane.
/// </summary>
public sealed class ChartedLanes(IArrowLanes battle, Func<double> generatorSeconds, IReadOnlyList<ChartNote> notes, float targetFraction) : IArrowLanes
{
    /// <summary>How far from a note an arrow's crossing may be and still be that note's (the snap lands on it exactly).</summary>
    private const double Reach = 0.002;

    private readonly double[] times = [.. notes.Select(n => n.Time)];

    public bool IsPlaying => battle.IsPlaying;

    public void Spawn(int direction, ArrowLane lane, float riseTime)
    {
        var crossing = generatorSeconds() + (riseTime * targetFraction);
        var at = Array.BinarySearch(times, crossing);
        at = at >= 0 ? at : Nearest(~at, crossing);
        if (at < 0 || Math.Abs(times[at] - crossing) > Reach)
        {
            battle.Spawn(direction, lane, riseTime);
            return;
        }

        var note = notes[at];
        battle.Spawn(note.Lane % HitJudge.LanesPerSide, lane, riseTime);
        if (note.IsJump)
        {
            battle.Spawn(note.JumpLane % HitJudge.LanesPerSide, lane, riseTime);
        }
    }

    public void TurnChanged(bool playerTurn) => battle.TurnChanged(playerTurn);

    /// <summary>The index of the note nearest <paramref name="crossing"/>, from the place it would be inserted at; -1 for none.</summary>
    private int Nearest(int insert, double crossing)
    {
        if (times.Length == 0)
        {
            return -1;
        }

        if (insert >= times.Length)
        {
            return times.Length - 1;
        }

        return insert > 0 && crossing - times[insert - 1] < times[insert] - crossing ? insert - 1 : insert;
    }
}
