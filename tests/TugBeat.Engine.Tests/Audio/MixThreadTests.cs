namespace TugBeat.Engine.Tests.Audio;

/// <summary>
/// The mix made on a thread of its own, as a sound device's callback makes it, while the main thread starts voices,
/// asks things of them and reads where they stand: nothing is lost, and nothing read is half of one block and half of
/// the next.
/// </summary>
public sealed class MixThreadTests
{
    private const int Rate = AudioMixer.OutputRate;

    /// <summary>A device clock that hears output frame f at "time" f: the test reads positions at chosen frames.</summary>
    private sealed class FrameClock : IOutputClock
    {
        public double FrameHeardAt(double realTime) => realTime;

        public double LatencySeconds => 0;

        public double StartDelaySeconds => 0;
    }

    /// <summary>Mixes blocks of 441 frames on a thread of its own until disposed; rethrows what went wrong there.</summary>
    private sealed class MixThread : IDisposable
    {
        private readonly Thread thread;
        private volatile bool stop;
        private Exception? fault;

        public MixThread(AudioMixer mixer)
        {
            thread = new Thread(() =>
            {
                var block = new float[2 * 441];
                try
                {
                    while (!stop)
                    {
                        mixer.TryMix(block);
                    }
                }
                catch (Exception ex)
                {
                    fault = ex;
                }
            });
            thread.Start();
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
            if (fault != null)
            {
                throw new InvalidOperationException("the mixing thread failed", fault);
            }
        }
    }

    [Fact]
    public void Where_a_voice_stands_is_read_whole_while_another_thread_mixes()
    {
        using var mixer = new AudioMixer { OutputClock = new FrameClock() };
        var track = AudioClip.FromPcm("track", WavFiles.Sine(220, Rate, Rate * 600), Rate, 1);
        var voice = mixer.Play(track, category: AudioCategory.Music);
        var reads = 0;
        using (new MixThread(mixer))
        {
            // Heard at a frame well ahead, a voice that began at frame 0 is there, whichever block was last mixed.
            while (mixer.FramesMixed < Rate * 3)
            {
                Assert.Equal(2.0, voice.PositionAt(2.0 * Rate), 9);
                reads++;
            }
        }

        Assert.True(reads > 1000, $"only {reads} reads");
    }

    [Fact]
    public void Voices_started_paused_and_stopped_from_the_main_thread_are_all_taken_up_by_the_mixing_thread()
    {
        using var mixer = new AudioMixer { OutputClock = new FrameClock() };
        var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.1f, 20).ToArray(), Rate, 1);
        var tone = AudioClip.FromPcm("tone", WavFiles.Sine(440, Rate, Rate * 600), Rate, 1);
        var held = new List<Voice>();
        var clicks = new List<Voice>();
        using (new MixThread(mixer))
        {
            for (var i = 0; i < 3000; i++)
            {
                clicks.Add(mixer.Play(click));
                if (i % 100 == 0)
                {
                    var v = mixer.Play(tone, loop: true);
                    v.Paused = true;
                    v.Volume = 0.5f;
                    held.Add(v);
                }

                if (i % 100 == 50)
                {
                    mixer.Stop(held[^1], fadeOut: 0.01f);
                    Assert.True(held[^1].IsStopping);
                }
            }

            // A paused voice holds its place while the mix goes on around it.
            var paused = mixer.Play(tone);
            paused.Paused = true;
            var before = mixer.FramesMixed;
            while (mixer.FramesMixed < before + (Rate / 10))
            {
                Thread.Yield();
            }

            Assert.Equal(0, paused.PositionSeconds);
            mixer.StopAll();
            Assert.Empty(mixer.Voices);
            before = mixer.FramesMixed;
            while (mixer.FramesMixed < before + (Rate / 10))
            {
                Thread.Yield();
            }
        }

        // Each click was mixed to its end; the paused tones, stopped by StopAll, were let go too.
        Assert.All(clicks, c => Assert.False(c.IsPlaying));
        Assert.All(clicks, c => Assert.Equal(20.0 / Rate, c.PositionSeconds, 9));
        var silence = new float[2 * 441];
        mixer.Mix(silence);
        Assert.All(silence, x => Assert.Equal(0, x));
    }

    [Fact]
    public void More_voices_than_the_way_holds_started_while_nothing_mixes_are_all_taken_up()
    {
        using var mixer = new AudioMixer();
        var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.001f, 20).ToArray(), Rate, 1);
        var clicks = Enumerable.Range(0, 3000).Select(_ => mixer.Play(click)).ToList();

        mixer.Mix(new float[2 * 64]);

        Assert.All(clicks, c => Assert.Equal(20.0 / Rate, c.PositionSeconds, 9));
        Assert.Empty(mixer.Voices);
    }
}
