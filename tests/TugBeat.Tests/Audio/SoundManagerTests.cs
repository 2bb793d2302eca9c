/*
 * Builds a sound manager from a template in a headless world, drives it through its public calls
 * and checks the outcome in two ways: the list of live playbacks, and the level of the recorded
 * mix. The clips hold constant values, so the expected mix is a plain sum of clip levels, each
 * scaled by the headroom of its bus. Time moves only when the host is stepped, and Level steps it
 * too, so reading the mix also advances the sounds. The constructor gives each test its own world,
 * but the manager is reached through a static instance that a newly built one replaces.
 */
using TugBeat.Engine;
using TugBeat.Tests.UI;

namespace TugBeat.Tests.Audio;

/// <summary>
/// The sound manager built as the start-up scene builds it (a template listing clip paths, with the intro player
/// beside it), on clips of constant level so the recorded mix tells which sounds are in it.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The intro at 0.1 and game over at 0.2 both sit above the short effects, whose highest level
    /// is 0.09.
    /// </summary>
    private const float IntroLevel = 0.1f;
    private const float GameOverLevel = 0.2f;

    private readonly TempAssets assets = new();
    private readonly HeadlessHost host;
    private readonly Dictionary<string, AudioClip> clips = [];
    private readonly SoundManager sound;
    private readonly string wav;

    public SoundManagerTests()
    {
        // The clip paths are written in enum order because the manager looks a sound up by its
        // enum value as the position in this list.
        assets.Write("Templates/Sound", $$"""
            {"name":"SoundManager","components":[
              {"type":"AudioSource","clip":"Music/Intro","loop":true},
              {"type":"SoundManager","lsSounds":[{{string.Join(",", Enum.GetNames<SoundIndex>().Select(n => $"\"Sounds/{n}\""))}}]}]}
            """);
        host = new HeadlessHost(assets.Root);
        foreach (var s in Enum.GetValues<SoundIndex>())
        {
            // One second each; the short effects sit at 0.01 .. 0.09 so any leftover shows in the mix.
            var level = s == SoundIndex.GameOver ? GameOverLevel : 0.01f * ((int)s + 1);
            clips["Sounds/" + s] = Constant("Sounds/" + s, level, 1.0);
        }

        clips["Music/Intro"] = Constant("Music/Intro", IntroLevel, 2.0);
        // The clip lookup has to be registered, and the dictionary filled, before the template is
        // instantiated, since the template refers to clips by path only.
        host.World.Templates.RegisterAssetType(path => clips[path]);
        host.World.Templates.Instantiate("Templates/Sound", host.Scene.Add(new SceneObject("Boot")));
        // Can be read only after Instantiate, as the manager sets this static itself.
        sound = SoundManager.instance!;
        wav = Path.Combine(assets.Root, "mix.wav");
    }

    private static AudioClip Constant(string name, float level, double seconds) =>
        AudioClip.FromPcm(name, Enumerable.Repeat(level, (int)(AudioMixer.OutputRate * seconds)).ToArray(), AudioMixer.OutputRate, 1);

    // The mixer's fixed headroom of the effects and the music buses, which every level read back passes through.
    private static readonly float Fx = AudioMixer.Headroom(AudioCategory.Effects);
    private static readonly float Mu = AudioMixer.Headroom(AudioCategory.Music);

    private AudioClip Clip(SoundIndex s) => clips["Sounds/" + s];

    /// <summary>
    /// Builds a new list on each read, so a value taken before a call does not follow later
    /// changes.
    /// </summary>
    private List<AudioClip> Playing => host.World.SoundEffects.Playbacks.Select(p => p.Clip).ToList();

    private AudioSource Intro => sound.SceneObject.GetComponent<AudioSource>()!;

    /// <summary>Steps <paramref name="frames"/> frames while recording and returns the level of the last frame's mix.</summary>
    private float Level(int frames = 2)
    {
        // Recordings share one path, so the file is read back at once, before a later call records
        // there again.
        host.World.Audio.StartRecording(wav);
        host.Step(frames);
        host.World.Audio.StopRecording();
        var bytes = File.ReadAllBytes(wav);
        var data = FindData(bytes);
        // Rounds the data down to whole four-byte stereo frames and steps back one, landing on the
        // left sample of the last frame. With 10 data bytes that is offset 4. The data chunk must
        // be the last in the file.
        var last = data + ((bytes.Length - data) / 4 * 4) - 4;
        return BitConverter.ToInt16(bytes, last) / 32768f;
    }

    private static int FindData(byte[] bytes)
    {
        // Starts after the 12-byte RIFF header and hops from chunk to chunk: 8 bytes of id and
        // size, then the size stored at offset 4.
        for (var i = 12; i + 8 <= bytes.Length; i += 8 + BitConverter.ToInt32(bytes, i + 4))
        {
            if (bytes[i] == 'd' && bytes[i + 1] == 'a' && bytes[i + 2] == 't' && bytes[i + 3] == 'a')
            {
                return i + 8;
            }
        }

        throw new InvalidDataException("no data chunk in the recording");
    }

    [Fact]
    public void The_manager_stores_itself_and_plays_each_sound_as_a_new_tracked_full_volume_playback()
    {
        Assert.Same(sound, SoundManager.instance);

        sound.PlaySound(SoundIndex.TapToBegin, false);
        sound.PlaySound(SoundIndex.TapToBegin, false);
        sound.PlaySound(SoundIndex.One, false);

        var playbacks = host.World.SoundEffects.Playbacks;
        // TapToBegin appears twice because a repeated sound gets a second playback and does not
        // restart the first.
        Assert.Equal([Clip(SoundIndex.TapToBegin), Clip(SoundIndex.TapToBegin), Clip(SoundIndex.One)], playbacks.Select(p => p.Clip));
        Assert.All(playbacks, p =>
        {
            Assert.Equal(1f, p.Volume);
            Assert.Equal(0f, p.FadeIn);
            Assert.Equal(0f, p.FadeOut);
            Assert.False(p.Loop);
            Assert.False(p.Positional);
        });
        // The three sounds add up to 0.16 before headroom, which also shows that the repeated one
        // is heard twice.
        Assert.Equal((0.05f + 0.05f + 0.06f) * Fx, Level(), 0.001f);

        // A one-second effect is over after a second of frames.
        host.Step(61);
        // The two frames stepped inside Level and the 61 here make 63, just past one second at 60
        // frames per second.
        Assert.Empty(Playing);
        Assert.Equal(0f, Level(), 0.001f);
    }

    [Fact]
    public void Two_looping_game_over_sounds_play_together_and_one_pause_stops_only_one()
    {
        sound.PlaySound(SoundIndex.GameOver, true);
        sound.PlaySound(SoundIndex.GameOver, true);
        // Ninety frames are 1.5 s, longer than the one-second clip, so both sounds must have
        // looped to be heard.
        host.Step(90);
        Assert.Equal(2 * GameOverLevel * Fx, Level(), 0.001f);

        // Held before the pause because the playback list changes with it; the older of the two is
        // the one that stops.
        var first = host.World.SoundEffects.Playbacks[0];
        sound.PauseSound(SoundIndex.GameOver);

        Assert.False(first.IsPlaying);
        Assert.Single(Playing);
        Assert.Equal(GameOverLevel * Fx, Level(), 0.001f);

        // Still looping well past the clip's length.
        host.Step(120);
        Assert.Equal(GameOverLevel * Fx, Level(), 0.001f);
    }

    [Fact]
    public void Pausing_a_sound_that_is_not_playing_does_nothing()
    {
        sound.PlaySound(SoundIndex.Go, false);

        sound.PauseSound(SoundIndex.Three);

        Assert.Equal([Clip(SoundIndex.Go)], Playing);
    }

    [Fact]
    public void While_muted_nothing_new_starts_but_sounds_and_the_intro_can_still_be_stopped()
    {
        sound.PlaySound(SoundIndex.Two, false);
        sound.PlayIntro();

        sound.Mute();
        sound.PlaySound(SoundIndex.Three, false);
        sound.PlaySound(SoundIndex.GameOver, true);

        // What already played goes on.
        Assert.Equal([Clip(SoundIndex.Two)], Playing);
        Assert.True(Intro.isPlaying);
        // Two, at 0.07, passes through the effects headroom and the intro through the music
        // headroom, so the parts are scaled before they are added.
        Assert.Equal((0.07f * Fx) + (IntroLevel * Mu), Level(), 0.001f);

        sound.PauseIntro();
        Assert.False(Intro.isPlaying);
        // The mute is still on, so an intro that has been paused cannot be started again.
        sound.PlayIntro();
        Assert.False(Intro.isPlaying);

        sound.PauseSound(SoundIndex.Two);
        Assert.Empty(Playing);
        Assert.Equal(0f, Level(), 0.001f);
    }

    [Fact]
    public void Unmute_stops_the_effects_but_leaves_the_looping_game_over_sound_and_the_intro_playing()
    {
        sound.PlaySound(SoundIndex.GameOver, true);
        sound.PlaySound(SoundIndex.Down, false);
        sound.PlaySound(SoundIndex.TapToBegin, false);
        sound.PlaySound(SoundIndex.Go, false);
        sound.PlayIntro();
        sound.Mute();

        sound.Unmute();

        Assert.False(sound.isMute);
        Assert.Equal([Clip(SoundIndex.GameOver)], Playing);
        Assert.True(Intro.isPlaying);
        // Any of the three stopped effects still sounding would raise this sum.
        Assert.Equal((GameOverLevel * Fx) + (IntroLevel * Mu), Level(), 0.001f);

        // Sounds play again after it.
        sound.PlaySound(SoundIndex.Up, false);
        // Adds Up at 0.04 to what was already playing, which proves that the mute no longer blocks
        // new sounds.
        Assert.Equal(((GameOverLevel + 0.04f) * Fx) + (IntroLevel * Mu), Level(), 0.001f);
    }

    [Fact]
    public void PlayIntro_while_the_intro_plays_starts_it_again_from_the_beginning()
    {
        sound.PlayIntro();
        host.StepSeconds(1.5);
        // The position must be well into the clip first, or the zero after the restart would prove
        // nothing.
        Assert.True(Intro.Voice!.PositionSeconds > 1.4);

        sound.PlayIntro();

        Assert.Equal(0, Intro.Voice!.PositionSeconds, 3);
        // A single voice for the clip shows that the restart replaced the running intro and did
        // not layer a second one over it.
        Assert.Single(host.World.Audio.Voices, v => v.Clip == clips["Music/Intro"]);

        // The two-second clip would have ended 0.5 s after the restart if it had not restarted.
        host.StepSeconds(1.0);
        Assert.True(Intro.isPlaying);
        Assert.Equal(IntroLevel * Mu, Level(), 0.001f);
    }

    [Fact]
    public void A_sound_with_no_clip_is_an_error_that_plays_and_stops_nothing()
    {
        // The list has an entry for Down, a null for Left and nothing after that, giving one case
        // of an unset clip and one of an index past the end.
        assets.Write("Templates/Short", """
            {"name":"Short","components":[{"type":"AudioSource"},{"type":"SoundManager","lsSounds":["Sounds/Down",null]}]}
            """);
        host.World.Templates.Instantiate("Templates/Short", host.Scene.Roots[0]);
        var shortList = SoundManager.instance!;
        // Confirms that the second manager took over the static instance, so the calls below reach
        // the short list.
        Assert.NotSame(sound, shortList);

        var beyond = Assert.Throws<ArgumentOutOfRangeException>(() => shortList.PlaySound(SoundIndex.GameOver, true));
        Assert.Contains("none for GameOver", beyond.Message);
        var unset = Assert.Throws<InvalidOperationException>(() => shortList.PauseSound(SoundIndex.Left));
        Assert.Contains("no clip set for Left", unset.Message);
        Assert.Empty(Playing);
    }

    public void Dispose()
    {
        // The host was built on the assets folder, so it is closed before the folder's owner.
        host.Dispose();
        assets.Dispose();
    }
}
