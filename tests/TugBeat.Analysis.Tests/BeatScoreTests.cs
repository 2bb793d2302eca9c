/*
 * Scores found beats against a steady 120 BPM grid with beats at 0.25 s, 0.75 s and so on up to 30
 * s. The strict F-measure is pinned down first: how far a beat may lie off, that extra beats cost
 * precision, and where counting starts. The last test scores the same found beats both strictly
 * and with the any-level score.
 */
namespace TugBeat.Analysis.Tests;

public class BeatScoreTests
{
    private static readonly List<double> Truth = BeatAnalysis.GridBeats(120, 0.25, 0, 30);

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.069, 1.0)]
    [InlineData(0.071, 0.0)]
    [InlineData(-0.03, 1.0)]
    public void Beats_count_within_seventy_milliseconds(double shift, double expected)
    {
        Assert.Equal(expected, BeatScore.FMeasure(Truth.Select(t => t + shift).ToList(), Truth), 6);
    }

    [Fact]
    public void A_true_beat_is_matched_once_and_the_first_five_seconds_do_not_count()
    {
        var twice = Truth.Concat(Truth.Select(t => t + 0.01)).Order().ToList();
        var scored = Truth.Count(t => t >= 5);

        // Every found beat past 5 s twice: recall 1, precision 1/2.
        Assert.Equal(2 * 0.5 / 1.5, BeatScore.FMeasure(twice, Truth), 6);
        // Moves only the uncounted beats: the last one goes from 4.75 to 4.95 s, still before 5 s.
        var wrongStart = Truth.Select(t => t < 5 ? t + 0.2 : t).ToList();
        Assert.Equal(1.0, BeatScore.FMeasure(wrongStart, Truth), 6);
        Assert.True(scored > 40);
    }

    [Theory]
    [InlineData(2.0, 0.0)]
    [InlineData(0.5, 0.0)]
    [InlineData(1.0, 0.25)]
    public void Any_level_forgives_double_half_and_off_beat(double speed, double shift)
    {
        var period = 0.5 / speed;
        var found = BeatAnalysis.GridBeats(120 * speed, 0.25 + shift, 0, 30);

        // Double speed halves precision, half speed halves recall: both give F = 2/3. Off-beats
        // miss altogether.
        Assert.True(BeatScore.FMeasure(found, Truth) < 0.7, $"plain F of period {period} shift {shift}");
        // One beat at either end may fall outside the other list's span.
        Assert.True(BeatScore.AnyLevel(found, Truth) >= 0.98, $"any-level F of period {period} shift {shift}");
    }
}
