namespace TugBeat.Engine;

/// <summary>
/// Plays clips as tracked sound effects and finds them again by clip (the world's <see cref="World.SoundEffects"/>).
/// A playback stays tracked until its voice ends in the mixer.
/// </summary>
public sealed class SoundEffectPlayer
{
    private readonly AudioMixer mixer;
    private readonly List<Playback> playbacks = [];

    public SoundEffectPlayer(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        this.mixer = mixer;
    }

    /// <summary>Tracked playbacks still sounding, in start order.</summary>
    public IReadOnlyList<Playback> Playbacks
    {
        get
        {
            Prune();
            return playbacks;
        }
    }

    /// <summary>
    /// Starts a new playback on the effects bus; every call starts one, even while the same clip plays. With
    /// <paramref name="at"/> (the real time of a press) it is heard a fixed delay after that moment (see <see cref="AudioMixer.Play"/>).
    /// </summary>
    public Playback Play(AudioClip clip, float volume = 1, float fadeIn = 0, float fadeOut = 0, bool loop = false, bool positional = false, double? at = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        var p = new Playback(mixer.Play(clip, volume, loop, Math.Max(0, fadeIn), AudioCategory.Effects, at), volume, fadeIn, Math.Max(0, fadeOut), positional);
        if (p.IsPlaying)
        {
            playbacks.Add(p);
        }

        return p;
    }

    /// <summary>
    /// The first tracked playback of <paramref name="clip"/> still playing, in start order, or null. One already
    /// fading out is passed over: it is on its way out, and stopping it again would restart its fade.
    /// </summary>
    public Playback? FindPlayback(AudioClip clip)
    {
        for (var i = 0; i < playbacks.Count; i++)
        {
            var p = playbacks[i];
            if (p.Clip == clip && p.IsPlaying && !p.IsStopping)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Stops a playback with its own fade-out time: from its current volume to silence, then it ends.</summary>
    public void Stop(Playback p)
    {
        ArgumentNullException.ThrowIfNull(p);
        mixer.Stop(p.Voice, p.FadeOut);
        Prune();
    }

    private void Prune() => playbacks.RemoveAll(static p => !p.IsPlaying);
}
