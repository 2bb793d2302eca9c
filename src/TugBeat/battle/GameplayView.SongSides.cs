using TugBeat.Analysis;

namespace TugBeat.Battle;

/// <summary>
/// Two players on one song, each at a difficulty of their own: each side's arrows come from that difficulty's chart of
/// the song (the beat grid's, when the player chose arrows on the beat) at that difficulty's rise, and each side's hits
/// are weighed by the arrows its chart sends (<see cref="BattleModel.WeighSides"/>), so the player on the sparser
/// chart can win as surely as the one on the denser.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>
    /// Half the hit window in ms of the latest arrow of one side (the main side's when <paramref name="mainSide"/>):
    /// two players at two difficulties have windows of their own. The latest of any side when that side has none yet.
    /// </summary>
    public double WindowMsOf(bool mainSide)
    {
        var notes = model.Notes;
        for (var i = notes.Count - 1; i >= 0; i--)
        {
            if (notes[i].MainSide == mainSide)
            {
                return notes[i].Window * 1000;
            }
        }

        return WindowMsNow;
    }

    private void SongSidesStart(SongBattle song)
    {
        var p = gameplayViewParam!;
        var onBeat = Options is { SongArrowsOnBeat: true };
        var first = SongSide(song, p.FirstLevel, ArrowLane.Boss, onBeat);
        var second = SongSide(song, p.level, ArrowLane.Main, onBeat);
        timerRun = SongChart.LeadSeconds(p.level) / TargetFraction;
        StartGenerator(0, [first.Stream, second.Stream]);

        var boss = first.ArrowsFrom(CountdownSeconds);
        var main = second.ArrowsFrom(CountdownSeconds);
        if (boss > 0 && main > 0)
        {
            model.WeighSides(boss, main);
        }
    }

    /// <summary>One side's arrows at <paramref name="level"/>: from the song's chart of that difficulty, or from its beat grid.</summary>
    private SideChart SongSide(SongBattle song, int level, ArrowLane side, bool onBeat)
    {
        var notes = song.PlayedChart(level, onBeat);
        var rise = SongChart.LeadSeconds(level) / TargetFraction;
        var times = notes != null ? notes.Select(n => n.Time).ToList() : SongChart.Arrivals(song.Beats.Beats, level);
        var generator = new SongArrowGenerator(rise, twoSided: true, lsSpriteDirections.Count, World.Random, side);
        return new SideChart(new ArrowStream(generator, new BeatList(times), notes), times, notes, SongChart.LeadSeconds(level));
    }

    /// <summary>A side's run of arrows and the chart it follows, <paramref name="Lead"/> seconds from an arrow's start to its target.</summary>
    private readonly record struct SideChart(ArrowStream Stream, IReadOnlyList<double> Times, IReadOnlyList<ChartNote>? Notes, double Lead)
    {
        /// <summary>
        /// The arrows the side's chart sends when its arrows start at song time <paramref name="start"/>: every moment
        /// it can still reach (a jump two arrows).
        /// </summary>
        public int ArrowsFrom(double start)
        {
            var first = start + Lead - 1e-9;
            return Notes != null ? Notes.Where(n => n.Time >= first).Sum(n => n.IsJump ? 2 : 1) : Times.Count(t => t >= first);
        }
    }
}
