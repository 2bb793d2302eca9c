namespace TugBeat.Tests.Battle.Rules;

/// <summary>Where a song battle's arrows reach their targets, from the song's beats and the difficulty.</summary>
public class SongChartTests
{
    public static TheoryData<double, int, int, double> Grids => new()
    {
        // bpm, difficulty, arrows per beat, first gap
        { 120, 0, 1, 0.5 },
        { 120, 1, 2, 0.25 },
        { 120, 2, 2, 0.25 },      // quarter-beats of 120 BPM are 0.125 s apart: too close, half-beats instead
        { 60, 2, 4, 0.25 },
        { 200, 1, 1, 0.3 },       // half-beats of 200 BPM are 0.15 s apart: beats only
        { 75, 2, 4, 0.2 },        // exactly the shortest gap is still allowed
        { 150.001, 1, 2, 30 / 150.001 },  // and a hair under it, as a tempo found at 150 BPM has
        { 151, 1, 1, 60.0 / 151 },        // but not a millisecond under
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_steady_grid_is_split_as_far_as_the_tempo_allows(double bpm, int difficulty, int perBeat, double gap)
    {
        var period = 60 / bpm;
        var beats = Enumerable.Range(0, 9).Select(i => 1.5 + (i * period)).ToList();

        var arrivals = SongChart.Arrivals(beats, difficulty);

        Assert.Equal((8 * perBeat) + 1, arrivals.Count);
        Assert.Equal(1.5, arrivals[0], 9);
        Assert.Equal(beats[^1], arrivals[^1], 9);
        Assert.Equal(gap, arrivals[1] - arrivals[0], 9);
        Assert.All(beats, b => Assert.Contains(arrivals, a => Math.Abs(a - b) < 1e-9));
        Assert.All(arrivals.Zip(arrivals.Skip(1)), p => Assert.True(p.Second - p.First >= ArrowPace.MinPause - SongChart.GapSlack));
    }

    [Fact]
    public void Drifting_beats_are_split_where_each_beat_really_is()
    {
        // A tempo that speeds up: each gap is halved on its own, not on one average period.
        double[] beats = [1.0, 1.6, 2.1, 2.5];

        Assert.Equal([1.0, 1.3, 1.6, 1.85, 2.1, 2.3, 2.5], SongChart.Arrivals(beats, 1).Select(a => Math.Round(a, 9)));
    }

    [Fact]
    public void No_beats_give_no_arrows_and_one_beat_one()
    {
        Assert.Empty(SongChart.Arrivals([], 2));
        Assert.Equal([4.0], SongChart.Arrivals([4.0], 2));
    }

    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(1.2, 0.2)]
    [InlineData(1.8, 0.2)]
    [InlineData(0.0, 1.0)]
    [InlineData(9.0, 6.0)]
    public void The_distance_to_the_nearest_beat_looks_both_ways(double at, double distance) =>
        Assert.Equal(distance, new BeatList([1.0, 2.0, 3.0]).DistanceToNearest(at), 9);

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0 - 1e-10, 1.0)]  // a hair before a beat is on it
    [InlineData(1.0 + 1e-7, 2.0)]
    [InlineData(2.5, 3.0)]
    [InlineData(3.0, 3.0)]
    [InlineData(3.01, double.PositiveInfinity)]
    public void The_next_beat_is_the_first_at_or_after_and_there_is_none_past_the_last(double at, double next) =>
        Assert.Equal(next, new BeatList([1.0, 2.0, 3.0]).NextAtOrAfter(at));

    [Fact]
    public void An_empty_list_has_no_beat_anywhere_and_beats_must_ascend()
    {
        var none = new BeatList([]);
        Assert.Equal(double.PositiveInfinity, none.NextAtOrAfter(0));
        Assert.Equal(double.PositiveInfinity, none.DistanceToNearest(0));
        Assert.Throws<ArgumentException>(() => new BeatList([1.0, 0.5]));
        Assert.Throws<ArgumentException>(() => new BeatList([1.0, double.NaN]));
    }

    [Fact]
    public void The_beat_error_of_a_song_counts_beats_and_half_beats_as_on_and_quarter_beats_a_quarter_off()
    {
        double[] beats = [1.0, 2.0, 3.0];
        var halves = SongChart.HalfBeats(beats);

        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.0], halves.Times);
        Assert.All(SongChart.Moments(beats, 1).Times, t => Assert.Equal(0, halves.DistanceToNearest(t), 9));
        Assert.Equal(0.25, SongChart.Moments(beats, 2).Times.Max(halves.DistanceToNearest), 9);
    }
}
