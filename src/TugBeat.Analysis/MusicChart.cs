namespace TugBeat.Analysis;

/// <summary>
/// A song's chart made from its music: arrows on the onsets of the sixteenth grid, the strongest first and those on the
/// beat before those off it, never closer than the difficulty allows. Each easier difficulty keeps a share of the
/// notes of the one above, so a player who moves up meets the same song with more in it. The lanes follow the line of
/// what is played. The chart depends only on the samples, the beats, the difficulty and the seed.
/// </summary>
public static class MusicChart
{
    /// <summary>How much a place's metrical level adds to its onset's strength when notes are chosen: beat, eighth, sixteenth.</summary>
    private static readonly double[] LevelWeight = [2, 1.5, 1];

    /// <summary>The chart of one difficulty.</summary>
    public static List<ChartNote> Build(ReadOnlySpan<float> mono, int sampleRate, IReadOnlyList<double> beats, int difficulty, int seed)
    {
        var envelope = OnsetEnvelope.Compute(mono, sampleRate, null, default);
        var notes = NoteSpectrum.Compute(mono, sampleRate);
        return Build(envelope, notes, beats, seed)[ChartDifficulty.Clamp(difficulty)];
    }

    /// <summary>The charts of every difficulty, easiest first, from an envelope already computed.</summary>
    public static List<ChartNote>[] Build(OnsetEnvelope envelope, NoteSpectrum notes, IReadOnlyList<double> beats, int seed)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(beats);
        var places = ChartOnsets.Find(envelope, notes, beats);
        var charts = new List<ChartNote>[ChartDifficulty.Hardest + 1];
        var chosen = places;
        for (var d = ChartDifficulty.Hardest; d >= ChartDifficulty.Easiest; d--)
        {
            chosen = Choose(chosen, ChartDifficulty.Keep(d), ChartDifficulty.MinGap(d));
            charts[d] = ChartLanes.Assign(chosen, ChartDifficulty.Jumps(d), seed);
        }

        return charts;
    }

    /// <summary>
    /// The strongest <paramref name="share"/> of <paramref name="places"/> (by strength and metrical level), taken
    /// strongest first and skipping any closer than <paramref name="minGap"/> to one already taken; in time order.
    /// </summary>
    /// <summary>Sixteenths (two four-beat bars) of the song that keep their own share of notes when a difficulty thins the one above.</summary>
    public const int Stretch = 32;

    /// <summary>
    /// The strongest <paramref name="share"/> of <paramref name="places"/>, two bars at a time, taken strongest first
    /// (by strength and metrical level) and skipping any closer than <paramref name="minGap"/> to one already taken; in
    /// time order. Strengths are compared in steps of a quarter octave, and places alike go by where they fall in the
    /// bar, so a riff played again is thinned the same way again.
    /// </summary>
    public static List<ChartOnsets.Place> Choose(IReadOnlyList<ChartOnsets.Place> places, double share, double minGap)
    {
        ArgumentNullException.ThrowIfNull(places);
        var taken = new bool[places.Count];

        // Each stretch keeps its own share, so the chart thins evenly and its density rises and falls with the music's.
        for (var start = 0; start < places.Count;)
        {
            var end = start;
            while (end < places.Count && places[end].Slot / Stretch == places[start].Slot / Stretch)
            {
                end++;
            }

            var wanted = (int)Math.Round((end - start) * share);
            var count = 0;
            var order = Enumerable.Range(start, end - start)
                .OrderByDescending(i => Math.Round(4 * Math.Log2(Score(places[i]))))
                .ThenBy(i => places[i].Slot % 16)
                .ThenBy(i => i);
            foreach (var i in order)
            {
                if (count >= wanted)
                {
                    break;
                }

                if (Clear(places, taken, i, minGap))
                {
                    taken[i] = true;
                    count++;
                }
            }

            start = end;
        }

        return places.Where((_, i) => taken[i]).ToList();
    }

    public static double Score(ChartOnsets.Place place) => place.Strength * LevelWeight[place.Level];

    /// <summary>Whether no place already taken lies within <paramref name="minGap"/> of place <paramref name="i"/>.</summary>
    private static bool Clear(IReadOnlyList<ChartOnsets.Place> places, bool[] taken, int i, double minGap)
    {
        var time = places[i].Time;
        for (var j = i - 1; j >= 0 && time - places[j].Time < minGap - 1e-6; j--)
        {
            if (taken[j])
            {
                return false;
            }
        }

        for (var j = i + 1; j < places.Count && places[j].Time - time < minGap - 1e-6; j++)
        {
            if (taken[j])
            {
                return false;
            }
        }

        return true;
    }
}
