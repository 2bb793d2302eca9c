namespace TugBeat.Analysis.Tests;

public class BarsTests
{
    /// <summary>120 BPM from 0.5 s in a 10 s song, 4 beats to a bar: whole bars at 0.5, 2.5, 4.5 and 6.5 s, ending at 8.5 s.</summary>
    private static readonly Bars Song = Bars.FromBeats(Beats(0.5, 0.5, 19), 4, 10);

    public static TheoryData<double, double, int, int, string?> Sections => new()
    {
        // from, to (seconds), first and last bar it snaps to, or the refusal a player reads
        { 0.5, 2.5, 1, 1, null },
        { 1.0, 4.0, 1, 2, null },
        { 0.0, 3.0, 1, 2, null },
        { 7.0, 10.0, 4, 4, null },
        { 2.4995, 4.5004, 2, 2, null },
        { 0.5, 8.5, 1, 4, null },
        { 3.0, 4.0, 0, 0, "the section lasts 1.0 s, shorter than one bar (2.0 s)" },
        { 5.0, 10.5, 0, 0, "the section ends at 10.5 s, past the song's end at 10.0 s" },
        { -1.0, 3.0, 0, 0, "the section starts at -1.0 s, before the song does" },
        { 4.0, 3.0, 0, 0, "the section must end after it starts (4.0 s to 3.0 s)" },
        { 4.0, 4.0, 0, 0, "the section must end after it starts (4.0 s to 4.0 s)" },
        { 8.6, 10.0, 0, 0, "the section holds no whole bar: the song's bars run from 0.5 s to 8.5 s" },
        { double.NaN, 3.0, 0, 0, "a section is given in seconds or in bar numbers" },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void A_section_in_seconds_widens_to_whole_bars_or_is_refused_never_cut(double from, double to, int first, int last, string? refusal)
    {
        var choice = Song.Choose(from, to);

        Assert.Equal(refusal, choice.Refusal);
        if (refusal == null)
        {
            var section = choice.Section!;
            Assert.Equal((first, last), (section.FirstBar, section.LastBar));
            Assert.Equal(Song.Starts[first - 1], section.Start);
            Assert.Equal(Song.EndOf(last - 1), section.End);
            Assert.True(section.Start <= Math.Max(from, Song.Starts[0]) + Bars.Tolerance && section.End >= Math.Min(to, Song.End) - Bars.Tolerance,
                "the bars hold everything the player marked that has bars");
        }
        else
        {
            Assert.Null(choice.Section);
        }
    }

    public static TheoryData<int, int, double, double, double, string?> BarNumbers => new()
    {
        // first and last bar (from 1), start, end and lead-in start, or the refusal
        { 1, 4, 0.5, 8.5, -1.5, null },
        { 2, 3, 2.5, 6.5, 0.5, null },
        { 4, 4, 6.5, 8.5, 4.5, null },
        { 0, 2, 0, 0, 0, "bars are counted from 1 (got bar 0)" },
        { 3, 2, 0, 0, 0, "the section must end after it starts (bar 3 to bar 2)" },
        { 2, 5, 0, 0, 0, "the song has 4 whole bars: bar 5 is past its end" },
    };

    [Theory]
    [MemberData(nameof(BarNumbers))]
    public void A_section_in_bar_numbers_starts_after_a_bar_of_lead_in(int first, int last, double start, double end, double leadIn, string? refusal)
    {
        var choice = Song.ChooseBars(first, last);

        Assert.Equal(refusal, choice.Refusal);
        if (refusal == null)
        {
            Assert.Equal(new BarsSection(first, last, start, end, leadIn), choice.Section);
        }
    }

    public static TheoryData<double[], int, double, int, double[], double> BarLines => new()
    {
        // beats, beats to a bar, song length, first downbeat: bar starts and where the last whole bar ends
        { Beats(0.5, 0.5, 19), 4, 10, 0, [0.5, 2.5, 4.5, 6.5], 8.5 },
        { Beats(0.5, 0.5, 19), 4, 10, 1, [1.0, 3.0, 5.0, 7.0], 9.0 },
        { Beats(0.5, 0.5, 19), 3, 10, 0, [0.5, 2.0, 3.5, 5.0, 6.5, 8.0], 9.5 },

        // The song stops on the last beat of its fourth bar: the bar still counts, a beat gap after that beat, when it fits.
        { Beats(0.5, 0.5, 16), 4, 8.5, 0, [0.5, 2.5, 4.5, 6.5], 8.5 },
        { Beats(0.5, 0.5, 16), 4, 8.4, 0, [0.5, 2.5, 4.5], 6.5 },

        // A drifting tempo: the bars follow the beats as found.
        { [0.0, 0.5, 1.1, 1.6, 2.3, 2.8, 3.5, 4.0, 4.8], 2, 6, 0, [0.0, 1.1, 2.3, 3.5], 4.8 },
        { [0.2], 1, 6, 0, [], 0 },
        { [], 4, 6, 0, [], 0 },
    };

    [Theory]
    [MemberData(nameof(BarLines))]
    public void Bars_start_on_every_downbeat_and_only_whole_bars_count(double[] beats, int beatsPerBar, double seconds, int downbeat, double[] starts, double end)
    {
        var bars = Bars.FromBeats(beats, beatsPerBar, seconds, downbeat);

        Assert.Equal(starts, bars.Starts);
        Assert.Equal(end, bars.End, 9);
    }

    [Fact]
    public void A_song_without_a_whole_bar_refuses_every_section_and_beats_out_of_order_are_an_error()
    {
        var none = Bars.FromBeats([0.5, 1.0], 4, 10);

        Assert.Equal("the song has no whole bar to practise", none.Choose(0, 5).Refusal);
        Assert.Equal("the song has no whole bar to practise", none.ChooseBars(1, 1).Refusal);
        Assert.Throws<ArgumentException>(() => Bars.FromBeats([1.0, 0.5, 2.0], 4, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => Bars.FromBeats([1.0], 0, 10));
    }

    private static double[] Beats(double first, double gap, int count) => Enumerable.Range(0, count).Select(k => first + (k * gap)).ToArray();
}
