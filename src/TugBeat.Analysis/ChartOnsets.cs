namespace TugBeat.Analysis;

/// <summary>
/// The places a chart may put an arrow: the sixteenth grid laid between the song's beats, each place holding the
/// strongest attack (a drum, a picked or strummed note: the broad-band envelope) and the strongest note start (a new
/// pitch, even one played legato: the semitone envelope) that fall nearer to it than to its neighbours. A held note or
/// chord rises once, where it starts, so it gives one place and no more.
/// </summary>
public static class ChartOnsets
{
    /// <summary>
    /// A place holds a note when its attack and its note start, each in its envelope's deviations, add up to this:
    /// weaker ones are the song's texture (a ride, a strum's tail), not something played.
    /// </summary>
    public const double Floor = 2;

    /// <summary>Seconds after a place where its note's body is read: past the attack's noise.</summary>
    private const double BodyFrom = 0.03;

    /// <summary>Seconds after a place where its note's body ends at the latest (sooner when the next sixteenth comes first).</summary>
    private const double BodyTo = 0.12;

    /// <summary>
    /// One place on the grid: its time, metrical level (0 beat, 1 eighth, 2 sixteenth), onset strength, the height of
    /// its note (a MIDI note, <see cref="NoteSound.Height"/>), its sixteenth from the song's first beat
    /// (<see cref="Slot"/> / 16 is the four-beat bar it falls in), and what sounds in its body, to tell a note struck
    /// again from a new one.
    /// </summary>
    public readonly record struct Place(double Time, int Level, double Strength, double Pitch, int Slot, float[] Sound);

    /// <summary>The grid's places that hold an onset, in time order.</summary>
    public static List<Place> Find(OnsetEnvelope envelope, NoteSpectrum notes, IReadOnlyList<double> beats)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(beats);
        var places = new List<Place>();
        if (beats.Count < 2)
        {
            return places;
        }

        var attacks = new PeakCursor(envelope.Values, 3);
        var starts = new PeakCursor(notes.Flux, 2);
        for (var i = 0; i < beats.Count; i++)
        {
            // The last beat is a place of its own, with no sixteenths after it.
            var last = i + 1 == beats.Count;
            var step = (last ? beats[i] - beats[i - 1] : beats[i + 1] - beats[i]) / 4;
            for (var k = 0; k < (last ? 1 : 4); k++)
            {
                var time = beats[i] + (k * step);
                var attack = attacks.Strongest(envelope.FrameOf(time - (step / 2)), envelope.FrameOf(time + (step / 2)));
                var start = starts.Strongest(notes.FrameOf(time - (step / 2)), notes.FrameOf(time + (step / 2)));
                var strength = attack + start;
                if (strength >= Floor)
                {
                    // The note is read in its body, past its attack and before the next sixteenth can sound.
                    var body = notes.Body(time + BodyFrom, time + Math.Max(BodyFrom, Math.Min(BodyTo, step)));
                    places.Add(new Place(time, k == 0 ? 0 : k == 2 ? 1 : 2, strength, NoteSound.Height(body), (4 * i) + k, body));
                }
            }
        }

        return places;
    }

    /// <summary>Walks forward through an envelope's peaks, giving the strongest in each window asked for (windows come in time order).</summary>
    private sealed class PeakCursor(double[] values, int reach)
    {
        private readonly List<int> peaks = Peaks(values, reach);
        private int next;

        public double Strongest(double from, double to)
        {
            while (next < peaks.Count && peaks[next] < from)
            {
                next++;
            }

            var best = 0.0;
            for (var q = next; q < peaks.Count && peaks[q] < to; q++)
            {
                best = Math.Max(best, values[peaks[q]]);
            }

            return best;
        }
    }

    /// <summary>Frames that are the highest within ±<paramref name="reach"/> frames and above nothing.</summary>
    private static List<int> Peaks(double[] onset, int reach)
    {
        var peaks = new List<int>();
        for (var i = 0; i < onset.Length; i++)
        {
            if (onset[i] <= 0)
            {
                continue;
            }

            var top = true;
            for (var j = Math.Max(0, i - reach); j <= Math.Min(onset.Length - 1, i + reach) && top; j++)
            {
                top = onset[j] < onset[i] || (onset[j] == onset[i] && j >= i);
            }

            if (top)
            {
                peaks.Add(i);
            }
        }

        return peaks;
    }
}
