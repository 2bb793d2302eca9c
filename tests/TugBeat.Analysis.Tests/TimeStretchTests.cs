/*
 * Checks the streaming time stretch for pitch, level, length, removal of folded highs, hit timing,
 * independence from chunk sizes, section looping and refusals. Most tests make a signal, run it
 * through the Stretch helper, which writes and reads in turn until the stretch reports that it is
 * finished, and compare the result with what the rate predicts. The section test drains a
 * TimeStretchSection through Pass with one reused block. Stereo samples are interleaved, so a
 * frame count is the array length divided by the channels.
 */
namespace TugBeat.Analysis.Tests;

public class TimeStretchTests
{
    private const int Rate = Synth.Rate;

    public static TheoryData<double, TimeStretchMode> Rates()
    {
        var data = new TheoryData<double, TimeStretchMode>();
        // The modes come from the enum, so a new one joins these cases by itself; the tone test
        // expects anything other than KeepPitch to shift the pitch with the rate.
        foreach (var mode in Enum.GetValues<TimeStretchMode>())
        {
            foreach (var rate in new[] { 0.5, 0.75, 0.95, 1.0, 1.25, 1.5 })
            {
                data.Add(rate, mode);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_tone_keeps_its_pitch_and_level_or_follows_the_rate_and_lasts_one_over_the_rate(double rate, TimeStretchMode mode)
    {
        // A different tone on each side: the channels must come out where they went in.
        const double seconds = 3;
        var tone = Tones(seconds, 440, 660, 0.5);

        var output = Stretch(tone, 2, rate, mode, [4096]);

        // The length must be right to the frame: 3 s in at rate 0.75 gives 4 s out.
        Assert.Equal(Math.Round(tone.Length / 2 / rate), output.Length / 2);
        // When the pitch follows the rate, 1.5 turns 440 Hz into 660 Hz and 660 Hz into 990 Hz;
        // with KeepPitch the factor is 1.
        var expected = mode == TimeStretchMode.KeepPitch ? 1 : rate;
        var left = Frequency(Channel(output, 2, 0));
        var right = Frequency(Channel(output, 2, 1));
        Assert.InRange(left, 440 * expected * 0.99, 440 * expected * 1.01);
        Assert.InRange(right, 660 * expected * 0.99, 660 * expected * 1.01);

        // The splices neither dip nor swell the level (a 10 ms RMS of a 0.5 sine is 0.354), from the very first sample.
        var mono = Channel(output, 2, 0);
        // A 10 ms window need not hold whole cycles (220 Hz gives 2.2), so even a perfect sine
        // ripples a little, and the 10 % margin has to cover that. The loop stops a tenth of a
        // second before the end.
        var window = Rate / 100;
        for (var at = 0; at + window <= mono.Length - (Rate / 10); at += window)
        {
            var rms = Math.Sqrt(mono.AsSpan(at, window).ToArray().Average(s => (double)s * s));
            Assert.InRange(rms, 0.354 * 0.9, 0.354 * 1.1);
        }
    }

    [Theory]
    [InlineData(0.5, 10000, 0)]
    [InlineData(1.0, 10000, 0)]
    [InlineData(1.5, 10000, 0)]
    [InlineData(1.5, 18000, -70)]
    [InlineData(1.25, 20000, -50)]
    public void Resampling_passes_the_highs_that_fit_and_removes_those_that_would_fold_back(double rate, double hz, double decibels)
    {
        // Sped up by 1.5, 18 kHz would be 27 kHz, past the 22.05 kHz a recording holds: it would come back at 17.1 kHz.
        var tone = Enumerable.Range(0, Rate).Select(i => (float)Math.Sin(2 * Math.PI * hz * i / Rate)).ToArray();

        var output = Stretch(tone, 1, rate, TimeStretchMode.PitchFollowsRate, [4096]);

        // Only the middle half is measured, so the abrupt start and end of the tone don't weigh on
        // the level.
        var middle = output.AsSpan(output.Length / 4, output.Length / 2).ToArray();
        // The level is relative to a full-scale sine, whose RMS is the square root of 0.5. The
        // 1e-12 keeps the logarithm finite for pure silence, which then reads as -240 dB.
        var level = 20 * Math.Log10((Math.Sqrt(middle.Average(s => (double)s * s)) / Math.Sqrt(0.5)) + 1e-12);
        // An expected 0 means the tone must pass within half a decibel either way; a negative
        // value is a ceiling that the remainder must stay under.
        Assert.True(decibels == 0 ? Math.Abs(level) <= 0.5 : level <= decibels, $"{hz / 1000} kHz at rate {rate} comes out at {level:0.0} dB");
    }

    [Theory]
    [InlineData(0.5, 160)]
    [InlineData(0.75, 120)]
    [InlineData(1.25, 100)]
    [InlineData(1.5, 96)]
    public void The_beats_found_in_a_stretched_song_are_at_the_rate_times_its_tempo(double rate, double bpm)
    {
        const double seconds = 30;
        // The same tempo at both ends makes a steady song. After stretching, the rows should read
        // 80, 90, 125 and 144 BPM.
        var truth = Synth.Beats(bpm, bpm, 0.25, seconds);
        var song = Synth.Render(truth, Hit.KickSnare, seconds, 0.02, 0.4);

        var stretched = Stretch(song, 1, rate, TimeStretchMode.KeepPitch, [1000, 3000, 256]);
        var found = BeatAnalyzer.Analyze(stretched, Rate);

        Assert.True(found.Constant, $"found the tempo drifting at {found.Bpm:0.00} BPM");
        Assert.InRange(found.Bpm, bpm * rate * 0.995, bpm * rate * 1.005);

        // Each beat is heard where the rate puts it, within 20 ms.
        var moved = truth.Select(t => t / rate).ToList();
        // At rate 0.5 the first beat moves from 0.25 s to 0.5 s. The grid is compared by phase, so
        // an offset that names another beat of the same grid still passes.
        Assert.True(Circular.PhaseError(found.OffsetSeconds, moved[0], found.Period) <= 0.020,
            $"grid at {found.OffsetSeconds * 1000:0} ms, beats moved to {moved[0] * 1000 % (found.Period * 1000):0} ms");
        Assert.True(BeatScore.FMeasure(found.Beats, moved) >= 0.95);
    }

    [Theory]
    [InlineData(TimeStretchMode.KeepPitch, 0.5)]
    [InlineData(TimeStretchMode.KeepPitch, 0.75)]
    [InlineData(TimeStretchMode.KeepPitch, 1.25)]
    [InlineData(TimeStretchMode.KeepPitch, 1.5)]
    [InlineData(TimeStretchMode.PitchFollowsRate, 0.5)]
    [InlineData(TimeStretchMode.PitchFollowsRate, 1.5)]
    public void Each_drum_hit_starts_where_the_rate_puts_it(TimeStretchMode mode, double rate)
    {
        // Clicks a little over half a second apart, so they fall on every part of the stretch's pieces in turn.
        const double seconds = 20;
        // Times are rounded to whole samples, so the rendered hits have exact positions to compare
        // with. The last one falls at about 18.3 s, inside the 20 s song.
        var hits = Enumerable.Range(0, 36).Select(k => Math.Round((0.3 + (k * 0.5137)) * Rate) / Rate).ToList();
        var song = Synth.Render(hits, Hit.Click, seconds, 0, 0);

        var output = Stretch(song, 1, rate, mode, [2048]);

        // A hit starts where its sound first reaches 30 % of its peak.
        var errors = hits.Select(t =>
        {
            // The search window runs from 40 ms before the due time to 40 ms after it. The first
            // hit is due at 0.2 s at the earliest (0.3 / 1.5), so the slice can't start below
            // zero, and hits stay at least 0.34 s apart, so it holds just one.
            var due = (int)Math.Round(t / rate * Rate);
            var near = output.AsSpan(due - (Rate / 25), 2 * Rate / 25).ToArray();
            var peak = near.Max(Math.Abs);
            var start = Array.FindIndex(near, s => Math.Abs(s) >= 0.3 * peak);
            // Taking off the 40 ms lead leaves a signed error in milliseconds: positive is late,
            // negative is early.
            return (start - (Rate / 25)) * 1000.0 / Rate;
        }).ToList();
        // Early and late errors cancel in the average, so this catches a constant shift, while the
        // next check catches a single stray hit.
        Assert.True(Math.Abs(errors.Average()) <= 3, $"hits start {errors.Average():0.0} ms off on average");
        Assert.True(errors.Max(Math.Abs) <= 8, $"a hit starts {errors.MaxBy(Math.Abs):0.0} ms off");
    }

    [Theory]
    [InlineData(TimeStretchMode.KeepPitch, 0.65)]
    [InlineData(TimeStretchMode.KeepPitch, 1.35)]
    [InlineData(TimeStretchMode.PitchFollowsRate, 0.65)]
    [InlineData(TimeStretchMode.PitchFollowsRate, 1.35)]
    public void The_output_is_the_same_whatever_the_chunks_it_is_fed_and_read_in(TimeStretchMode mode, double rate)
    {
        var song = Synth.Render(Synth.Beats(128, 128, 0.1, 4), Hit.Kick, 4, 0.05, 0.5);
        // The right channel carries its own sine, so a chunk boundary that mixed up the channels
        // would show.
        var stereo = song.SelectMany((s, i) => new[] { s, (float)Math.Sin(i * 0.01) * 0.3f }).ToArray();

        var whole = Stretch(stereo, 2, rate, mode, [stereo.Length]);
        // Sizes are in frames. The very small ones force the stretch to carry its state over many
        // calls, and the outputs are then compared without any tolerance.
        var pieces = Stretch(stereo, 2, rate, mode, [1, 7, 300, 4096, 2, 10000, 63]);

        Assert.Equal(whole, pieces);
    }

    [Theory]
    [InlineData(TimeStretchMode.KeepPitch)]
    [InlineData(TimeStretchMode.PitchFollowsRate)]
    public void A_section_plays_from_its_first_frame_loops_the_same_each_time_and_allocates_nothing_once_warm(TimeStretchMode mode)
    {
        var song = Tones(6, 220, 330, 0.4).Select(s => (short)Math.Round(s * 32767)).ToArray();
        var section = new TimeStretchSection(song, 2, Rate, Rate, 4 * Rate, 0.8, mode);
        var block = new float[2 * 512];

        var first = Pass(section, block);
        section.Restart();
        var second = Pass(section, block);

        Assert.Equal(section.OutputFrames, first.Length / 2);
        Assert.Equal(first, second);
        // Index 2 * Rate is the left sample of frame Rate, one second into the song, which is
        // where the section begins.
        Assert.Equal(song[2 * Rate] / 32768f, first[0], 3);

        // Each pass reads about 300 blocks, so anything a block allocates shows in every pass; the runtime's own one-off
        // allocations (a method compiled again, optimised, while it runs) land in one pass at most, and leave the others at 0.
        var passes = new List<long>();
        for (var pass = 0; pass < 5; pass++)
        {
            section.Restart();
            // The count starts after Restart, so only the reads are measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The block holds 512 stereo frames; a shorter read means the section has ended, which
            // the IsFinished check confirms.
            while (section.Read(block) == 512)
            {
            }

            passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(section.IsFinished);
        }

        Assert.True(passes.Min() == 0, $"bytes allocated per pass: {string.Join(", ", passes)}");
    }

    /// <summary>
    /// NaN is false in every comparison with the limits, so a check for "below 0.5 or above 1.5"
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.49)]
    [InlineData(1.51)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_rate_out_of_range_is_refused_with_a_clear_message(double rate)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Create(2, Rate, rate, TimeStretchMode.KeepPitch));

        Assert.Equal("rate", error.ParamName);
        Assert.StartsWith("the rate must be from 0.5 to 1.5 (got ", error.Message, StringComparison.Ordinal);
        // .NET appends the parameter name to the exception's message, so that is cut off before
        // comparing. RateProblem must give the same text for a bad rate and null for a good one,
        // both limits included.
        Assert.Equal(error.Message.Split(" (Parameter")[0], TimeStretch.RateProblem(rate));
        Assert.Null(TimeStretch.RateProblem(0.5));
        Assert.Null(TimeStretch.RateProblem(1.5));
    }

    [Theory]
    [InlineData(1.0, -1, 0.95)]
    [InlineData(1.0, 2, 1.1)]
    [InlineData(0.55, -1, 0.5)]
    [InlineData(0.5, -1, null)]
    [InlineData(1.5, 1, null)]
    [InlineData(0.77, 1, 0.8)]
    [InlineData(1.45, 0, 1.45)]
    public void A_rate_control_steps_by_a_twentieth_on_the_grid_and_refuses_past_the_ends(double rate, int steps, double? expected)
    {
        // A step lands on multiples of 0.05 instead of adding to an uneven rate: 0.77 one step up
        // is 0.8, not 0.82. Null means there is no step left in that direction.
        Assert.Equal(expected, TimeStretch.StepRate(rate, steps));
    }

    [Fact]
    public void Input_after_the_end_and_torn_frames_are_refused()
    {
        var stretch = TimeStretch.Create(2, Rate, 1.1, TimeStretchMode.KeepPitch);

        // Three floats are not a whole number of stereo frames. This comes before Complete, after
        // which even a whole frame is refused, with another exception type.
        Assert.Throws<ArgumentException>(() => stretch.Write(new float[3]));
        stretch.Complete();
        Assert.Throws<InvalidOperationException>(() => stretch.Write(new float[2]));

        // An empty section plays as nothing at all.
        Assert.Equal(0, stretch.Read(new float[64]));
        Assert.True(stretch.IsFinished);
    }

    /// <summary>Streams <paramref name="input"/> through a stretch, writing and reading in turn by the given chunk sizes.</summary>
    internal static float[] Stretch(float[] input, int channels, double rate, TimeStretchMode mode, int[] chunks)
    {
        var stretch = TimeStretch.Create(channels, Rate, rate, mode);
        var output = new List<float>();
        var buffer = new float[16384 * channels];
        var at = 0;
        var turn = 0;
        while (!stretch.IsFinished)
        {
            // Chunk sizes are in frames and are used in rotation; one size serves both the write
            // and the read of a turn.
            var chunk = chunks[turn++ % chunks.Length];
            if (at < input.Length)
            {
                var frames = Math.Min(chunk, (input.Length - at) / channels);
                // Write returns the frames it took, which may be fewer than offered; the position
                // moves only by those, and the rest is offered again next turn.
                at += stretch.Write(input.AsSpan(at, frames * channels)) * channels;
            }
            else
            {
                // This runs on every turn after the input is used up, until the output is drained,
                // so Complete must accept repeated calls.
                stretch.Complete();
            }

            // Reads are capped at the buffer's 16384 frames, even when the chunk is the whole
            // input.
            var read = stretch.Read(buffer.AsSpan(0, Math.Min(chunk, 16384) * channels));
            output.AddRange(buffer.AsSpan(0, read * channels));
        }

        return [.. output];
    }

    private static float[] Pass(TimeStretchSection section, float[] block)
    {
        var output = new List<float>();
        int read;
        // Read returns frames, hence the factor of two for stereo. The block is overwritten by the
        // next read, so its samples are copied out first.
        while ((read = section.Read(block)) > 0)
        {
            output.AddRange(block.AsSpan(0, read * 2));
        }

        return [.. output];
    }

    private static float[] Tones(double seconds, double left, double right, double level)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = (float)(level * Math.Sin(2 * Math.PI * left * i / Rate));
            samples[(2 * i) + 1] = (float)(level * Math.Sin(2 * Math.PI * right * i / Rate));
        }

        return samples;
    }

    private static float[] Channel(float[] interleaved, int channels, int channel) =>
        interleaved.Where((_, i) => i % channels == channel).ToArray();

    /// <summary>The frequency of a tone from its rising zero crossings (placed between samples), over its middle 80 %.</summary>
    private static double Frequency(float[] tone)
    {
        // The tone needs at least ten samples, or the loop would start at index 0 and look at the
        // sample before it.
        var crossings = new List<double>();
        for (var i = tone.Length / 10; i < tone.Length * 9 / 10; i++)
        {
            if (tone[i - 1] < 0 && tone[i] >= 0)
            {
                // A straight line between the two samples places the crossing: from -0.2 to 0.6 it
                // lies a quarter of the way, at i - 0.75.
                crossings.Add(i - 1 + (tone[i - 1] / (tone[i - 1] - tone[i])));
            }
        }

        // N crossings enclose N - 1 periods, so the tone must have at least two of them.
        return (crossings.Count - 1) * Rate / (crossings[^1] - crossings[0]);
    }
}
