namespace TugBeat.Analysis;

/// <summary>
/// Lanes for a chart's notes from the height of each note: within the phrase around a note (four seconds either way)
/// the lowest notes take lane 0 and the highest lane 3, so a rising line rises across the lanes and a repeated phrase
/// comes back as the same pattern. A note that sounds as the last did (the same chord struck again) keeps its lane,
/// and one that moves never takes a lane on the other side of the last. The strongest notes on a beat that are not
/// one of a run of like notes become jumps where the difficulty allows one, the second arrow a lane away.
/// </summary>
public static class ChartLanes
{
    public const int Lanes = 4;

    /// <summary>Seconds either side of a note whose pitches set its phrase's range.</summary>
    public const double Phrase = 4;

    /// <summary>
    /// How alike (<see cref="NoteSound.Similarity"/>) a note must sound to the last to be the same note or chord
    /// struck again: a riff's repeated chord keeps its lane, as a player's hand would stay on its fret.
    /// </summary>
    public const double Same = 0.9;

    public static List<ChartNote> Assign(IReadOnlyList<ChartOnsets.Place> places, double jumpShare, int seed)
    {
        ArgumentNullException.ThrowIfNull(places);
        var notes = new List<ChartNote>(places.Count);
        var from = 0;
        var to = 0;
        var pitches = new List<double>();
        var jumpFloor = JumpFloor(places, jumpShare);
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            while (places[from].Time < place.Time - Phrase)
            {
                from++;
            }

            while (to < places.Count && places[to].Time <= place.Time + Phrase)
            {
                to++;
            }

            pitches.Clear();
            for (var j = from; j < to; j++)
            {
                pitches.Add(places[j].Pitch);
            }

            pitches.Sort();
            var lo = pitches[(int)(0.1 * (pitches.Count - 1))];
            var hi = pitches[(int)(0.9 * (pitches.Count - 1))];
            var lane = hi - lo < 1e-6 ? Drawn(seed, i) : Math.Clamp((int)Math.Floor(Lanes * (place.Pitch - lo) / (hi - lo)), 0, Lanes - 1);
            if (notes.Count > 0)
            {
                // A note that sounds as the last did keeps its lane; one that moves takes a lane on its side.
                var last = notes[^1].Lane;
                var move = place.Pitch - places[i - 1].Pitch;
                if (move == 0 || NoteSound.Similarity(place.Sound, places[i - 1].Sound) >= Same)
                {
                    lane = last;
                }
                else if (Math.Sign(lane - last) != Math.Sign(move))
                {
                    lane = Math.Clamp(last + Math.Sign(move), 0, Lanes - 1);
                }
            }

            var jump = -1;
            if (place.Level == 0 && jumpFloor is { } floor && MusicChart.Score(place) >= floor && !Repeated(places, i))
            {
                jump = lane == Lanes - 1 ? lane - 1 : lane + 1;
            }

            notes.Add(new ChartNote(place.Time, lane, jump));
        }

        return notes;
    }

    /// <summary>Whether the note at <paramref name="i"/> sounds as the one before or after it does: a chord struck again and again.</summary>
    private static bool Repeated(IReadOnlyList<ChartOnsets.Place> places, int i) =>
        (i > 0 && NoteSound.Similarity(places[i].Sound, places[i - 1].Sound) >= Same)
        || (i + 1 < places.Count && NoteSound.Similarity(places[i].Sound, places[i + 1].Sound) >= Same);

    /// <summary>A lane drawn from the seed where the music does not choose one (a phrase on one pitch), the same for the same seed and note.</summary>
    private static int Drawn(int seed, int note)
    {
        var x = (uint)((seed * 0x9E3779B1) ^ (note * 0x85EBCA77));
        x ^= x >> 15;
        x *= 0x2C1B3C6D;
        x ^= x >> 12;
        return (int)(x % Lanes);
    }

    /// <summary>The score a note on a beat needs to become a jump, so about <paramref name="share"/> of all notes are; null for none.</summary>
    private static double? JumpFloor(IReadOnlyList<ChartOnsets.Place> places, double share)
    {
        var wanted = (int)Math.Round(places.Count * share);
        if (wanted == 0)
        {
            return null;
        }

        var scores = places.Where(p => p.Level == 0).Select(MusicChart.Score).OrderDescending().ToList();
        return scores.Count == 0 ? null : scores[Math.Min(wanted, scores.Count) - 1];
    }
}
