using TugBeat.Engine;

namespace TugBeat.Audio;

/// <summary>
/// Plays the interface and countdown sound effects as tracked playbacks, and the intro music on the player of its
/// own object. Muting blocks new sounds; whatever already plays goes on. Reached through <see cref="instance"/>.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The last sound manager created.</summary>
    /// <summary>The sound manager of the world running now, registered when it was made.</summary>
    public static SoundManager instance => Services.Of<SoundManager>();

    /// <summary>One clip per <see cref="SoundIndex"/>, in that order; the object's settings fill it.</summary>
    private List<AudioClip?> lsSounds = [];

    /// <summary>When set, no new sound or intro starts. Not saved.</summary>
    internal bool isMute;

    private AudioSource? introSource;

    protected override void OnCreate()
    {
        Services.For(World).Register(this);
        introSource = GetComponent<AudioSource>();
    }

    /// <summary>
    /// Starts a new playback of the clip of <paramref name="soundIndex"/>, even while the same clip plays; nothing while
    /// muted. A hit sound passes its press's time as <paramref name="at"/>, so it is heard the same time after every press.
    /// </summary>
    public void PlaySound(SoundIndex soundIndex, bool isLoop, double? at = null) => PlaySound(soundIndex, isLoop, 1, at);

    /// <summary>The same at <paramref name="volume"/> (0 to 1): a hit sound at the player's own hit-sound volume.</summary>
    public void PlaySound(SoundIndex soundIndex, bool isLoop, float volume, double? at)
    {
        if (isMute)
        {
            return;
        }

        World.SoundEffects.Play(ClipOf(soundIndex), volume: Math.Clamp(volume, 0, 1), fadeIn: 0, fadeOut: 0, loop: isLoop, positional: false, at: at);
    }

    /// <summary>
    /// Stops the first tracked playback of the clip of <paramref name="soundIndex"/>, if there is one, muted or not.
    /// Despite the name nothing resumes it: the next <see cref="PlaySound"/> of the clip starts it afresh. The name
    /// stays because every dialog and the battle launcher end the game-over loop by it.
    /// </summary>
    public void PauseSound(SoundIndex soundIndex)
    {
        var effects = World.SoundEffects;
        var playback = effects.FindPlayback(ClipOf(soundIndex));
        if (playback != null)
        {
            effects.Stop(playback);
        }
    }

    /// <summary>Starts the intro music from its beginning, even if it plays already; nothing while muted.</summary>
    public void PlayIntro()
    {
        if (!isMute)
        {
            IntroSource.Play();
        }
    }

    /// <summary>Stops the intro music, muted or not.</summary>
    public void PauseIntro() => IntroSource.Stop();

    /// <summary>Blocks new sounds; those already playing, and the intro, go on.</summary>
    public void Mute() => isMute = true;

    /// <summary>
    /// Stops what the sound effects from <see cref="SoundIndex.Down"/> to <see cref="SoundIndex.Intro"/> still play,
    /// then lets sounds play again. A looping <see cref="SoundIndex.GameOver"/> is left to its dialog to stop.
    /// </summary>
    public void Unmute()
    {
        for (var i = (int)SoundIndex.Down; i <= (int)SoundIndex.Intro; i++)
        {
            PauseSound((SoundIndex)i);
        }

        isMute = false;
    }

    private AudioClip ClipOf(SoundIndex soundIndex)
    {
        var i = (int)soundIndex;
        if (i < 0 || i >= lsSounds.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(soundIndex), soundIndex, $"the sound manager on '{SceneObject.Path}' has {lsSounds.Count} clips, none for {soundIndex}");
        }

        return lsSounds[i] ?? throw new InvalidOperationException($"the sound manager on '{SceneObject.Path}' has no clip set for {soundIndex}");
    }

    private AudioSource IntroSource =>
        introSource ??= GetComponent<AudioSource>() ?? throw new InvalidOperationException($"the sound manager on '{SceneObject.Path}' has no audio source for the intro");
}
