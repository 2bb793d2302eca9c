/*
 * Runs an audio source inside a headless host and checks which voices the mixer holds as the
 * source plays, stops, is hidden or is built from a template. Most tests make a tone of known
 * length, spawn the source on an object, start it and step the host. One step moves a track on by
 * 1/60 s, so 60 steps use up a one-second clip. The source's own voice and the world's voice list
 * are both looked at, since one source can have several voices sounding.
 */
namespace TugBeat.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The tone is mono at the mixer's output rate, so its sample count is the seconds times that
    /// rate and its end falls on a predictable step.
    /// </summary>
    private static AudioClip Tone(string name, double seconds) =>
        AudioClip.FromPcm(name, WavFiles.Sine(440, AudioMixer.OutputRate, (long)(seconds * AudioMixer.OutputRate)), AudioMixer.OutputRate, 1);

    [Fact]
    public void A_track_stops_playing_on_the_frame_its_last_sample_is_mixed()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("track", 1.0) };
        host.Spawn("Music", source);

        source.Play();
        // After 59 of the 60 steps, 1/60 s is left to play; the next step mixes the last sample,
        // and isPlaying must turn false on that very step.
        host.Step(59);
        Assert.True(source.isPlaying);
        host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_real_time_hitch_moves_the_track_on_and_a_game_time_one_does_not()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("track", 1.0) };
        host.Spawn("Music", source);
        source.Play();

        // Five seconds of game time would outlast the one-second clip, so a track still playing
        // shows that it ignores them; one second of real time does end it.
        host.Clock.HitchGame(5);
        host.Step();
        Assert.True(source.isPlaying);
        host.Clock.HitchReal(1);
        host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_replaces_the_previous_play()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("track", 1.0), volume = 0.5f };
        host.Spawn("Music", source);
        source.Play();
        host.Step(30);
        // Kept because the second Play puts another voice in source.Voice, and the old one must be
        // seen to have stopped.
        var first = source.Voice!;
        Assert.Equal(0.5, first.PositionSeconds, 6);

        source.Play();

        Assert.False(first.IsPlaying);
        Assert.Equal(0, source.Voice!.PositionSeconds);
        Assert.Single(host.World.Audio.Voices);
        Assert.Equal(0.5f, source.Voice.Volume);
        // A track that had gone on from 0.5 s would end after 30 more steps, so sounding after 59
        // proves the restart from zero.
        host.Step(59);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_one_shot_plays_alongside_and_counts_for_is_playing()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("track", 0.5) };
        host.Spawn("Voice", source);
        source.Play();
        source.PlayOneShot(Tone("line", 1.0), 0.5f);

        Assert.Equal(2, host.World.Audio.Voices.Count);
        Assert.Equal(0.5f, host.World.Audio.Voices[1].Volume);
        // The 0.5 s track ends at step 30, which clears Voice, while the 1 s one-shot lasts until
        // step 60. The 30 steps further down make 61, past both ends.
        host.Step(31);
        Assert.Null(source.Voice);
        Assert.True(source.isPlaying, "the one-shot still sounds");
        host.Step(30);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stop_silences_every_voice_of_the_source_only()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("track", 1), loop = true };
        var other = new AudioSource { clip = Tone("other", 1) };
        host.Spawn("Music", source);
        host.Spawn("Other", other);
        source.Play();
        source.PlayOneShot(Tone("line", 1));
        other.Play();

        source.Stop();

        Assert.False(source.isPlaying);
        Assert.True(other.isPlaying);
        // Of three voices, the source's looping track and its one-shot are gone; the one left is
        // the other source's.
        Assert.Single(host.World.Audio.Voices);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource();
        host.Spawn("Music", source);

        source.Play();

        Assert.False(source.isPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Hiding_or_destroying_the_object_stops_its_sound_and_a_hidden_source_plays_nothing()
    {
        using var host = new HeadlessHost();
        var hidden = new AudioSource { clip = Tone("a", 1), loop = true };
        var destroyed = new AudioSource { clip = Tone("b", 1), loop = true };
        var hiddenObject = host.Spawn("Hidden", hidden);
        var destroyedObject = host.Spawn("Destroyed", destroyed);
        hidden.Play();
        destroyed.Play();

        hiddenObject.SetActive(false);
        destroyedObject.Destroy();
        host.Step();

        Assert.False(hidden.isPlaying);
        Assert.False(destroyed.isPlaying);
        Assert.Empty(host.World.Audio.Voices);
        // The object is still inactive, so a direct Play must start no voice either.
        hidden.Play();
        Assert.False(hidden.isPlaying);
    }

    [Fact]
    public void Play_on_create_and_a_changed_volume_reach_the_voice()
    {
        using var host = new HeadlessHost();
        var source = new AudioSource { clip = Tone("intro", 1), loop = true, playOnCreate = true };
        host.Spawn("Intro", source);
        // No step has run yet, so spawning alone must have started the voice.
        Assert.True(source.isPlaying);
        Assert.True(source.Voice!.Loop);

        source.volume = 0.25f;
        host.Step();

        Assert.Equal(0.25f, source.Voice.Volume);
    }

    [Fact]
    public void A_template_sets_a_clip_by_asset_path()
    {
        using var assets = new TempAssets();
        assets.Write("Sounds/Tap", WavFiles.Pcm16(WavFiles.Sine(880, 22050, 2205), 22050, 1));
        File.WriteAllText(Path.Combine(assets.Root, "Player.json"), """
            {"name":"Player","components":[{"type":"AudioSource","clip":"Sounds/Tap","volume":0.5}]}
            """);
        using var host = new HeadlessHost(assets.Root);

        _ = host.Scene;
        var obj = host.World.Templates.Instantiate("Player");
        var source = obj.GetComponent<AudioSource>()!;

        Assert.Equal("Sounds/Tap", source.clip!.Path);
        // 2205 samples at 22050 Hz last 0.1 s.
        Assert.Equal(0.1, source.clip.LengthSeconds, 9);
        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void A_template_naming_a_missing_clip_fails_with_the_path()
    {
        using var assets = new TempAssets();
        File.WriteAllText(Path.Combine(assets.Root, "Player.json"), """
            {"name":"Player","components":[{"type":"AudioSource","clip":"Sounds/Nope"}]}
            """);
        using var host = new HeadlessHost(assets.Root);
        _ = host.Scene;

        var ex = Assert.ThrowsAny<Exception>(() => host.World.Templates.Instantiate("Player"));
        // The whole exception text is searched, inner exceptions included, so the path may be
        // named at any depth.
        Assert.Contains("Sounds/Nope", ex.ToString(), StringComparison.Ordinal);
    }
}
