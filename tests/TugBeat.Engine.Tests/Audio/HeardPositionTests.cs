/*
 * Steps a HeadlessHost and compares PositionAt, asked for a moment of real time, with the seconds
 * of the voice that should have been heard by then: in plain play, over a pause, and in a loop
 * with a hitch. The last two tests check samples instead, one through a recording on disk and one
 * from a bare AudioMixer, to show where a sound given a start moment lands.
 */
namespace TugBeat.Engine.Tests.Audio;

/// <summary>What of a voice is heard when: headless the virtual clock, exactly, at any frame rate and across a pause.</summary>
public sealed class HeardPositionTests
{
    private const int Rate = AudioMixer.OutputRate;

    private static AudioClip Track(double seconds, int rate = Rate) =>
        AudioClip.FromPcm("track", WavFiles.Sine(220, rate, (long)(rate * seconds)), rate, 1);

    [Theory]
    [InlineData(1.0 / 8, Rate)]
    [InlineData(1.0 / 60, Rate)]
    [InlineData(1.0 / 144, 22050)]
    [InlineData(1.0 / 1000, 48000)]
    public void Headless_the_heard_position_is_the_real_time_since_the_voice_began_between_frames_too(double step, int clipRate)
    {
        using var host = new HeadlessHost(frameStep: step);
        host.Step(3);
        var voice = host.World.Audio.Play(Track(5, clipRate), category: AudioCategory.Music);

        // Played between frames, a voice begins with the next frame mixed: headless, the one heard at the last frame's end.
        var began = host.World.Audio.FramesMixed / (double)Rate;
        // Mixing goes in whole frames, so real time may lead it by part of one: three steps of
        // 1/1000 s are 132.3 output frames.
        Assert.InRange(host.World.Time.RealTime - began, 0, 1.0 / Rate);
        Assert.Equal(host.World.Time.RealTime - began, voice.PositionAt(host.World.Time.RealTime), 9);
        while (host.World.Time.RealTime < 2)
        {
            host.Step();
            var now = host.World.Time.RealTime;
            Assert.Equal(now - began, voice.PositionAt(now), 9);
            // Nothing new is mixed three tenths into the next step, so this reading has to come
            // from the clock, not the last mixed block.
            Assert.Equal(now + 0.3 * step - began, voice.PositionAt(now + 0.3 * step), 9);
        }

        // Outside the clip the position is clamped: 0 before the voice began, the full 5 s once it
        // has run out.
        Assert.Equal(0, voice.PositionAt(began - 1));
        Assert.Equal(5, voice.PositionAt(began + 60), 9);
    }

    [Fact]
    public void A_paused_voice_holds_still_and_goes_on_from_where_it_stopped()
    {
        using var host = new HeadlessHost(frameStep: 0.01);
        var voice = host.World.Audio.Play(Track(3), category: AudioCategory.Music);
        host.Step(50);
        var held = voice.PositionAt(host.World.Time.RealTime);

        voice.Paused = true;
        host.Step(40);
        Assert.Equal(held, voice.PositionAt(host.World.Time.RealTime), 9);
        Assert.Equal(held, voice.PositionAt(host.World.Time.RealTime + 5), 9);

        voice.Paused = false;
        host.Step(10);
        // Ten steps add 0.1 s; the 0.4 s spent paused is not made up.
        Assert.Equal(held + 0.1, voice.PositionAt(host.World.Time.RealTime), 9);
    }

    [Fact]
    public void A_loop_wraps_and_a_hitch_moves_the_heard_position_by_the_real_time_it_took()
    {
        using var host = new HeadlessHost(frameStep: 0.1);
        var voice = host.World.Audio.Play(Track(1), loop: true, category: AudioCategory.Music);
        host.Step(5);
        // Five steps give 0.5 s and the next takes 0.1 s plus the 0.4 s hitch, so real time lands
        // on one full turn of the loop.
        host.Clock.HitchReal(0.4);
        host.Step();

        Assert.Equal(1.0, host.World.Time.RealTime, 9);
        Assert.Equal(0.0, voice.PositionAt(host.World.Time.RealTime) % 1.0, 6);
        Assert.Equal(0.25, voice.PositionAt(host.World.Time.RealTime + 0.25), 6);
    }

    [Theory]
    [InlineData(0.3, 1.0 / 60)]
    [InlineData(0.30001, 1.0 / 8)]
    [InlineData(0.7777, 1.0 / 1000)]
    public void A_sound_timed_to_a_press_starts_in_the_recording_at_the_sample_its_moment_gives(double pressedAt, double step)
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("hit.wav");
        using (var host = new HeadlessHost(frameStep: step))
        {
            var click = AudioClip.FromPcm("click", Enumerable.Repeat(0.5f, 441).ToArray(), Rate, 1);
            host.World.Audio.StartRecording(path);
            host.World.AddInputSource(w =>
            {
                // Played by the frame that reads the press, as a battle does.
                if (w.Time.RealTime >= pressedAt && w.Time.RealTime - w.Time.RealStep < pressedAt)
                {
                    // The condition holds only for the frame whose step covers the press: with
                    // steps of 1/8 s and a press at 0.30001 s, the one ending at 0.375 s. Passing
                    // the moment puts the sound back at the press instead of at a frame's edge.
                    w.SoundEffects.Play(click, at: pressedAt);
                }
            });
            host.StepSeconds(1);
            host.World.Audio.StopRecording();
        }

        // Read past the master bus's look-ahead, the mixer's one fixed delay.
        var heard = Listening.Unbussed(WavFiles.ReadRecording(path).Samples);
        var first = Enumerable.Range(0, heard.Length / 2).First(i => Math.Abs(heard[2 * i]) > 0.01f);

        // 0.7777 s is 34296.57 frames, so that click must begin at frame 34297.
        Assert.Equal((int)Math.Round(pressedAt * Rate), first);
    }

    [Fact]
    public void A_moment_already_mixed_past_starts_the_sound_at_once_and_whole()
    {
        var mixer = new AudioMixer();
        mixer.Advance(1);
        // One second is already mixed, so the click begins with the next frame and must lose none
        // of its 441.
        var voice = mixer.Play(AudioClip.FromPcm("click", Enumerable.Repeat(0.5f, 441).ToArray(), Rate, 1), at: 0.5);
        var output = Listening.Heard(mixer, 441);

        Assert.All(output, s => Assert.Equal(0.5f, s, 3));
        Assert.False(voice.IsPlaying);
    }
}
