using TugBeat.Analysis;
using TugBeat.Library;

namespace TugBeat.Tests.Library;

/// <summary>What the list shows of an analysed song: its preview point, its stars and its steadiness.</summary>
public sealed class SongFactsTests
{
    private const int Rate = 8000;

    private static List<double> Beats(double period, double seconds) =>
        [.. Enumerable.Range(0, (int)((seconds - 0.25) / period)).Select(i => 0.25 + (i * period))];

    /// <summary>A quiet hum, with a loud, busy stretch (a knock on every beat over a louder tone) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float[] Song(double seconds, double from, double to)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            var loud = t >= from && t < to;
            var sinceBeat = (t - 0.25 + 10) % 0.5;
            var knock = loud && sinceBeat < 0.08 ? 0.6 * Math.Exp(-sinceBeat / 0.01) : 0;
            samples[i] = (float)(((loud ? 0.3 : 0.05) * Math.Sin(2 * Math.PI * 220 * t)) + knock);
        }

        return samples;
    }

    [Fact]
    public void The_preview_starts_on_the_bar_where_the_loud_busy_stretch_begins()
    {
        var beats = Beats(0.5, 90);
        var start = PreviewPoint.Choose(Song(90, 40.25, 70), Rate, beats);

        Assert.InRange(start, 40.24, 55.26);
        Assert.Equal(0, beats.IndexOf(start) % PreviewPoint.BeatsPerBar);
    }

    [Theory]
    [InlineData(14.0, 0.5)]     // shorter than a preview and a second: from the start
    [InlineData(60.0, 0.0)]     // no beats found: from the start
    public void A_song_too_short_or_without_bars_previews_from_its_start(double seconds, double period)
    {
        var beats = period > 0 ? Beats(period, seconds) : [];
        Assert.Equal(0, PreviewPoint.Choose(Song(seconds, 0, seconds), Rate, beats));
    }

    [Theory]
    [InlineData(60, 0, 1)]      // a beat a second
    [InlineData(120, 0, 2)]
    [InlineData(120, 1, 4)]     // half-beats
    [InlineData(120, 2, 4)]     // quarter-beats would come 0.125 s apart: halved back to half-beats
    [InlineData(180, 0, 3)]
    [InlineData(180, 2, 3)]     // too fast even for half-beats (0.17 s apart): one a beat, as easy
    [InlineData(300, 1, 5)]     // five arrows a second and more: five stars at most
    public void Stars_count_the_arrows_a_second_of_the_chart_that_plays(double bpm, int difficulty, int stars) =>
        Assert.Equal(stars, SongFacts.StarsOf(Beats(60 / bpm, 60), difficulty));

    [Theory]
    [InlineData(false, new[] { 1, 3, 5 })]     // the charts from the music: 1, 3 and 6 arrows a second over their notes
    [InlineData(true, new[] { 2, 4, 4 })]      // on the beat at 120 BPM: beats, half-beats, half-beats again
    public void The_stars_shown_are_those_of_the_chart_a_battle_plays(bool onBeat, int[] shown)
    {
        var beats = new BeatAnalysis(60, 120, 0.25, true, Beats(0.5, 60));
        IReadOnlyList<ChartNote> Chart(double gap) => [.. Enumerable.Range(0, (int)(40 / gap) + 1).Select(i => new ChartNote(10 + (i * gap), 0))];

        var facts = SongFacts.Of("00ff", beats, 0, [Chart(1), Chart(1 / 3.0), Chart(1 / 6.0)]);

        Assert.Equal(shown, SongFacts.StarsShown(facts.Stars, onBeat));
    }

    [Fact]
    public void A_song_whose_music_charts_were_never_counted_shows_no_music_stars_and_is_read_again()
    {
        var beats = new BeatAnalysis(60, 120, 0.25, true, Beats(0.5, 60));
        var facts = SongFacts.Of("00ff", beats, 0, charts: null);

        Assert.Empty(SongFacts.StarsShown(facts.Stars, onBeat: false));
        Assert.Equal([2, 4, 4], SongFacts.StarsShown(facts.Stars, onBeat: true));
        Assert.False(new LibrarySong { Path = "song.wav", Title = "song", Bpm = 120, PreviewSeconds = 0, Stars = facts.Stars }.Analysed);
        Assert.True(new LibrarySong { Path = "song.wav", Title = "song", Bpm = 120, PreviewSeconds = 0, Stars = [2, 4, 4, 1, 3, 5] }.Analysed);
    }

    [Fact]
    public void Steadiness_is_one_for_a_machines_beats_and_falls_as_they_wander()
    {
        var random = new Random(4);
        var even = Beats(0.5, 60);
        var wandering = even.Select((b, i) => b + (i % 2 == 0 ? 0 : 0.1 * (random.NextDouble() - 0.5))).ToList();

        Assert.Equal(1, SongFacts.SteadinessOf(even));
        Assert.InRange(SongFacts.SteadinessOf(wandering), 0.8, 0.97);
        Assert.Equal(0, SongFacts.SteadinessOf([1.0, 2.0]));
    }
}
