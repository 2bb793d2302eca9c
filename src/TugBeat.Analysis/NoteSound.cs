namespace TugBeat.Analysis;

/// <summary>
/// Reading a note's body (<see cref="NoteSpectrum.Body"/>) for its lane: how alike two notes sound, so a chord or note
/// struck again keeps its lane, and how high a note lies, so a line that climbs climbs the lanes. The height is the
/// centre of the semitones that stand out above their neighbours: in a mix the single strongest semitone jumps between
/// the bass, the guitar and the voice from one note to the next, while the centre of what stands out moves with the line.
/// </summary>
public static class NoteSound
{
    /// <summary>Semitones either side of a band that set the level it must stand out from.</summary>
    private const int Neighbours = 6;

    /// <summary>Cosine similarity of two bodies, -1 to 1; 0 when either is silent.</summary>
    public static double Similarity(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var k = 0; k < Math.Min(a.Length, b.Length); k++)
        {
            ab += a[k] * b[k];
            aa += a[k] * a[k];
            bb += b[k] * b[k];
        }

        return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>How high a body lies, as a MIDI note: the level-weighted centre of the bands above their neighbourhood; 0 for silence.</summary>
    public static double Height(ReadOnlySpan<float> body)
    {
        double sum = 0, weight = 0;
        for (var b = 0; b < body.Length; b++)
        {
            double around = 0;
            var count = 0;
            for (var c = Math.Max(0, b - Neighbours); c <= Math.Min(body.Length - 1, b + Neighbours); c++)
            {
                around += body[c];
                count++;
            }

            var stands = body[b] - (around / count);
            if (stands > 0)
            {
                sum += b * stands;
                weight += stands;
            }
        }

        return weight > 0 ? NoteSpectrum.LowestNote + (sum / weight) : 0;
    }
}
