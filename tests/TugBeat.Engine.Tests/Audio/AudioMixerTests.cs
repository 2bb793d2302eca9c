/*
 * Checks when the voices of an AudioMixer end, how they loop and fade, and what the bus volumes,
 * the limiter and the widening of music do to the output. Tests play clips made of known samples,
 * then either Mix stereo buffers or Advance the time without producing sound; both move a voice
 * along by the same amount. Mixed output comes LatencyFrames late and scaled by the Headroom of
 * its bus. Tests therefore mix that many extra frames and allow for the scale, or let Listening
 * undo both.
 */
namespace TugBeat.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Frame counts below are worked out from this rate. At 44100 a tenth of a second is 4410
    /// frames.
    /// </summary>
    private const int Rate = AudioMixer.OutputRate;

    /// <summary>
    /// Returns the raw output, two floats to a frame with left first, with the delay and the bus
    /// headroom still in it.
    /// </summary>
    private static float[] MixFrames(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Each length is a whole number of steps: 60, 30, 24 and 288.
    /// </summary>
    [Theory]
    [InlineData(44100, 1.0, 1.0 / 60)]
    [InlineData(22050, 0.5, 1.0 / 60)]
    [InlineData(48000, 0.8, 1.0 / 30)]
    [InlineData(44100, 2.0, 1.0 / 144)]
    public void A_one_shot_stops_exactly_at_its_length(int rate, double seconds, double frameStep)
    {
        var clip = AudioClip.FromPcm("beep", WavFiles.Sine(440, rate, (long)Math.Round(rate * seconds)), rate, 1);
        var mixer = new AudioMixer();
        var voice = mixer.Play(clip);
        // Rounded, because a quotient such as 0.8 / (1.0 / 30) need not come out as exactly 24 in
        // floating point.
        var steps = (int)Math.Round(seconds / frameStep);

        for (var i = 0; i < steps - 1; i++)
        {
            mixer.Advance(frameStep);
        }

        Assert.True(voice.IsPlaying, "still playing one frame before its end");
        Assert.Single(mixer.Voices);
        // This step brings the sum of the steps to the clip's length. Rounding gathered over up to
        // 288 additions must not keep the voice alive for another frame.
        mixer.Advance(frameStep);
        Assert.False(voice.IsPlaying);
        Assert.Empty(mixer.Voices);
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    [InlineData(22050, 1)]
    public void A_mixed_one_shot_ends_on_its_last_output_frame(int rate, int channels)
    {
        // 100 source frames are 200 output frames at half the rate.
        var frames = 100;
        var outFrames = frames * Rate / rate;
        var clip = AudioClip.FromPcm("blip", Enumerable.Repeat(0.25f, frames * channels).ToArray(), rate, channels);
        var mixer = new AudioMixer();
        var voice = mixer.Play(clip);

        // Stops one output frame short of the end, where the voice must still be playing.
        var first = MixFrames(mixer, outFrames - 1);
        Assert.True(voice.IsPlaying);
        // One more frame ends the voice and three are silent; the added latency pushes those out
        // of the mixer as well.
        var rest = MixFrames(mixer, 4 + AudioMixer.LatencyFrames);
        Assert.False(voice.IsPlaying);
        var heard = Listening.Unbussed(first.Concat(rest));
        // The final sounding frame is left out of this check: at half the rate it falls at source
        // position 99.5, beyond the last sample. The three silent frames after it are the six
        // zeros below.
        Assert.All(heard[..(2 * (outFrames - 1))], s => Assert.Equal(0.25f, s, 4));
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f], heard[(2 * outFrames)..]);
    }

    /// <summary>
    /// A tenth of a second holds 44, 20 and 50 whole periods of these tones, so the last sample
    /// leads straight into the first.
    /// </summary>
    [Theory]
    [InlineData(44100, 440.0)]
    [InlineData(22050, 200.0)]
    [InlineData(32000, 500.0)]
    public void A_looped_sine_joins_end_to_start_without_a_click(int rate, double hz)
    {
        // Whole periods: 0.1 s of each tone; played for several loops.
        var frames = rate / 10;
        var clip = AudioClip.FromPcm("hum", WavFiles.Sine(hz, rate, frames, 2), rate, 2);
        var mixer = new AudioMixer();
        var voice = mixer.Play(clip, loop: true);

        // Heard mixes the latency on top of what it is asked for, so 0.45 seconds pass in all:
        // four and a half loops, which leaves the position at 0.05.
        var output = Listening.Heard(mixer, (Rate * 45 / 100) - AudioMixer.LatencyFrames);

        Assert.True(voice.IsPlaying);
        // The steepest change of a sine between two frames is amplitude * 2 * pi * hz / rate,
        // about 0.031 for the 440 Hz row. The loop allows 5 percent more and compares samples two
        // apart, which belong to the same channel.
        var maxStep = 0.5 * 2 * Math.PI * hz / Rate;
        for (var i = 2; i < output.Length; i++)
        {
            Assert.True(Math.Abs(output[i] - output[i - 2]) <= maxStep * 1.05, $"jump of {output[i] - output[i - 2]} at sample {i}");
        }

        Assert.Equal(0.05, voice.PositionSeconds, 6);
    }

    [Fact]
    public void A_looped_adpcm_track_wraps_across_its_last_block()
    {
        using var assets = new TempAssets();
        // A mono block of 256 bytes holds 505 frames, so 4410 frames fill eight blocks and 370
        // frames of a ninth. The wrap must happen there and not at the end of the block.
        assets.Write("Music/Loop", WavFiles.ImaAdpcm(WavFiles.Sine(440, Rate, 4410), Rate, 1, 256));
        var clip = AudioClip.Load(assets.Store(), "Music/Loop");
        var mixer = new AudioMixer();
        mixer.Play(clip, loop: true);

        // Three times the clip's length crosses the join twice.
        var output = Listening.Heard(mixer, 4410 * 3);

        // ADPCM adds a little noise; a click would be a jump of the whole amplitude.
        var maxStep = (0.5 * 2 * Math.PI * 440 / Rate) + 0.01;
        for (var i = 2; i < output.Length; i += 2)
        {
            Assert.True(Math.Abs(output[i] - output[i - 2]) <= maxStep, $"jump of {output[i] - output[i - 2]} at frame {i / 2}");
        }
    }

    /// <summary>
    /// The blocks hold 505, 505 and 2041 frames, so 5000 frames take ten, ten and three of them,
    /// with the last only partly used.
    /// </summary>
    [Theory]
    [InlineData(1, 256)]
    [InlineData(2, 512)]
    [InlineData(2, 2048)]
    public void Adpcm_decodes_close_to_the_encoded_signal(int channels, int blockAlign)
    {
        using var assets = new TempAssets();
        var source = WavFiles.Sine(300, Rate, 5000, channels);
        assets.Write("Sounds/Tone", WavFiles.ImaAdpcm(source, Rate, channels, blockAlign));
        var clip = AudioClip.Load(assets.Store(), "Sounds/Tone");
        var mixer = new AudioMixer();
        mixer.Play(clip);

        var output = Listening.Heard(mixer, 5000);

        double worst = 0;
        for (var i = 0; i < 5000; i++)
        {
            for (var c = 0; c < 2; c++)
            {
                // A mono clip comes out alike on both sides, so left and right are compared with
                // the same source sample.
                var expected = source[(i * channels) + (channels == 2 ? c : 0)];
                worst = Math.Max(worst, Math.Abs(output[(2 * i) + c] - expected));
            }
        }

        Assert.True(worst < 0.02, $"worst error {worst}");
    }

    [Fact]
    public void Adpcm_decodes_a_hand_computed_block()
    {
        // Mono block: first sample 1000, step index 0, then nibbles 7, 0, 15, 3 (bytes 0x07, 0x3F) and zeros.
        var body = new byte[8];
        // The block starts with the first sample, low byte first, then the step index and an
        // unused byte. The codes follow from byte 4, with the low half of each byte first, so 0x3F
        // gives 15 and then 3.
        body[0] = 1000 & 0xff;
        body[1] = 1000 >> 8;
        body[4] = 0x07;
        body[5] = 0x3F;
        // One sample from the block header and eight codes in four bytes make nine frames.
        var wav = BuildAdpcm(body, 9);
        using var assets = new TempAssets();
        assets.Write("Sounds/Hand", wav);
        var mixer = new AudioMixer();
        mixer.Play(AudioClip.Load(assets.Store(), "Sounds/Hand"));

        var output = Listening.Heard(mixer, 5);

        // step 7 at index 0: 7 = 4|2|1 -> 0 + 7 + 3 + 1 = 11 -> 1011; index 8 (step 16)
        // 0 -> 16 >> 3 = 2 -> 1013; index 7 (step 14)
        // 15 = sign|4|2|1 -> 1 + 14 + 7 + 3 = 25 -> 988; index 15 (step 31)
        // 3 = 2|1 -> 3 + 15 + 7 = 25 -> 1013
        int[] expected = [1000, 1011, 1013, 988, 1013];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i] / 32768f, output[2 * i], 6);
        }
    }

    /// <summary>
    /// Relies on the one block being the last thing in the file, and on the frames fitting into it.
    /// </summary>
    private static byte[] BuildAdpcm(byte[] block, int frames)
    {
        // Reuse the encoder's container for a one-block file, then put the hand-made block in place.
        var file = WavFiles.ImaAdpcm(new float[frames], Rate, 1, block.Length, withFact: true);
        Array.Copy(block, 0, file, file.Length - block.Length, block.Length);
        return file;
    }

    [Fact]
    public void A_fade_out_reaches_silence_in_its_time_from_the_current_gain()
    {
        var clip = AudioClip.FromPcm("pad", Enumerable.Repeat(0.5f, Rate * 2).ToArray(), Rate, 1);
        var mixer = new AudioMixer();
        var voice = mixer.Play(clip, loop: true);
        var before = MixFrames(mixer, 100);

        // The fade lasts 4410 output frames. Until they are over the voice counts as both playing
        // and stopping, and it stays in the list.
        mixer.Stop(voice, fadeOut: 0.1f);
        Assert.True(voice.IsPlaying, "fading, still sounding");
        Assert.True(voice.IsStopping);
        var during = MixFrames(mixer, 4410);
        Assert.False(voice.IsPlaying);
        Assert.Empty(mixer.Voices);
        // The last part of the fade is still held back by the latency, so that many more frames
        // are mixed to get it out. Dropping 200 samples removes the 100 stereo frames from before
        // the stop.
        var fade = Listening.Unbussed(before.Concat(during).Concat(MixFrames(mixer, AudioMixer.LatencyFrames)))[200..];

        Assert.Equal(0.5f, fade[0], 3);
        // Halfway through, at frame 2205, the gain is half of the starting level of 0.5.
        Assert.Equal(0.25f, fade[2 * 2205], 2);
        Assert.True(fade[^2] < 0.001f);
        // Only the left channel is walked; the small allowance covers float rounding.
        for (var i = 2; i < fade.Length; i += 2)
        {
            Assert.True(fade[i] <= fade[i - 2] + 1e-6f, $"gain rose at frame {i / 2}");
        }

        Assert.All(MixFrames(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_fade_in_rises_linearly_to_full_volume()
    {
        var clip = AudioClip.FromPcm("pad", Enumerable.Repeat(0.8f, Rate).ToArray(), Rate, 1);
        var mixer = new AudioMixer();
        // The rise takes 2205 frames and ends at 0.8 * 0.5 = 0.4, so frame 1102 is about halfway,
        // at 0.2.
        mixer.Play(clip, volume: 0.5f, fadeIn: 0.05f);

        var output = Listening.Heard(mixer, 4410);

        Assert.Equal(0f, output[0], 4);
        Assert.Equal(0.2f, output[2 * 1102], 2);
        Assert.Equal(0.4f, output[2 * 2205], 3);
        Assert.Equal(0.4f, output[^2], 4);
    }

    [Fact]
    public void Stop_without_fade_silences_at_once()
    {
        var clip = AudioClip.FromPcm("pad", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate, 1);
        var mixer = new AudioMixer();
        var voice = mixer.Play(clip);
        // Nothing has been mixed before this, so no earlier sound is waiting in the latency and
        // the output must be exactly zero.
        mixer.Stop(voice);

        Assert.False(voice.IsPlaying);
        Assert.Empty(mixer.Voices);
        Assert.All(MixFrames(mixer, 10), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Each row is meant to go over the ceiling once the test has added its two further voices.
    /// </summary>
    public static TheoryData<string, int, float, double, AudioCategory, int> LoudMixes => new()
    {
        // name, voices, amplitude, tone (0 = a held level), bus, channels
        { "four held levels", 4, 0.9f, 0, AudioCategory.Effects, 1 },
        { "eight sines in phase", 8, 0.9f, 440, AudioCategory.Effects, 1 },
        { "two full-scale bass notes", 2, 1f, 55, AudioCategory.Music, 1 },
        { "a track and a voice at full scale", 1, 1f, 220, AudioCategory.Music, 1 },
        { "sixteen treble hits", 16, 0.7f, 3000, AudioCategory.Effects, 1 },
        { "a stereo song, unwidened, under a voice and hits", 1, 1f, 220, AudioCategory.Music, 2 },
    };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void Loud_mixes_stay_under_the_ceiling_without_going_quiet(string name, int voices, float amplitude, double hz, AudioCategory bus, int channels)
    {
        var frames = Rate / 2;
        // A held level is built as one sample per frame, so a row with tone 0 must have one
        // channel.
        var samples = hz == 0 ? Enumerable.Repeat(amplitude, frames).ToArray() : WavFiles.Sine(hz, Rate, frames, channels, amplitude);
        var clip = AudioClip.FromPcm(name, samples, Rate, channels);
        var mixer = new AudioMixer();
        // These copies all start together on the row's own bus. With the two added below, "four
        // held levels" is really six voices.
        for (var i = 0; i < voices; i++)
        {
            mixer.Play(clip, category: bus);
        }

        // The voice bus on top of the track, and hits landing on both: every bus at once.
        mixer.Play(clip, category: AudioCategory.Voice);
        mixer.Play(clip, category: AudioCategory.Effects);

        var output = MixFrames(mixer, frames + AudioMixer.LatencyFrames);

        var peak = output.Max(MathF.Abs);
        Assert.True(peak <= AudioMixer.Ceiling, $"{name}: peak {peak}");
        // The lower bound matters as much as the ceiling: a limiter that simply turned everything
        // far down would pass the check above.
        Assert.True(peak >= 0.9f * AudioMixer.Ceiling, $"{name}: limited down to {peak}");
        // The gain is read directly after the loud part, so it must still be below 1.
        Assert.True(mixer.LimiterGain < 1, $"{name}: the limiter never acted");
    }

    [Fact]
    public void A_limited_tone_keeps_its_shape_and_the_gain_comes_back_after_it()
    {
        // Three times the ceiling: a clipper would flatten the tops, a limiter scales the whole wave.
        var loud = AudioClip.FromPcm("loud", WavFiles.Sine(110, Rate, Rate, amplitude: 1f), Rate, 1);
        var mixer = new AudioMixer();
        for (var i = 0; i < 6; i++)
        {
            mixer.Play(loud);
        }

        // All six voices last one second, so they are over when this returns.
        var output = Listening.Heard(mixer, Rate);
        var input = WavFiles.Sine(110, Rate, Rate, amplitude: 1f);

        // Over the last tenth of a second the gain has settled: output over input is one number.
        var ratios = new List<double>();
        for (var i = Rate * 9 / 10; i < Rate; i++)
        {
            // Near the zero crossings the division would blow tiny errors up, so only samples well
            // away from zero count.
            if (Math.Abs(input[i]) > 0.2)
            {
                ratios.Add(output[2 * i] / input[i]);
            }
        }

        // A spread within 1 percent of the average means one steady gain and an unbent wave. Heard
        // has taken the bus headroom out, so the check after this one multiplies it back in to get
        // the level that really left the mixer.
        Assert.InRange(ratios.Max() - ratios.Min(), 0, 0.01 * ratios.Average());
        // The tone's peak (1) comes out just under the ceiling: limited, not pushed far below it.
        Assert.InRange(ratios.Average() * AudioMixer.Headroom(AudioCategory.Effects), 0.85 * AudioMixer.Ceiling, AudioMixer.Ceiling * 1.001);

        // A further second of silence gives the gain time to recover.
        MixFrames(mixer, Rate);
        Assert.Empty(mixer.Voices);
        Assert.True(mixer.LimiterGain > 0.99f, $"gain still {mixer.LimiterGain} a second after the burst");
    }

    [Fact]
    public void Quiet_overlaps_pass_untouched()
    {
        var quiet = AudioClip.FromPcm("quiet", Enumerable.Repeat(0.3f, 100).ToArray(), Rate, 1);
        var mixer = new AudioMixer();
        mixer.Play(quiet);
        mixer.Play(quiet);

        // Two voices at 0.3 add up to a plain 0.6, and the limiter gain below must be exactly 1,
        // with no tolerance.
        Assert.All(Listening.Heard(mixer, 50), s => Assert.Equal(0.6f, s, 5));
        Assert.Equal(1f, mixer.LimiterGain);
    }

    /// <summary>
    /// Volumes are held between 0 and 1: 2 becomes 1 and -1 becomes 0. NaN also becomes 0, as it
    /// would otherwise spoil every sample it is multiplied with.
    /// </summary>
    [Theory]
    [InlineData(AudioCategory.Music, 0.5f, 0.5f)]
    [InlineData(AudioCategory.Voice, 0f, 0f)]
    [InlineData(AudioCategory.Effects, 2f, 1f)]
    [InlineData(AudioCategory.Music, -1f, 0f)]
    [InlineData(AudioCategory.Effects, float.NaN, 0f)]
    public void A_bus_volume_scales_only_its_own_voices_even_while_they_play(AudioCategory bus, float set, float expected)
    {
        var tone = AudioClip.FromPcm("tone", Enumerable.Repeat(0.1f, Rate).ToArray(), Rate, 1);
        var mixer = new AudioMixer();
        var voices = Enum.GetValues<AudioCategory>().Select(c => (c, v: mixer.Play(tone, category: c))).ToList();
        // The voices are already sounding when the volume changes.
        MixFrames(mixer, 100);

        mixer.SetVolume(bus, set);
        // The extra latency makes sure that the last frame was mixed after the change. Only that
        // frame is compared, so the way from the old level to the new one is left open.
        var output = MixFrames(mixer, 100 + AudioMixer.LatencyFrames);

        Assert.Equal(expected, mixer.Volume(bus));
        // Each bus adds 0.1 times its own headroom, and only the bus that was set is scaled
        // further.
        var heard = Enum.GetValues<AudioCategory>().Sum(c => 0.1f * AudioMixer.Headroom(c) * (c == bus ? expected : 1f));
        Assert.Equal(heard, output[^2], 4);
        // A volume of zero silences a voice without ending it.
        Assert.All(voices, x => Assert.True(x.v.IsPlaying));
    }

    /// <summary>
    /// Widening needs both the music bus and a width above zero; each of the other rows lacks one
    /// of them.
    /// </summary>
    [Theory]
    [InlineData(AudioCategory.Music, 0.3f, true)]
    [InlineData(AudioCategory.Music, 0f, false)]
    [InlineData(AudioCategory.Voice, 0.3f, false)]
    [InlineData(AudioCategory.Effects, 0.3f, false)]
    public void Only_the_music_bus_is_widened_and_its_sides_still_sum_to_the_track(AudioCategory bus, float width, bool wide)
    {
        var tone = WavFiles.Sine(1000, Rate, Rate / 2, amplitude: 0.5f);
        var mixer = new AudioMixer { MusicWidth = width };
        mixer.Play(AudioClip.FromPcm("tone", tone, Rate, 1), category: bus);

        var output = MixFrames(mixer, (Rate / 2) + AudioMixer.LatencyFrames);

        // The middle is (l + r) / 2 and the side is (l - r) / 2; their squares are summed to
        // compare energies over the whole clip.
        double mid = 0, side = 0, worst = 0;
        var gain = AudioMixer.Headroom(bus);
        for (var i = 0; i < Rate / 2; i++)
        {
            var l = output[2 * (i + AudioMixer.LatencyFrames)];
            var r = output[(2 * (i + AudioMixer.LatencyFrames)) + 1];
            mid += (l + r) * (l + r) / 4;
            side += (l - r) * (l - r) / 4;
            // Whatever is added to one side must be taken from the other, so that a listener on
            // one speaker hears the plain track.
            worst = Math.Max(worst, Math.Abs(((l + r) / 2) - (tone[i] * gain)));
        }

        Assert.True(worst < 1e-5, $"the sides sum {worst} away from the track");
        if (wide)
        {
            // The side signal must be there, but with no more than a quarter of the middle's
            // energy.
            Assert.InRange(side / mid, 0.01, 0.25);
        }
        else
        {
            // Without widening both channels must be identical to the bit, so no tolerance is
            // given.
            Assert.Equal(0, side);
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_stereo_clip_on_the_music_bus_keeps_its_image_while_a_mono_track_beside_it_is_widened(float width)
    {
        // A song of its own: a tone on the left, silence on the right. It must neither spread nor move across.
        var frames = Rate / 2;
        var left = WavFiles.Sine(1000, Rate, frames, amplitude: 0.5f);
        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Only the even samples, the left channel, are filled; the right one keeps the zeros
            // of the new array.
            stereo[2 * i] = left[i];
        }

        var mixer = new AudioMixer { MusicWidth = width };
        mixer.Play(AudioClip.FromPcm("song", stereo, Rate, 2), category: AudioCategory.Music);
        var alone = MixFrames(mixer, frames + AudioMixer.LatencyFrames);

        var gain = AudioMixer.Headroom(AudioCategory.Music);
        for (var i = 0; i < frames; i++)
        {
            var at = 2 * (i + AudioMixer.LatencyFrames);
            Assert.True(Math.Abs(alone[at] - (left[i] * gain)) < 1e-5, $"left {alone[at]} at frame {i} for {left[i] * gain}");
            // The right side is compared with exactly 0: the smallest leak from widening the song
            // would show.
            Assert.True(alone[at + 1] == 0, $"right {alone[at + 1]} at frame {i}");
        }

        // A mono track on the same bus still gets its width, while the song beside it stays where it is.
        var track = WavFiles.Sine(1000, Rate, frames, amplitude: 0.2f);
        // A fresh mixer, so that no delayed sound of the first run reaches this one.
        var both = new AudioMixer { MusicWidth = width };
        both.Play(AudioClip.FromPcm("song", stereo, Rate, 2), category: AudioCategory.Music);
        both.Play(AudioClip.FromPcm("track", track, Rate, 1), category: AudioCategory.Music);
        var output = MixFrames(both, frames + AudioMixer.LatencyFrames);
        double side = 0, mid = 0;
        for (var i = 0; i < frames; i++)
        {
            // Taking the known song away leaves just the mono track. The right side needs no such
            // step because the song is silent there.
            var l = output[2 * (i + AudioMixer.LatencyFrames)] - (left[i] * gain);
            var r = output[(2 * (i + AudioMixer.LatencyFrames)) + 1];
            mid += (l + r) * (l + r) / 4;
            side += (l - r) * (l - r) / 4;
            Assert.True(Math.Abs(((l + r) / 2) - (track[i] * gain)) < 1e-5, $"the track's sides sum away from it at frame {i}");
        }

        // The upper bound is looser than in the test for mono alone, as the width here goes up to
        // 1.
        Assert.InRange(side / mid, 0.01, 1.5);
    }

    [Fact]
    public void Master_volume_scales_the_mix()
    {
        var clip = AudioClip.FromPcm("tone", Enumerable.Repeat(0.4f, 100).ToArray(), Rate, 1);
        var mixer = new AudioMixer { MasterVolume = 0.5f };
        mixer.Play(clip);

        // 0.4 at half the master volume is 0.2. Fewer frames are read than the clip has, so its
        // end doesn't come into it.
        Assert.All(Listening.Heard(mixer, 50), s => Assert.Equal(0.2f, s, 5));
    }

    [Fact]
    public void A_muted_mixer_is_silent_but_its_voices_still_end_on_time()
    {
        var clip = AudioClip.FromPcm("track", WavFiles.Sine(440, Rate, Rate / 2), Rate, 1);
        var mixer = new AudioMixer { Muted = true };
        var voice = mixer.Play(clip);

        // Muting clears the output but time goes on: a quarter of a second mixed puts the voice at
        // 0.25.
        Assert.All(MixFrames(mixer, Rate / 4), s => Assert.Equal(0f, s));
        Assert.Equal(0.25, voice.PositionSeconds, 9);
        // The other half of the clip passes without mixing, which brings the voice to its end at
        // 0.5 seconds.
        mixer.Advance(0.25);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Mixing_and_advancing_keep_the_same_position()
    {
        var clip = AudioClip.FromPcm("track", WavFiles.Sine(440, 48000, 48000), 48000, 1);
        var mixed = new AudioMixer();
        var advanced = new AudioMixer();
        var a = mixed.Play(clip, loop: true);
        var b = advanced.Play(clip, loop: true);

        // One mixer counts output frames and the other seconds. Both cover 1.5 seconds of a
        // one-second loop, so they must wrap once and stand at 0.5, although the clip's rate of
        // 48000 differs from the output's.
        MixFrames(mixed, 3 * Rate / 2);
        advanced.Advance(1.5);

        Assert.Equal(0.5, a.PositionSeconds, 9);
        Assert.Equal(a.PositionSeconds, b.PositionSeconds, 12);
    }

    [Fact]
    public void An_empty_clip_is_over_at_once()
    {
        var mixer = new AudioMixer();
        // The caller still gets a voice, but one that is already over and was not kept in the
        // list. Without samples there would be nothing to play, not even on a first frame.
        var voice = mixer.Play(AudioClip.FromPcm("empty", [], Rate, 1));

        Assert.False(voice.IsPlaying);
        Assert.Empty(mixer.Voices);
    }
}
