using System.Globalization;

namespace TugBeat.Analysis;

/// <summary>
/// A song's whole bars, from its beats and the beats to a bar: where the practice screen draws its bar lines, and how a
/// section a player marks is snapped to whole bars or refused. A section is never cut to fit: one that starts before the
/// song, ends past it or is shorter than a bar is refused with a line that says so.
/// </summary>
public sealed class Bars
{
    /// <summary>A section edge this close to a bar line is on it (a drag or a typed time rarely lands on it exactly).</summary>
    public const double Tolerance = 0.001;

    private readonly double[] starts;

    private Bars(double[] starts, double end, int beatsPerBar, double songSeconds)
    {
        this.starts = starts;
        End = end;
        BeatsPerBar = beatsPerBar;
        SongSeconds = songSeconds;
    }

    /// <summary>Each whole bar's first beat, in seconds; bar n (from 1) is <c>Starts[n - 1]</c>.</summary>
    public IReadOnlyList<double> Starts => starts;

    /// <summary>Where the last whole bar ends.</summary>
    public double End { get; }

    public int Count => starts.Length;

    public int BeatsPerBar { get; }

    public double SongSeconds { get; }

    /// <summary>
    /// The whole bars of <paramref name="beats"/> (ascending seconds), the first on beat <paramref name="firstDownbeat"/>.
    /// A bar is whole when all its beats were found and it ends within the song; the last one ends where the next
    /// downbeat would fall, a beat gap after its last beat, so a song that stops on its final bar still has that bar.
    /// </summary>
    public static Bars FromBeats(IReadOnlyList<double> beats, int beatsPerBar, double songSeconds, int firstDownbeat = 0)
    {
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentOutOfRangeException.ThrowIfLessThan(beatsPerBar, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(beatsPerBar, 16);
        ArgumentOutOfRangeException.ThrowIfNegative(firstDownbeat);
        if (!(songSeconds > 0) || !double.IsFinite(songSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(songSeconds), songSeconds, "a song lasts a time above 0");
        }

        for (var i = 0; i < beats.Count; i++)
        {
            if (!double.IsFinite(beats[i]) || (i > 0 && !(beats[i] > beats[i - 1])))
            {
                throw new ArgumentException($"beat {i} ({beats[i]} s) is not after the one before it", nameof(beats));
            }
        }

        var found = new List<double>();
        var end = 0.0;
        for (var first = firstDownbeat; first + beatsPerBar - 1 < beats.Count; first += beatsPerBar)
        {
            // With no beat after the bar (and none before it to measure a gap by) its end is unknown: not a whole bar.
            var last = first + beatsPerBar - 1;
            var barEnd = last + 1 < beats.Count ? beats[last + 1] : last > 0 ? beats[last] + (beats[last] - beats[last - 1]) : double.PositiveInfinity;
            if (barEnd > songSeconds + Tolerance)
            {
                break;
            }

            found.Add(beats[first]);
            end = barEnd;
        }

        return new Bars([.. found], end, beatsPerBar, songSeconds);
    }

    /// <summary>Where bar <paramref name="index"/> (from 0) ends: the next bar's start, or <see cref="End"/>.</summary>
    public double EndOf(int index) => index + 1 < starts.Length ? starts[index + 1] : End;

    /// <summary>
    /// The section from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/> widened to whole bars: from the start
    /// of the bar it starts in to the end of the bar it ends in. Before the first bar or after the last (an intro or an
    /// outro with no steady beat) it snaps to the first or last bar; it must still lie in the song and last a bar.
    /// </summary>
    public BarsChoice Choose(double fromSeconds, double toSeconds)
    {
        if (!double.IsFinite(fromSeconds) || !double.IsFinite(toSeconds))
        {
            return BarsChoice.Refuse("a section is given in seconds or in bar numbers");
        }

        if (!(toSeconds > fromSeconds))
        {
            return BarsChoice.Refuse(Text($"the section must end after it starts ({fromSeconds:0.0#} s to {toSeconds:0.0#} s)"));
        }

        if (fromSeconds < 0)
        {
            return BarsChoice.Refuse(Text($"the section starts at {fromSeconds:0.0#} s, before the song does"));
        }

        if (toSeconds > SongSeconds + Tolerance)
        {
            return BarsChoice.Refuse(Text($"the section ends at {toSeconds:0.0#} s, past the song's end at {SongSeconds:0.0#} s"));
        }

        if (starts.Length == 0)
        {
            return BarsChoice.Refuse("the song has no whole bar to practise");
        }

        var first = Math.Max(0, LastStartingBy(fromSeconds + Tolerance));
        var last = FirstEndingBy(toSeconds - Tolerance);
        if (fromSeconds >= End - Tolerance || toSeconds <= starts[0] + Tolerance || last < first)
        {
            return BarsChoice.Refuse(Text($"the section holds no whole bar: the song's bars run from {starts[0]:0.0#} s to {End:0.0#} s"));
        }

        var bar = EndOf(first) - starts[first];
        if (toSeconds - fromSeconds < bar - Tolerance)
        {
            return BarsChoice.Refuse(Text($"the section lasts {toSeconds - fromSeconds:0.0#} s, shorter than one bar ({bar:0.0#} s)"));
        }

        return new BarsChoice(Section(first, last), null);
    }

    /// <summary>The section of bars <paramref name="firstBar"/> to <paramref name="lastBar"/>, counted from 1, both included.</summary>
    public BarsChoice ChooseBars(int firstBar, int lastBar)
    {
        if (starts.Length == 0)
        {
            return BarsChoice.Refuse("the song has no whole bar to practise");
        }

        if (firstBar < 1)
        {
            return BarsChoice.Refuse(Text($"bars are counted from 1 (got bar {firstBar})"));
        }

        if (lastBar < firstBar)
        {
            return BarsChoice.Refuse(Text($"the section must end after it starts (bar {firstBar} to bar {lastBar})"));
        }

        if (lastBar > starts.Length)
        {
            return BarsChoice.Refuse(Text($"the song has {starts.Length} whole bars: bar {lastBar} is past its end"));
        }

        return new BarsChoice(Section(firstBar - 1, lastBar - 1), null);
    }

    private BarsSection Section(int first, int last)
    {
        var leadIn = first > 0 ? starts[first - 1] : starts[0] - (EndOf(0) - starts[0]);
        return new BarsSection(first + 1, last + 1, starts[first], EndOf(last), leadIn);
    }

    /// <summary>The last bar that starts at or before <paramref name="seconds"/>, or -1.</summary>
    private int LastStartingBy(double seconds)
    {
        var at = Array.BinarySearch(starts, seconds);
        return at >= 0 ? at : ~at - 1;
    }

    /// <summary>The first bar that ends at or after <paramref name="seconds"/>, or the last bar.</summary>
    private int FirstEndingBy(double seconds)
    {
        for (var i = Math.Max(0, LastStartingBy(seconds)); i < starts.Length; i++)
        {
            if (EndOf(i) >= seconds)
            {
                return i;
            }
        }

        return starts.Length - 1;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
