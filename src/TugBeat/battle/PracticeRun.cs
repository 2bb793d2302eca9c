using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// A practice run while it plays: its plan, the section it loops and the stretched voice that plays it. The battle runs
/// on one unbroken line of practice time, the song seconds of the first pass and then a section's length more for each
/// loop after it, so the battle's clock never goes back; <see cref="Place"/> maps a moment of it back to the loop and
/// the song time it stands for.
/// </summary>
public sealed class PracticeRun
{
    public PracticeRun(PracticePlan plan, BarsSection section, StretchedVoice voice)
    {
        Plan = plan ?? throw new ArgumentNullException(nameof(plan));
        Section = section ?? throw new ArgumentNullException(nameof(section));
        Voice = voice ?? throw new ArgumentNullException(nameof(voice));
    }

    public PracticePlan Plan { get; }

    public BarsSection Section { get; }

    public StretchedVoice Voice { get; }

    /// <summary>Song seconds of one loop.</summary>
    public double LoopSeconds => Section.End - Section.Start;

    /// <summary>The practice time at which the last loop ends: the run's end; infinity for an endless run.</summary>
    public double EndTime => Plan.Endless ? double.PositiveInfinity : Section.End + ((Plan.Loops - 1) * LoopSeconds);

    /// <summary>The practice time the voice stands at <paramref name="realTime"/> on the world's real clock.</summary>
    public double TimeAt(double realTime)
    {
        var (seconds, loop) = Voice.SongSecondsAt(realTime);
        return seconds + ((loop - 1) * LoopSeconds);
    }

    /// <summary>The loop (from 1) and the song seconds of practice time <paramref name="time"/> within the section.</summary>
    public (int Loop, double SongSeconds) Place(double time)
    {
        if (time < Section.End || LoopSeconds <= 0)
        {
            return (1, time);
        }

        var loops = 1 + Math.Floor((time - Section.Start) / LoopSeconds);
        var loop = (int)Math.Min(Plan.Endless ? int.MaxValue : Plan.Loops, loops);
        return (loop, time - ((loop - 1) * LoopSeconds));
    }
}
