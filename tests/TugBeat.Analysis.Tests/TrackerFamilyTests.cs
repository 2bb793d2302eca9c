/*
 * Runs the beat analyzer on synthesised grooves whose beat times are known in advance. Each test
 * builds the true beats with Synth, lets the groove named in its row render them to audio, and
 * scores the beats found against the same list. On top of the score, a steady groove must give one
 * section, a tempo step exactly two, and a ramp at least two that move in the right direction.
 */
namespace TugBeat.Analysis.Tests;

/// <summary>The grooves that mislead a tracker: swing, shuffle, triple and odd meters, triplet feel, and tempo changes.</summary>
public class TrackerFamilyTests
{
    public static TheoryData<string, double, double> SteadyGrooves => new()
    {
        // groove, bpm, first beat (s)
        { "straight", 118, 0.21 },
        { "swing 2:1", 132, 0.15 },
        { "swing 2:1", 96, 0.4 },
        { "swing 3:2", 112, 0.05 },
        { "12/8 shuffle", 84, 0.3 },
        { "12/8 shuffle", 120, 0.12 },
        { "waltz 3/4", 150, 0.25 },
        { "waltz 3/4", 96, 0.08 },
        { "5/4", 126, 0.33 },
        { "5/4", 100, 0.1 },
        { "6/8", 66, 0.2 },
        { "6/8", 92, 0.45 },
    };

    /// <summary>
    /// Rows pick a groove by its Name through Single, so a row whose name matches no groove here,
    /// or more than one, throws instead of testing the wrong thing.
    /// </summary>
    private static readonly Groove[] Grooves =
        [Groove.Straight, Groove.Swing21, Groove.Swing32, Groove.Shuffle128, Groove.Waltz, Groove.FiveFour, Groove.SixEight];

    [Theory]
    [MemberData(nameof(SteadyGrooves))]
    public void A_steady_groove_gets_one_grid_on_its_beats(string name, double bpm, double offset)
    {
        const double seconds = 40;
        var truth = Synth.Beats(bpm, bpm, offset, seconds);
        var audio = Grooves.Single(g => g.Name == name).Render(truth, seconds);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        // No BPM is asserted for a steady groove: the beats' score, the constant flag and the
        // single section decide.
        var f = BeatScore.AnyLevel(result.Beats, truth);
        Assert.True(f >= 0.95, $"any-level F {f:0.000} at {result.Bpm:0.0} BPM, offset {result.OffsetSeconds * 1000:0} ms");
        Assert.True(result.Constant, $"found the tempo drifting at {result.Bpm:0.00} BPM");
        Assert.Single(result.Sections);
    }

    public static TheoryData<string, double, double, double> Steps => new()
    {
        // groove, first bpm, second bpm, step time (s)
        { "straight", 100, 130, 30 },
        { "straight", 140, 112, 25 },
        { "swing 2:1", 120, 96, 30 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_tempo_step_gives_one_grid_per_steady_stretch(string name, double first, double second, double at)
    {
        const double seconds = 60;
        // The first tempo holds until the step time and the second from there to the end.
        var truth = Synth.StepBeats(first, 0.2, seconds, (at, second));
        var audio = Grooves.Single(g => g.Name == name).Render(truth, seconds);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        Assert.False(result.Constant);
        var f = BeatScore.AnyLevel(result.Beats, truth);
        Assert.True(f >= 0.95, $"any-level F {f:0.000}; sections {string.Join(", ", result.Sections)}");
        Assert.Equal(2, result.Sections.Count);
        // One percent either way: 100 BPM may be read as 99 to 101.
        Assert.InRange(result.Sections[0].Bpm, first * 0.99, first * 1.01);
        Assert.InRange(result.Sections[1].Bpm, second * 0.99, second * 1.01);
        // The change may be placed 1.5 s early or late, which is 2.5 beats at 100 BPM.
        Assert.InRange(result.Sections[1].Start, at - 1.5, at + 1.5);
    }

    [Theory]
    [InlineData("straight", 120, 132)]
    [InlineData("straight", 100, 84)]
    [InlineData("swing 2:1", 110, 124)]
    public void A_tempo_ramp_is_followed_beat_by_beat(string name, double from, double to)
    {
        const double seconds = 60;
        // Different tempos at the two ends make the beats speed up or slow down over the song.
        var truth = Synth.Beats(from, to, 0.2, seconds);
        var audio = Grooves.Single(g => g.Name == name).Render(truth, seconds);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        Assert.False(result.Constant);
        var f = BeatScore.AnyLevel(result.Beats, truth);
        Assert.True(f >= 0.95, $"any-level F {f:0.000}");
        // With a single section, the first and last would be the same one and the direction check
        // below would compare against zero.
        Assert.True(result.Sections.Count >= 2, "a ramp is told as stretches of rising or falling tempo");
        // Only the direction counts, not the size of the change: for 100 to 84 BPM the last
        // section must be slower than the first.
        Assert.Equal(Math.Sign(to - from), Math.Sign(result.Sections[^1].Bpm - result.Sections[0].Bpm));
    }
}
