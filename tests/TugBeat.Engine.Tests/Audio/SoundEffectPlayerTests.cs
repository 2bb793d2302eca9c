/*
 * Checks how the world's sound-effect player tracks what it started: FindPlayback looks a playback
 * up by its clip, Playbacks lists those still tracked, and Stop ends one at once or through its
 * fade. Time moves only when the host steps, 1/60 s each, so step counts follow from clip and fade
 * lengths.
 */
namespace TugBeat.Engine.Tests.Audio;

public sealed class SoundEffectPlayerTests
{
    /// <summary>
    /// Lasts half a second, 30 steps of the host; Tap lasts 0.1 s, 6 steps.
    /// </summary>
    private static readonly AudioClip GameOver = AudioClip.FromPcm("GameOver", WavFiles.Sine(220, AudioMixer.OutputRate, AudioMixer.OutputRate / 2), AudioMixer.OutputRate, 1);
    private static readonly AudioClip Tap = AudioClip.FromPcm("Tap", WavFiles.Sine(880, AudioMixer.OutputRate, AudioMixer.OutputRate / 10), AudioMixer.OutputRate, 1);

    [Fact]
    public void Two_loops_of_one_clip_are_found_in_start_order_and_stopping_one_leaves_the_other()
    {
        using var host = new HeadlessHost();
        var sfx = host.World.SoundEffects;
        var first = sfx.Play(GameOver, loop: true);
        sfx.Play(Tap);
        var second = sfx.Play(GameOver, loop: true);

        Assert.Same(first, sfx.FindPlayback(GameOver));
        sfx.Stop(first);

        Assert.False(first.IsPlaying);
        Assert.Same(second, sfx.FindPlayback(GameOver));
        // Two seconds are four turns of the loop and outlast the Tap, which must drop out of
        // Playbacks.
        host.Step(120);
        Assert.True(second.IsPlaying, "a loop goes on past its clip's length");
        Assert.Equal([second], sfx.Playbacks);
    }

    [Fact]
    public void A_finished_one_shot_is_no_longer_tracked()
    {
        using var host = new HeadlessHost();
        var sfx = host.World.SoundEffects;
        var tap = sfx.Play(Tap, volume: 0.7f);
        Assert.Equal(0.7f, tap.Volume);
        Assert.False(tap.Loop);
        Assert.Same(tap, sfx.FindPlayback(Tap));

        host.Step(6);

        Assert.False(tap.IsPlaying);
        Assert.Null(sfx.FindPlayback(Tap));
        Assert.Empty(sfx.Playbacks);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Stop_uses_the_playbacks_own_fade_out_and_a_fading_playback_is_passed_over()
    {
        using var host = new HeadlessHost();
        var sfx = host.World.SoundEffects;
        var fading = sfx.Play(GameOver, fadeOut: 0.25f, loop: true);
        var next = sfx.Play(GameOver, loop: true);

        // Stop is given no duration, so the 0.25 s comes from Play: 15 steps, hence still playing
        // after 14 and gone after one more.
        sfx.Stop(fading);

        Assert.True(fading.IsPlaying, "still fading out");
        Assert.Same(next, sfx.FindPlayback(GameOver));
        host.Step(14);
        Assert.True(fading.IsPlaying);
        host.Step(1);
        Assert.False(fading.IsPlaying);
        Assert.Equal([next], sfx.Playbacks);
    }

    [Fact]
    public void A_playback_stopped_with_no_fade_out_stops_at_once()
    {
        using var host = new HeadlessHost();
        var sfx = host.World.SoundEffects;
        var p = sfx.Play(GameOver, loop: true);

        sfx.Stop(p);

        // No step follows Stop, so the voice has to leave the mixer's list without waiting for a
        // mix.
        Assert.False(p.IsPlaying);
        Assert.Null(sfx.FindPlayback(GameOver));
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Finding_a_clip_never_played_gives_nothing()
    {
        using var host = new HeadlessHost();
        host.World.SoundEffects.Play(Tap);

        // The Tap is playing, so a lookup that ignored the clip would return it.
        Assert.Null(host.World.SoundEffects.FindPlayback(GameOver));
    }
}
