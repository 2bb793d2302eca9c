using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The notes of a practice run: the battle's own chart, as its generator wrote it for the whole song (stepped ahead
/// silently from the song's start, so the same seed gives the same arrows), cut to those whose target falls in the
/// section and sent again on each loop at the same place in it. Each note keeps its rise, lane and side; no-fail turns
/// off only its pull on a miss.
/// </summary>
public sealed class PracticeReplay
{
    private readonly List<(double Spawn, Note Note, int Loop)> schedule = [];
    private readonly List<(int Loop, double SongSeconds)> places = [];
    private readonly bool noFail;

    /// <param name="chart">Every note the battle's generator sent, in order, at the song times it sent them.</param>
    public PracticeReplay(IReadOnlyList<Note> chart, BarsSection section, int loops, bool noFail)
    {
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentNullException.ThrowIfNull(section);
        this.noFail = noFail;
        var length = section.End - section.Start;
        for (var loop = 1; loop <= loops; loop++)
        {
            foreach (var note in chart)
            {
                // A note on the bar line that ends the section is the next bar's downbeat, one on its start is the section's.
                if (note.Time >= section.Start - Bars.Tolerance && note.Time < section.End - Bars.Tolerance)
                {
                    schedule.Add((note.SpawnTime + ((loop - 1) * length), note, loop));
                }
            }
        }

        // A loop's first arrows rise during the end of the one before: the whole run in the order they appear.
        schedule.Sort((a, b) => a.Spawn != b.Spawn ? a.Spawn.CompareTo(b.Spawn) : a.Note.Index.CompareTo(b.Note.Index));
        NotesPerLoop = loops > 0 ? schedule.Count / loops : 0;
    }

    /// <summary>The section's notes, sent once per loop.</summary>
    public int NotesPerLoop { get; }

    /// <summary>When the first note appears, in practice time: where the battle's generator starts.</summary>
    public double FirstSpawn(double fallback) => schedule.Count > 0 ? Math.Min(schedule[0].Spawn, fallback) : fallback;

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
        foreach (var (spawn, note, loop) in schedule)
        {
            var wait = spawn - clock();
            if (wait > 0)
            {
                yield return Wait.RealSeconds(wait);
            }

            places.Add((loop, note.Time));
            model.Place(note.Kind, note.Direction, note.Rise, model.Rules.StartY, spawn, note.MissPulls && !noFail, note.MissCounts);
        }
    }
}
