namespace TugBeat.Engine.Tests.Audio;

/// <summary>
/// The feed to a sound device, driven by a simulated device on a simulated clock: the main thread pumps about every
/// millisecond (not while a frame works), the device pulls its period whenever it wants one.
/// </summary>
public sealed class DeviceFeedTests
{
    private const int Rate = AudioMixer.OutputRate;
    private const int Period = 441;

    /// <summary>A run of <paramref name="seconds"/>: frames of 1/60 s; the device pulls whenever it wants a period.</summary>
    private sealed class Run : IDisposable
    {
        public double Now;
        public readonly AudioMixer Mixer = new();
        public readonly DeviceFeed Feed;
        public readonly List<float> Heard = [];
        public readonly List<double> PullTimes = [];

        public Run(double heldPeriods = DeviceFeed.DefaultHeldPeriods)
        {
            Feed = new DeviceFeed(Mixer, () => Now, Period, heldPeriods);
            Mixer.OutputClock = Feed;
        }

        public void Dispose() => Mixer.Dispose();

        /// <summary>
        /// Steps the clock in quarter milliseconds; <paramref name="pullEvery"/> 0 is a device that takes all there is at
        /// every step; <paramref name="onFrame"/> runs at each frame's start.
        /// </summary>
        public void For(double seconds, double pullEvery, Action<double>? onFrame = null)
        {
            var end = Now + seconds;
            var nextPull = Now + 0.005;
            var nextFrame = Now;
            var buffer = new float[2 * (pullEvery == 0 ? 1 << 14 : Period)];
            while (Now < end)
            {
                if (Now >= nextFrame - 1e-9)
                {
                    Feed.NoteFrame(1.0 / 60);
                    onFrame?.Invoke(Now);
                    nextFrame += 1.0 / 60;
                }

                if (pullEvery == 0 || Now >= nextPull - 1e-9)
                {
                    var got = Feed.Pull(buffer);
                    if (pullEvery > 0)
                    {
                        PullTimes.Add(Now);
                        Heard.AddRange(buffer);
                        nextPull += pullEvery;
                    }
                    else
                    {
                        Heard.AddRange(buffer.AsSpan(0, 2 * got).ToArray());
                    }
                }

                Now += 0.00025;
            }
        }
    }

    [Fact]
    public void A_device_that_takes_data_at_once_plays_at_the_wall_clocks_speed()
    {
        using var run = new Run();
        run.For(2, 0);
        var frames = run.Mixer.FramesMixed;

        run.For(60, 0);

        var speed = (run.Mixer.FramesMixed - frames) / (60.0 * Rate);
        Assert.Equal("1.000", speed.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(speed, 0.9999, DeviceFeed.DriftAllowance + 1e-5);
    }

    [Fact]
    public void A_device_at_its_own_rate_never_runs_dry_and_nothing_waits_between_the_mix_and_the_device()
    {
        using var run = new Run();
        var music = AudioClip.FromPcm("music", WavFiles.Sine(220, Rate, Rate * 30), Rate, 1);
        run.Mixer.Play(music, category: AudioCategory.Music);

        run.For(20, Period / (double)Rate);

        // Every pull is mixed as it is asked for: what the mixer made is what the device took, to the frame.
        Assert.Equal(0, run.Feed.Underruns);
        Assert.Equal(run.Mixer.FramesMixed, run.Feed.Taken);
        Assert.Equal(run.PullTimes.Count * (long)Period, run.Feed.Taken);
        Assert.InRange(run.Feed.LatencySeconds, 0, ((3 * Period) + AudioMixer.LatencyFrames) / (double)Rate);

        // And the device hears the mix as one piece: the same samples a single mix of the whole length gives.
        using var whole = new AudioMixer();
        whole.Play(music, category: AudioCategory.Music);
        var once = new float[run.Heard.Count];
        whole.Mix(once);
        Assert.Equal(once, run.Heard);
    }

    [Fact]
    public void Pulls_that_come_together_are_one_period_of_the_device_and_the_largest_period_stays()
    {
        using var mixer = new AudioMixer();
        var now = 0.0;
        var feed = new DeviceFeed(mixer, () => now, expectedPeriodFrames: 2000);

        // raylib hands a period over in pieces of 512 frames at most, back to back.
        foreach (var (at, ask) in new[] { (0.0, 300), (0.010, 512), (0.0101, 314), (0.030, 200), (0.050, 700) })
        {
            now = at;
            feed.Pull(new float[2 * ask]);
        }

        Assert.Equal(826, feed.PeriodFrames);
    }

    [Theory]
    [InlineData(DeviceFeed.DefaultHeldPeriods)]
    [InlineData(1.5)]
    public void The_heard_clock_follows_the_device_between_its_pulls_less_what_the_device_holds(double held)
    {
        using var run = new Run(held);
        run.For(5, Period / (double)Rate);
        var lastPull = run.PullTimes[^1];

        // The device took its pulls' frames in its periods; between them, the line says how far it has got.
        for (var x = 0.0; x < 0.01; x += 0.0025)
        {
            var expected = run.Feed.Taken + (x * Rate);
            Assert.InRange(run.Feed.TakenAt(lastPull + x), expected - 2, expected + 2);
        }

        Assert.Equal(run.Feed.TakenAt(lastPull) - (held * Period) - AudioMixer.LatencyFrames, run.Feed.FrameHeardAt(lastPull), 6);
    }

    [Fact]
    public void A_sound_timed_to_its_press_is_heard_the_same_delay_after_every_press_whatever_the_blocks()
    {
        using var run = new Run();
        var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.5f, 441).ToArray(), Rate, 1);
        var random = new Random(3);
        var presses = new List<double>();
        var delays = new List<double>();
        var pressAt = 1.0;
        run.For(8, Period / (double)Rate, now =>
        {
            // Read by the first frame after the press, as a key from the frame's wait is.
            if (now >= pressAt)
            {
                presses.Add(pressAt);
                delays.Add(run.Feed.StartDelaySeconds);
                run.Mixer.Play(click, at: pressAt);
                pressAt = now + 0.2 + (random.NextDouble() * 0.1);
            }
        });

        // A frame the device handed over in a pull is heard a period after it, one frame after the other.
        var onsets = new List<double>();
        for (var i = 1; i < run.Heard.Count / 2; i++)
        {
            if (Math.Abs(run.Heard[2 * i]) > 0.01f && Math.Abs(run.Heard[2 * (i - 1)]) <= 0.01f)
            {
                var pull = i / Period;
                onsets.Add(run.PullTimes[pull] + ((Period + (i % Period)) / (double)Rate));
            }
        }

        Assert.True(presses.Count >= 20);
        Assert.Equal(presses.Count, onsets.Count);
        for (var i = 0; i < presses.Count; i++)
        {
            Assert.InRange(onsets[i] - presses[i] - delays[i], -1.0 / Rate, 1.0 / Rate);
        }
    }
}
