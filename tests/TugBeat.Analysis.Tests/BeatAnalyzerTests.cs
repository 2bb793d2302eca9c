/*
 * Runs the beat analyzer on synthesized songs whose beat times are known and scores its answer
 * against them. Each song test builds the true beats, renders them to audio with noise or other
 * sounds on top, then compares tempo, offset and beat list. Steady songs must come back as one
 * constant grid, even when played loosely, while a tempo ramp must not. The remaining tests cover
 * input that cannot be analysed, progress reports and cancelling.
 */
namespace TugBeat.Analysis.Tests;

public class BeatAnalyzerTests
{
    /// <summary>
    /// Keep each first beat below one beat period, 60 / bpm, because the test expects the offset in
    /// that range: at 176 BPM the period is 0.341 s, and 0.31 still fits. Loud off-beat sounds
    /// tempt the analyzer to double the tempo.
    /// </summary>
    public static TheoryData<Hit, double, double, double, double, double> SteadySongs => new()
    {
        // hit, bpm, first beat (s), noise level, off-beat hat level, off-beat chord level
        { Hit.Click, 120, 0.0, 0, 0, 0 },
        { Hit.Click, 97, 0.213, 0, 0, 0 },
        { Hit.Click, 143, 0.377, 0.05, 0, 0 },
        { Hit.Click, 174, 0.101, 0, 0, 0 },
        { Hit.Click, 66, 0.52, 0.02, 0, 0 },
        { Hit.Kick, 128, 0.05, 0, 0, 0 },
        { Hit.Kick, 90, 0.4, 0.08, 0, 0 },
        { Hit.Kick, 160, 0.25, 0.03, 0, 0 },
        { Hit.Kick, 120, 0.3, 0.02, 0.5, 0 },
        { Hit.Kick, 124, 0.11, 0.02, 0.9, 0 },
        { Hit.Kick, 95, 0.11, 0.02, 0.9, 0 },
        { Hit.Click, 185, 0.05, 0.02, 0, 0 },
        { Hit.Kick, 122, 0.2, 0.01, 1.2, 0.8 },
        { Hit.Kick, 126, 0.07, 0.01, 1.5, 1.2 },
        { Hit.KickSnare, 172, 0.13, 0.02, 0, 0 },
        { Hit.KickSnare, 176, 0.31, 0.02, 0.4, 0 },
        { Hit.KickSnare, 100, 0.08, 0.02, 0.4, 0 },
        { Hit.TwoStep, 172, 0.21, 0.02, 0, 0 },
        { Hit.TwoStep, 168, 0.04, 0.02, 0.4, 0 },
        { Hit.TwoStep, 158, 0.1, 0.01, 0.5, 0 },
    };

    [Theory]
    [MemberData(nameof(SteadySongs))]
    public void A_steady_song_gets_its_tempo_offset_and_beats(Hit hit, double bpm, double offset, double noise, double hats, double stabs)
    {
        const double seconds = 40;
        // Equal start and end tempos make a steady song; the ramp test passes two different ones.
        var truth = Synth.Beats(bpm, bpm, offset, seconds);
        var audio = Synth.Render(truth, hit, seconds, noise, hats, stabs);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        Assert.True(result.Constant, $"found the tempo drifting at {result.Bpm:0.00} BPM");
        // Allows 0.05 %, so 119.94 to 120.06 at 120 BPM. Half or double the tempo fails too.
        Assert.InRange(result.Bpm, bpm * 0.9995, bpm * 1.0005);
        // The error is taken around the beat period: with a true offset of 0 and a 0.5 s beat, a
        // result of 0.499 s is 1 ms early, not 499 ms late.
        var phaseError = Circular.PhaseError(result.OffsetSeconds, offset, 60 / bpm);
        Assert.True(phaseError <= 0.010, $"offset {result.OffsetSeconds * 1000:0.0} ms, truth {offset * 1000:0.0} ms");
        Assert.True(result.OffsetSeconds >= 0 && result.OffsetSeconds < 60 / bpm, "the offset is the first grid beat from the start");
        // The score falls for missed beats and for extra ones: finding just every second beat
        // gives precision 1 and recall 0.5, so about 0.67.
        var f = BeatScore.FMeasure(result.Beats, truth);
        Assert.True(f >= 0.95, $"beat F {f:0.000}");
    }

    [Theory]
    [InlineData(Hit.Kick, 170, 0.12, 0.045)]
    [InlineData(Hit.KickSnare, 150, 0.3, 0.035)]
    [InlineData(Hit.KickSnare, 140, 0.2, 0.045)]
    [InlineData(Hit.Click, 96, 0.05, 0.03)]
    public void A_played_beat_that_wanders_around_a_steady_tempo_keeps_one_grid(Hit hit, double bpm, double offset, double jitter)
    {
        const double seconds = 60;
        var truth = Synth.Beats(bpm, bpm, offset, seconds);
        // The jitter goes to the renderer and not into the true beats, so the result is held to
        // the regular grid and not to the played times.
        var audio = Synth.Render(truth, hit, seconds, 0.02, 0, jitter: jitter);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        Assert.True(result.Constant, $"found the tempo drifting at {result.Bpm:0.00} BPM");
        Assert.InRange(result.Bpm, bpm * 0.9995, bpm * 1.0005);

        // The played beats' own average sits a few milliseconds off the exact grid.
        Assert.True(Circular.PhaseError(result.OffsetSeconds, offset, 60 / bpm) <= 0.020, $"offset {result.OffsetSeconds * 1000:0.0} ms, truth {offset * 1000:0.0} ms");
        Assert.True(BeatScore.FMeasure(result.Beats, truth) >= 0.95);
    }

    [Fact]
    public void A_tempo_ramp_is_flagged_and_followed_beat_by_beat()
    {
        const double seconds = 60;
        var truth = Synth.Beats(120, 132, 0.2, seconds);
        var audio = Synth.Render(truth, Hit.Kick, seconds, 0.02, 0);

        var result = BeatAnalyzer.Analyze(audio, Synth.Rate);

        Assert.False(result.Constant);
        // Any tempo within the ramp will do. The beat shrinks from 500 ms to about 455 ms, so a
        // single grid would slide off, and the beat list is what must follow.
        Assert.InRange(result.Bpm, 120, 132);
        var f = BeatScore.FMeasure(result.Beats, truth);
        Assert.True(f >= 0.95, $"beat F {f:0.000}");
    }

    [Theory]
    [InlineData(0, "silent")]
    [InlineData(2, "too short")]
    public void Silence_and_a_two_second_song_give_a_clear_message(double clickLevel, string words)
    {
        // The level only picks the case: 0 gives 30 s of zeros, long enough that length is not the
        // complaint, and anything above gives 2 s of clicks.
        var seconds = clickLevel > 0 ? 2.0 : 30.0;
        var audio = clickLevel > 0 ? Synth.Render(Synth.Beats(120, 120, 0, seconds), Hit.Click, seconds, 0, 0) : new float[(int)(seconds * Synth.Rate)];

        var error = Assert.Throws<AnalysisException>(() => BeatAnalyzer.Analyze(audio, Synth.Rate));

        Assert.Contains(words, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_rises_to_one_and_cancelling_stops_the_analysis()
    {
        var audio = Synth.Render(Synth.Beats(120, 120, 0, 30), Hit.Click, 30, 0, 0);
        var seen = new List<double>();

        BeatAnalyzer.Analyze(audio, Synth.Rate, seen.Add);

        Assert.True(seen.Count >= 3, "progress is reported along the way");
        // Compares the reports with their sorted copy, so equal neighbours pass but a step back
        // fails.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1.0, seen[^1]);

        using var cancel = new CancellationTokenSource();
        var reports = 0;
        Assert.ThrowsAny<OperationCanceledException>(() => BeatAnalyzer.Analyze(audio, Synth.Rate, _ =>
        {
            // Cancels from inside the second report. The full run gave at least three, so at least
            // one is left to be missed.
            if (++reports == 2)
            {
                cancel.Cancel();
            }
        }, cancel.Token));
        Assert.True(reports < seen.Count, "the analysis stopped soon after the cancel");
    }
}
