namespace TugBeat.Analysis;

/// <summary>
/// A song's chart made from its music: arrows on the onsets of the sixteenth grid, the strongest first and those on the
/// beat before those off it, never closer than the difficulty allows. Each easier difficulty keeps a share of the
/// notes of the one above, so a player who moves up meets the same song with more in it. The lanes follow the line of
/// what is played. The chart depends only on the samples, the beats, the difficulty and the seed.
/// </summary>
public static class MusicChart
{
    /// <summary>
    /// How much a place's metrical level adds to its onset's strength when notes are chosen: beat, eighth, sixteenth.
    /// An onset on a sixteenth between the eighths is most often a drum's ghost note, a strum's tail or an echo, and
    /// far less often something a player would play than one on the beat.
    /// </summary>
    private static readonly double[] LevelWeight = [2, 1.5, 0.5];

    /// <summary>
    /// How much more of its onsets a stretch keeps per unit of log level above the song's middle (and fewer below):
    /// a chorus played harder than its verse is busier to play, as people chart it.
    /// </summary>
    private const double LoudnessWeight = 0.3;

    /// <summary>The most a stretch's share is raised by its loudness, and the least it is lowered to (a quiet intro still has notes).</summary>
    private const double LoudnessMost = 1.6;

    private const double LoudnessLeast = 0.4;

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
        ArgumentNullException.ThrowIfNull(notes);
        var places = ChartOnsets.Find(envelope, notes, beats);
        var charts = new List<ChartNote>[ChartDifficulty.Hardest + 1];
        var chosen = places;
        var loudness = StretchWeights(notes, beats);
        for (var d = ChartDifficulty.Hardest; d >= ChartDifficulty.Easiest; d--)
        {
            // The loudness shapes the hardest chart only; the easier ones thin it evenly, so the shape carries down.
            chosen = Choose(chosen, ChartDifficulty.Keep(d), ChartDifficulty.MinGap(d), d == ChartDifficulty.Hardest ? loudness : null);
            charts[d] = ChartLanes.Assign(chosen, ChartDifficulty.Jumps(d), seed);
        }

        return charts;
    }

    /// <summary>Sixteenths (two four-beat bars) of the song that keep their own share of notes when a difficulty thins the one above.</summary>
    public const int Stretch = 32;

    /// <summary>
    /// The strongest <paramref name="share"/> of <paramref name="places"/>, two bars at a time (each stretch's share
    /// times its <paramref name="weights"/> entry, when given), taken strongest first (by strength and metrical level)
    /// and skipping any closer than <paramref name="minGap"/> to one already taken; in time order. Strengths are
    /// compared in steps of a quarter octave, and places alike go by where they fall in the bar, so a riff played again
    /// is thinned the same way again.
    /// </summary>
    public static List<ChartOnsets.Place> Choose(IReadOnlyList<ChartOnsets.Place> places, double share, double minGap, IReadOnlyList<double>? weights = null)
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

            var stretch = places[start].Slot / Stretch;
            var weight = weights != null && stretch < weights.Count ? weights[stretch] : 1;
            var wanted = Math.Min(end - start, (int)Math.Round((end - start) * share * weight));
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

    /// <summary>
    /// Each stretch's weight from how loud the notes' range (<see cref="NoteSpectrum"/>'s bands) sounds in it against
    /// the song's middle stretch, between <see cref="LoudnessLeast"/> and <see cref="LoudnessMost"/>, scaled so the song
    /// as a whole keeps its share.
    /// </summary>
    private static double[] StretchWeights(NoteSpectrum notes, IReadOnlyList<double> beats)
    {
        const int beatsPerStretch = Stretch / 4;
        var count = beats.Count / beatsPerStretch + 1;
        var levels = new double[count];
        for (var k = 0; k < count; k++)
        {
            var from = Math.Max(0, (int)notes.FrameOf(beats[Math.Min(beats.Count - 1, k * beatsPerStretch)]));
            var to = Math.Min(notes.Frames, (int)notes.FrameOf(beats[Math.Min(beats.Count - 1, (k + 1) * beatsPerStretch)]));
            double sum = 0;
            for (var f = from; f < to; f++)
            {
                foreach (var level in notes.Levels(f))
                {
                    sum += level;
                }
            }

            levels[k] = to > from ? sum / ((to - from) * NoteSpectrum.Bands) : 0;
        }

        var middle = levels.Order().ElementAt(count / 2);
        var weights = levels.Select(l => Math.Clamp(Math.Exp(LoudnessWeight * (l - middle)), LoudnessLeast, LoudnessMost)).ToArray();
        var mean = weights.Average();
        return [.. weights.Select(w => w / mean)];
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
