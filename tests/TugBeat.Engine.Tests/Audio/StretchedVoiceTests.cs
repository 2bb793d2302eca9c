/*
 * Exercises StretchedVoice, which leads into a section of a song and repeats it at a changed rate.
 * The shared Mixer is only handed to the voices; the tests call MixInto or Skip themselves and
 * pass the output frame each call starts at, carrying on from the frames already done. Expected
 * lengths come from TimeStretch.OutputFrames, and expected loop sound from a TimeStretchSection
 * read alone. Play collects a voice's whole output, Song builds the input, and Heard and Near
 * compare clock readings.
 */
using TugBeat.Analysis;

namespace TugBeat.Engine.Tests.Audio;

public sealed class StretchedVoiceTests
{
    private const int Rate = AudioMixer.OutputRate;

    /// <summary>A mixer with no device: frame f is heard at f / 44100 s of real time.</summary>
    private static readonly AudioMixer Mixer = new();

    [Theory]
    [InlineData(TimeStretchMode.KeepPitch, 0.8)]
    [InlineData(TimeStretchMode.PitchFollowsRate, 1.3)]
    public void The_lead_in_plays_then_every_loop_sounds_the_same_and_the_voice_ends_after_the_last(TimeStretchMode mode, double rate)
    {
        var song = Song(4, 2);
        // The first of the three loops is the 1.5 s pass that includes the lead-in, which leaves
        // two plain ones. At rate 0.8 a plain loop is 55125 frames.
        var voice = new StretchedVoice(Mixer, song, 2, Rate, Rate, 2 * Rate, Rate / 2, rate, mode, loops: 3, volume: 0.5f);

        var played = Play(voice, busGain: 0.8f);

        var leadPass = TimeStretch.OutputFrames(2 * Rate - (Rate / 2), rate);
        var loopPass = TimeStretch.OutputFrames(Rate, rate);
        Assert.Equal(leadPass + (2 * loopPass), played.Length / 2);

        // Each later loop is the section stretched on its own, at the voice's gain.
        var alone = new TimeStretchSection(song, 2, Rate, Rate, 2 * Rate, rate, mode);
        var expected = new float[loopPass * 2];
        Assert.Equal(loopPass, alone.Read(expected));
        var second = played.AsSpan((int)leadPass * 2, (int)loopPass * 2).ToArray();
        var third = played.AsSpan((int)(leadPass + loopPass) * 2).ToArray();
        // The factor 0.4 is the voice's volume 0.5 times the bus gain 0.8.
        Assert.Equal(expected.Select(s => s * 0.4f), second);
        Assert.Equal(second, third);
    }

    [Fact]
    public void The_song_clock_follows_the_rate_through_the_lead_in_and_starts_again_at_each_loop()
    {
        const double rate = 0.75;
        var voice = new StretchedVoice(Mixer, Song(4, 2), 2, Rate, Rate, 2 * Rate, Rate / 2, rate, TimeStretchMode.KeepPitch, StretchedVoice.Endless);
        var leadPass = TimeStretch.OutputFrames(2 * Rate - (Rate / 2), rate);
        var loopPass = TimeStretch.OutputFrames(Rate, rate);

        // Once n output frames are mixed, the mix stands at stretched frame n (the song and the mix share a rate here).
        var seen = new List<(int Loop, double Song)>();
        var mixed = 0L;
        // Each skip covers only the frames since the last reading. The final entry is the first
        // pass, loops 2 to 4 in full and 10 frames more, hence loop 5.
        foreach (var frame in new[] { 0, Rate, leadPass - 1, leadPass, leadPass + (Rate / 2), leadPass + (3 * loopPass) + 10 })
        {
            voice.Skip(frame - mixed, mixed);
            mixed = frame;
            seen.Add((voice.Loop, voice.SongSeconds));
        }

        Assert.Equal([1, 1, 1, 2, 2, 5], seen.Select(s => s.Loop));
        Assert.Equal([0.5, 0.5 + 0.75, 2.0, 1.0, 1.0 + (0.5 * 0.75), 1.0 + (10.0 / Rate * 0.75)], seen.Select(s => s.Song), new Near(0.001));
        Assert.True(voice.IsPlaying, "an endless run plays on");
    }

    [Fact]
    public void A_section_on_the_first_bar_leads_in_with_silence_then_the_song_from_its_first_frame()
    {
        var song = Song(3, 1);
        // The lead-in starts half a second before the song. At rate 0.5 that is 1 s of silence,
        // then 2 s for the section's one second.
        var section = new BarsSection(1, 1, 0, 1, -0.5);
        var voice = StretchedVoice.ForSection(Mixer, song, 1, Rate, section, 0.5, TimeStretchMode.PitchFollowsRate, loops: 1);

        Assert.Equal(-0.5, voice.SongSeconds, 6);
        var played = Play(voice, busGain: 1);

        var silence = (int)TimeStretch.OutputFrames(Rate / 2, 0.5);
        Assert.Equal(silence + TimeStretch.OutputFrames(Rate, 0.5), played.Length / 2);
        Assert.All(played.AsSpan(0, silence * 2).ToArray(), s => Assert.Equal(0f, s));
        // The constant 0.1 in Song makes the first sample 800, about 0.024, so it can be told from
        // the silence before it.
        Assert.Equal(song.Span[0] / 32768f, played[silence * 2], 3);

        // A mono song sounds the same on both sides.
        Assert.Equal(played.Where((_, i) => i % 2 == 0), played.Where((_, i) => i % 2 == 1));
    }

    [Fact]
    public void A_song_at_another_sample_rate_lasts_its_own_time_at_the_mix_rate()
    {
        const int songRate = 48000;
        var song = Song(2, 2, songRate);
        var voice = new StretchedVoice(Mixer, song, 2, songRate, 0, songRate, 0, 1.25, TimeStretchMode.KeepPitch, loops: 2);

        var played = Play(voice, busGain: 1);

        // Two loops of one second at rate 1.25 are 1.6 s, or 70560 frames, give or take two.
        Assert.Equal(2 * Rate / 1.25, played.Length / 2, 2.0);
    }

    [Fact]
    public void A_paused_voice_holds_its_place_skipping_matches_mixing_and_a_warm_voice_allocates_nothing()
    {
        // One voice is mixed and its twin skipped. The first pass is 2.5 / 0.9 s, about 122500
        // frames, so the 101 blocks below stay inside it.
        Func<StretchedVoice> make = () => new StretchedVoice(Mixer, Song(4, 2), 2, Rate, Rate, 3 * Rate, Rate / 2, 0.9, TimeStretchMode.KeepPitch, loops: 2);
        var mixed = make();
        var skipped = make();
        var block = new float[2048];

        // Anything a block allocates shows in every round; the runtime's own one-off allocations (a method compiled again,
        // optimised, while it runs) land in one round at most.
        var at = 0L;
        mixed.MixInto(block, 1, at);
        at += 1024;
        var rounds = new List<long>();
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                mixed.MixInto(block, 1, at);
                at += 1024;
            }

            // The difference is taken before Add can grow the list, and the next round reads a new
            // start, so the list's own allocations are not counted.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(rounds.Min() == 0, $"bytes allocated per round: {string.Join(", ", rounds)}");
        skipped.Skip(101 * 1024, 0);
        Assert.Equal(mixed.SongSeconds, skipped.SongSeconds);

        mixed.Paused = true;
        var held = mixed.SongSeconds;
        // The block still holds earlier output, which would hide whether the paused voice wrote
        // anything.
        block.AsSpan().Clear();
        mixed.MixInto(block, 1, at);
        mixed.Skip(Rate, at + 1024);
        Assert.Equal(held, mixed.SongSeconds);
        Assert.All(block, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_clock_reads_the_song_time_heard_at_a_moment_across_a_loop_and_holds_while_paused()
    {
        // With no device, output frame f is heard at f / 44100 s: whatever the mix has done past that is still on its way.
        const double rate = 0.75;
        var voice = new StretchedVoice(Mixer, Song(4, 2), 2, Rate, Rate, 2 * Rate, Rate / 2, rate, TimeStretchMode.KeepPitch, loops: 2);
        var leadPass = TimeStretch.OutputFrames(2 * Rate - (Rate / 2), rate);
        voice.Skip(leadPass + 1000, 0);

        Heard(0.5, 1, voice.SongSecondsAt(-1));
        Heard(0.5 + (0.5 * rate), 1, voice.SongSecondsAt(0.5));
        // 1000 frames before the loop change the listener is still in loop 1, at about 1.983 s,
        // although the voice itself has been skipped into loop 2.
        Heard(2.0 - (1000.0 / Rate * rate), 1, voice.SongSecondsAt((leadPass - 1000.0) / Rate));
        Heard(1.0 + (1000.0 / Rate * rate), 2, voice.SongSecondsAt((leadPass + 1000.0) / Rate));

        voice.Paused = true;
        // Running, the voice would be past its end at 60 s; paused, it keeps the place it had
        // reached, about 1.017 s.
        Heard(1.0 + (1000.0 / Rate * rate), 2, voice.SongSecondsAt(60));
        voice.Paused = false;
        voice.Skip(10 * Rate, leadPass + 1000);
        Assert.False(voice.IsPlaying);
        // A finished run stays at the section's end in its last loop: it neither wraps to 1.0 nor
        // counts a third.
        Heard(2.0, 2, voice.SongSecondsAt(60));
    }

    [Fact]
    public void A_stop_ends_it_at_once_or_after_its_fade()
    {
        var voice = new StretchedVoice(Mixer, Song(4, 2), 2, Rate, 0, Rate, 0, 1, TimeStretchMode.KeepPitch, StretchedVoice.Endless);
        // The voice is endless, so only the fade can end it: 0.1 s is 4410 frames.
        voice.Stop(0.1f);
        Assert.True(voice.IsPlaying);

        var faded = Play(voice, busGain: 1);

        Assert.Equal(Rate / 10, faded.Length / 2);
        Assert.True(Math.Abs(faded[^2]) < 0.01f, "the fade reaches silence");
        voice = new StretchedVoice(Mixer, Song(4, 2), 2, Rate, 0, Rate, 0, 1, TimeStretchMode.KeepPitch, StretchedVoice.Endless);
        voice.Stop();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void A_run_that_cannot_be_played_is_refused()
    {
        // Each call breaks one rule: three channels, a loop count of -1, a lead-in starting after
        // its section does, a rate of 1.6, and a section ending at 3 s in a 2 s song.
        var song = Song(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => new StretchedVoice(Mixer, song, 3, Rate, 0, 100, 0, 1, TimeStretchMode.KeepPitch, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StretchedVoice(Mixer, song, 2, Rate, 0, 100, 0, 1, TimeStretchMode.KeepPitch, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StretchedVoice(Mixer, song, 2, Rate, 100, 200, 150, 1, TimeStretchMode.KeepPitch, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StretchedVoice(Mixer, song, 2, Rate, 0, 100, 0, 1.6, TimeStretchMode.KeepPitch, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StretchedVoice(Mixer, song, 2, Rate, 0, 3 * Rate, 0, 1, TimeStretchMode.KeepPitch, 1));
    }

    /// <summary>Mixes one frame at a time until the voice stops; returns what it played (a fade's last quiet frame too).</summary>
    private static float[] Play(StretchedVoice voice, float busGain)
    {
        var output = new List<float>();
        var frame = new float[2];
        // Single frames give the length exactly. An endless voice must be stopping before it comes
        // here, or this loop would not end.
        for (var at = 0L; voice.IsPlaying; at++)
        {
            frame[0] = frame[1] = 0;
            voice.MixInto(frame, busGain, at);
            if (voice.IsPlaying || frame[0] != 0 || frame[1] != 0)
            {
                // The call in which the voice stops counts only if it wrote something, so a call
                // that merely finds the end adds no frame.
                output.AddRange(frame);
            }
        }

        return [.. output];
    }

    /// <summary>A song of chords that change each half second, a different one on each side, as 16-bit frames.</summary>
    private static ReadOnlyMemory<short> Song(double seconds, int channels, int rate = Rate)
    {
        var frames = (int)(seconds * rate);
        var samples = new short[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            var step = (int)(t * 2);
            for (var c = 0; c < channels; c++)
            {
                // Notes are semitones above 220 Hz, moving 5 per half second and 7 between sides,
                // wrapped at the octave: step 0 gives 220 and 329.6 Hz, step 1 gives 293.7 and 220
                // Hz.
                var f = 220 * Math.Pow(2, ((step * 5) + (c * 7)) % 12 / 12.0);
                // The sum stays within 1.6, so samples stay within 12800 and fit a short.
                samples[(i * channels) + c] = (short)Math.Round(8000 * (Math.Sin(2 * Math.PI * f * t) + (0.5 * Math.Sin(2 * Math.PI * 2.01 * f * t)) + 0.1));
            }
        }

        return samples;
    }

    private static void Heard(double seconds, int loop, (double Seconds, int Loop) heard)
    {
        Assert.Equal(loop, heard.Loop);
        Assert.Equal(seconds, heard.Seconds, 4);
    }

    private sealed class Near(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
