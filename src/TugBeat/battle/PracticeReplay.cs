using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The notes of a practice run: the battle's own chart, as its generator wrote it for the whole song (stepped ahead
/// silently from the song's start, so the same seed gives the same arrows), cut to those whose target falls in the
/// section and sent again on each loop at the same place in it. Each note keeps its rise, lane and side; no-fail turns
/// off only its pull on a miss. The turns of a call-and-answer battle come back with the notes they were given to, so
/// the camera follows them as in the battle. Loops are laid out as they come, so an endless run never ends its list.
/// </summary>
public sealed class PracticeReplay
{
    private readonly List<(double Spawn, Note Note)> loopNotes = [];
    private readonly IReadOnlyList<(double At, bool PlayerTurn)> turns;
    private readonly List<(int Loop, double SongSeconds)> places = [];
    private readonly double length;
    private readonly int loops;
    private readonly bool noFail;

    /// <param name="chart">Every note the battle's generator sent, in order, at the song times it sent them.</param>
    /// <param name="loops">How many times the section plays; <see cref="PracticePlan.EndlessLoops"/> for until stopped.</param>
    /// <param name="turns">The battle's turn changes, at the song times its generator made them (none outside a challenge).</param>
    public PracticeReplay(IReadOnlyList<Note> chart, BarsSection section, int loops, bool noFail, IReadOnlyList<(double At, bool PlayerTurn)>? turns = null)
    {
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentNullException.ThrowIfNull(section);
        ArgumentOutOfRangeException.ThrowIfNegative(loops);
        this.noFail = noFail;
        this.loops = loops;
        this.turns = turns ?? [];
        length = section.End - section.Start;
        foreach (var note in chart)
        {
            // A note on the bar line that ends the section is the next bar's downbeat, one on its start is the section's.
            if (note.Time >= section.Start - Bars.Tolerance && note.Time < section.End - Bars.Tolerance)
            {
                loopNotes.Add((note.SpawnTime, note));
            }
        }

        if (length <= 0)
        {
            throw new ArgumentException("a practice section lasts a bar at least", nameof(section));
        }

        loopNotes.Sort(BySpawn);
        NotesPerLoop = loopNotes.Count;
    }

    /// <summary>The section's notes, sent once per loop.</summary>
    public int NotesPerLoop { get; }

    /// <summary>When the first note appears, in practice time: where the battle's generator starts.</summary>
    public double FirstSpawn(double fallback) => loopNotes.Count > 0 ? Math.Min(loopNotes[0].Spawn, fallback) : fallback;

    /// <summary>The loop and the song seconds of a note this replay sent, by its number in the battle; null for another.</summary>
    public (int Loop, double SongSeconds)? PlaceOf(Note note)
    {
        ArgumentNullException.ThrowIfNull(note);
        return note.Index >= 0 && note.Index < places.Count ? places[note.Index] : null;
    }

    /// <summary>The generator's run: waits on the battle's clock for each note's moment and puts it into its lane then.</summary>
    public IEnumerator<Wait> Run(BattleModel model, Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(clock);
        if (loopNotes.Count == 0)
        {
            yield break;
        }

        // A loop's first arrows rise during the end of the one before: each loop is merged in once its first could be next.
        var pending = new List<(double Spawn, Note Note, int Loop)>(loopNotes.Count * 2);
        var nextLoop = 1;
        bool? playerTurn = null;
        while (true)
        {
            while ((loops == PracticePlan.EndlessLoops || nextLoop <= loops)
                && (pending.Count == 0 || loopNotes[0].Spawn + ((nextLoop - 1) * length) <= pending[0].Spawn))
            {
                var shift = (nextLoop - 1) * length;
                foreach (var (spawn, note) in loopNotes)
                {
                    pending.Add((spawn + shift, note, nextLoop));
                }

                pending.Sort(static (a, b) => a.Spawn != b.Spawn ? a.Spawn.CompareTo(b.Spawn) : a.Note.Index.CompareTo(b.Note.Index));
                nextLoop++;
            }

            if (pending.Count == 0)
            {
                yield break;
            }

            var (at, next, loop) = pending[0];
            pending.RemoveAt(0);
            var wait = at - clock();
            if (wait > 0)
            {
                yield return Wait.RealSeconds(wait);
            }

            // The turn the battle had when its generator sent this note: the camera turns with the arrows.
            if (TurnAt(next.SpawnTime) is { } turn && turn != playerTurn)
            {
                playerTurn = turn;
                ((IArrowLanes)model).TurnChanged(turn);
            }

            places.Add((loop, next.Time));
            model.Place(next.Kind, next.Direction, next.Rise, model.Rules.StartY, at, next.MissPulls && !noFail, next.MissCounts);
        }
    }

    /// <summary>Whose turn it was at song time <paramref name="songTime"/> by the battle's last change at or before it; null before any.</summary>
    private bool? TurnAt(double songTime)
    {
        bool? turn = null;
        foreach (var (at, player) in turns)
        {
            if (at > songTime + 1e-9)
            {
                break;
            }

            turn = player;
        }

        return turn;
    }

    private static int BySpawn((double Spawn, Note Note) a, (double Spawn, Note Note) b) =>
        a.Spawn != b.Spawn ? a.Spawn.CompareTo(b.Spawn) : a.Note.Index.CompareTo(b.Note.Index);
}
