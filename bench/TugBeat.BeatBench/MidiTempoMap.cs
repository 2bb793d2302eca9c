namespace TugBeat.BeatBench;

/// <summary>
/// Reads what a Standard MIDI File says about time: the tempo changes and the ticks of every note-on, so the truth
/// beats of a song (one per quarter note, over the span its notes cover) can be laid out in seconds.
/// </summary>
public sealed class MidiTempoMap
{
    /// <summary>
    /// Ticks per quarter note; Read rejects the SMPTE form, so tick arithmetic can rely on this.
    /// </summary>
    private readonly int division;
    private readonly List<(long Tick, int MicrosPerQuarter)> tempos = [];

    private MidiTempoMap(int division) => this.division = division;

    private readonly List<(long Tick, int Pitch)> notes = [];

    /// <summary>
    /// Starts at the maximum so the first note-on lowers it; with no notes it stays above LastNote
    /// and Beats returns an empty list.
    /// </summary>
    public long FirstNote { get; private set; } = long.MaxValue;

    public long LastNote { get; private set; }

    public static MidiTempoMap Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 14 || bytes[0] != 'M' || bytes[1] != 'T' || bytes[2] != 'h' || bytes[3] != 'd')
        {
            throw new InvalidDataException("not a MIDI file");
        }

        var division = (bytes[12] << 8) | bytes[13];
        if ((division & 0x8000) != 0)
        {
            throw new InvalidDataException("SMPTE time division is not supported");
        }

        var map = new MidiTempoMap(division);
        // Chunks start after the eight-byte chunk head plus the header's own length: a length of 6
        // gives offset 14.
        var at = 8 + ((bytes[4] << 24) | (bytes[5] << 16) | (bytes[6] << 8) | bytes[7]);
        while (at + 8 <= bytes.Length)
        {
            var length = (bytes[at + 4] << 24) | (bytes[at + 5] << 16) | (bytes[at + 6] << 8) | bytes[at + 7];
            var isTrack = bytes[at] == 'M' && bytes[at + 1] == 'T' && bytes[at + 2] == 'r' && bytes[at + 3] == 'k';
            if (isTrack)
            {
                // A track cut short by the end of the file is read as far as it goes.
                map.ReadTrack(bytes.AsSpan(at + 8, Math.Min(length, bytes.Length - at - 8)));
            }

            at += 8 + length;
        }

        map.tempos.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        return map;
    }

    private void ReadTrack(ReadOnlySpan<byte> track)
    {
        long tick = 0;
        var at = 0;
        var status = 0;
        while (at < track.Length)
        {
            tick += Vlq(track, ref at);
            if (at >= track.Length)
            {
                break;
            }

            var b = track[at];
            if (b == 0xFF)
            {
                var type = track[at + 1];
                at += 2;
                var length = (int)Vlq(track, ref at);
                if (type == 0x51 && length == 3)
                {
                    tempos.Add((tick, (track[at] << 16) | (track[at + 1] << 8) | track[at + 2]));
                }

                at += length;
                continue;
            }

            if (b is 0xF0 or 0xF7)
            {
                at++;
                at += (int)Vlq(track, ref at);
                continue;
            }

            if ((b & 0x80) != 0)
            {
                status = b;
                at++;
            }

            var kind = status & 0xF0;
            var data = kind is 0xC0 or 0xD0 ? 1 : 2;
            if (kind == 0x90 && at + 1 < track.Length && track[at + 1] > 0)
            {
                FirstNote = Math.Min(FirstNote, tick);
                LastNote = Math.Max(LastNote, tick);
                notes.Add((tick, track[at]));
            }

            at += data;
        }
    }

    private static long Vlq(ReadOnlySpan<byte> data, ref int at)
    {
        long value = 0;
        while (at < data.Length)
        {
            var b = data[at++];
            // Seven bits per byte, high bit set on all but the last: 81 48 gives 128 + 72 = 200.
            value = (value << 7) | (uint)(b & 0x7f);
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        return value;
    }

    public double Seconds(long tick)
    {
        double seconds = 0;
        long from = 0;
        // Until the first tempo change, MIDI's default of 120 BPM holds.
        var micros = 500_000;
        foreach (var (t, m) in tempos)
        {
            if (t >= tick)
            {
                break;
            }

            // Closes the stretch at the old tempo: 960 ticks at 500,000 with division 480 add 1
            // second.
            seconds += (t - from) * micros / 1e6 / division;
            from = t;
            micros = m;
        }

        return seconds + ((tick - from) * micros / 1e6 / division);
    }

    /// <summary>The start of every note whose pitch lies from <paramref name="low"/> to <paramref name="high"/>, in seconds, with its pitch.</summary>
    public List<(double Seconds, int Pitch)> Notes(int low, int high) =>
        notes.Where(n => n.Pitch >= low && n.Pitch <= high).OrderBy(n => n.Tick).ThenBy(n => n.Pitch).Select(n => (Seconds(n.Tick), n.Pitch)).ToList();

    /// <summary>One beat per quarter note from the quarter at or before the first note to the last note.</summary>
    public List<double> Beats()
    {
        var beats = new List<double>();
        // Integer division rounds down to a quarter: with division 480, tick 1000 starts at 960.
        for (var tick = FirstNote / division * division; tick <= LastNote; tick += division)
        {
            beats.Add(Seconds(tick));
        }

        return beats;
    }

    /// <summary>The tempo in force over most of the notes' span, in BPM.</summary>
    public double MainBpm()
    {
        var beats = Beats();
        var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToList();
        // The median gap ignores short tempo excursions; fewer than two beats give 120.
        return gaps.Count == 0 ? 120 : 60 / gaps[gaps.Count / 2];
    }
}
