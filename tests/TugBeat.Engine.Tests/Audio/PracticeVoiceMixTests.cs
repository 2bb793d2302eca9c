/*
 * Plays the practice runs built by Run over the tone from Song, through an AudioMixer directly and
 * through an AudioSource on a spawned object. The mixer tests go block by block and look at
 * samples, IsPlaying and the song clock; the source test steps a headless world and reads
 * SongSecondsAt. A run is constructed with the mixer that then plays it, so each mixer gets its
 * own.
 */
using TugBeat.Analysis;

namespace TugBeat.Engine.Tests.Audio;

/// <summary>A practice run played by the mixer and by a music source: heard, kept exact while nothing listens, held, frozen and stopped.</summary>
public sealed class PracticeVoiceMixTests
{
    private const int Rate = AudioMixer.OutputRate;

    private static short[] Song(double seconds)
    {
        var samples = new short[(int)(seconds * Rate) * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // The integer division i / 2 gives the frame number, so both sides carry the same
            // sample.
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * (i / 2) / Rate));
        }

        return samples;
    }

    /// <summary>
    /// The section is 1 s to 2 s with a lead-in from 0.5 s: at rate 0.75 the first pass lasts 1.5 /
    /// 0.75 = 2 s and a later loop 1.33 s.
    /// </summary>
    private static StretchedVoice Run(AudioMixer mixer, int loops = 2) =>
        new(mixer, Song(3), 2, Rate, Rate, 2 * Rate, Rate / 2, 0.75, TimeStretchMode.KeepPitch, loops);

    [Fact]
    public void The_mix_plays_a_run_at_its_bus_gain_until_its_last_loop_then_lets_it_go()
    {
        using var mixer = new AudioMixer();
        var run = mixer.Play(Run(mixer));
        // Both loops come to about 147000 frames, so the 144th block of 1024 runs past the end and
        // the block after it must be silent.
        var frames = TimeStretch.OutputFrames(Rate + (Rate / 2), 0.75) + TimeStretch.OutputFrames(Rate, 0.75);
        var buffer = new float[2048];
        var loud = 0f;
        for (var mixed = 0L; mixed < frames; mixed += 1024)
        {
            mixer.Mix(buffer);
            loud = Math.Max(loud, buffer.Max(Math.Abs));
        }

        Assert.InRange(loud, 0.1f, AudioMixer.Ceiling);
        mixer.Mix(buffer);
        Assert.False(run.IsPlaying);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        // Its bus's volume carries it as it carries a track.
        var quiet = new AudioMixer();
        quiet.SetVolume(AudioCategory.Music, 0);
        quiet.Play(Run(quiet));
        quiet.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Muted_or_advanced_with_nothing_listening_a_run_keeps_its_song_clock_exactly_as_mixed(bool muted, bool advanced)
    {
        using var heard = new AudioMixer();
        var reference = heard.Play(Run(heard, StretchedVoice.Endless));
        using var silent = new AudioMixer { Muted = muted };
        var skipped = silent.Play(Run(silent, StretchedVoice.Endless));
        var buffer = new float[2 * 735];
        // 200 blocks of 735 frames are 3.33 s, past the first pass of 2 s, so the comparison
        // covers a loop change.
        for (var i = 0; i < 200; i++)
        {
            heard.Mix(buffer);
            if (advanced)
            {
                silent.Advance(735.0 / Rate);
            }
            else
            {
                silent.Mix(buffer);
            }
        }

        Assert.Equal((reference.Loop, reference.SongSeconds), (skipped.Loop, skipped.SongSeconds));
        Assert.True(reference.Loop >= 2, "the run went past its first loop");
        silent.StopAll();
        Assert.False(skipped.IsPlaying);
    }

    [Fact]
    public void A_held_run_counts_as_playing_at_its_lead_in_and_goes_on_when_released_but_not_while_frozen()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource();
        var music = host.Spawn("Music", source);
        var run = Run(host.World.Audio);
        source.PlayStretched(run, held: true);

        host.Step(30);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5, run.SongSecondsAt(host.World.Time.RealTime).Seconds, 6);

        music.SetFrozen(true);
        // Released while frozen, the run must still read 0.5 s after another half second of steps.
        source.ReleaseStretched();
        host.Step(30);
        Assert.Equal(0.5, run.SongSecondsAt(host.World.Time.RealTime).Seconds, 6);

        music.SetFrozen(false);
        host.Step(60);
        // One second of steps at rate 0.75 moves the song on by about 0.75 s.
        Assert.InRange(run.SongSecondsAt(host.World.Time.RealTime).Seconds, 0.5 + 0.7, 0.5 + 0.8);

        // A track played on the source takes the run's place.
        source.clip = AudioClip.FromPcm("track", new float[Rate], Rate, 1);
        source.Play();
        Assert.False(run.IsPlaying);
        Assert.Null(source.Stretched);
    }
}
