namespace TugBeat.Engine;

/// <summary>
/// A player on a scene object (the music, the voice line, the intro). Its voices stop when the object is hidden or
/// destroyed, as a player that is no longer on stage should.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> oneShots = [];
    private Voice? main;
    private StretchedVoice? stretched;
    private bool stretchedHeld;
    private float mainVolume;
    private AudioMixer? mixer;

    public AudioClip? clip;
    public float volume = 1;
    public bool loop;

    /// <summary>The mixer bus this source plays on; a source on stage is music unless its template says otherwise.</summary>
    public AudioCategory category = AudioCategory.Music;

    /// <summary>Starts the clip when the object is first active.</summary>
    public bool playOnCreate;

    /// <summary>Any voice of this source (its clip or a one-shot) still sounding, by the mixer's own position.</summary>
    public bool isPlaying
    {
        get
        {
            if (main is { IsPlaying: true } || stretched is { IsPlaying: true })
            {
                return true;
            }

            for (var i = 0; i < oneShots.Count; i++)
            {
                if (oneShots[i].IsPlaying)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The voice of the last <see cref="Play"/>, while it lasts.</summary>
    public Voice? Voice => main is { IsPlaying: true } ? main : null;

    /// <summary>Plays <see cref="clip"/> from its start, replacing this source's previous play (one-shots go on).</summary>
    public void Play()
    {
        if (main != null)
        {
            mixer?.Stop(main);
            main = null;
        }

        stretched?.Stop();
        stretched = null;

        if (clip == null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Home.Log.Warning($"audio source on '{SceneObject.Path}' is hidden; \"{clip.Path}\" not played");
            return;
        }

        mainVolume = volume;
        mixer = Home.Audio;
        main = mixer.Play(clip, volume, loop, category: category);
        main.Paused = IsFrozen;
    }

    /// <summary>The practice run of the last <see cref="PlayStretched"/>, while it lasts.</summary>
    public StretchedVoice? Stretched => stretched is { IsPlaying: true } ? stretched : null;

    /// <summary>
    /// Plays a practice run in place of <see cref="clip"/> (stopping the clip's play). While <paramref name="held"/> it stands
    /// at its start, sounding nothing but counting as playing, until <see cref="ReleaseStretched"/>: a battle's countdown.
    /// </summary>
    public void PlayStretched(StretchedVoice run, bool held = false)
    {
        ArgumentNullException.ThrowIfNull(run);
        Stop();
        stretchedHeld = held;
        mixer = Home.Audio;
        stretched = mixer.Play(run);
        stretched.Paused = held || IsFrozen;
    }

    /// <summary>Lets a held practice run go on (unless this source is frozen).</summary>
    public void ReleaseStretched()
    {
        stretchedHeld = false;
        if (stretched != null)
        {
            stretched.Paused = IsFrozen;
        }
    }

    /// <summary>Plays <paramref name="oneShot"/> once alongside whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsActiveAndEnabled)
        {
            Home.Log.Warning($"audio source on '{SceneObject.Path}' is hidden; \"{oneShot.Path}\" not played");
            return;
        }

        oneShots.RemoveAll(static v => !v.IsPlaying);
        mixer = Home.Audio;
        oneShots.Add(mixer.Play(oneShot, volume * volumeScale, category: category));
    }

    /// <summary>Stops every voice of this source at once.</summary>
    public void Stop()
    {
        if (main != null)
        {
            mixer?.Stop(main);
            main = null;
        }

        foreach (var v in oneShots)
        {
            mixer?.Stop(v);
        }

        oneShots.Clear();
        stretched?.Stop();
        stretched = null;
    }

    // The world this source's object lives in, so that two worlds side by side (tests) never share a mixer.
    private World Home => SceneObjectOrNull?.World ?? World;

    protected internal override void OnCreate()
    {
        if (playOnCreate)
        {
            Play();
        }
    }

    /// <summary>Carries a changed <see cref="volume"/> to the playing clip.</summary>
    protected internal override void Tick()
    {
        if (main != null && mainVolume != volume)
        {
            mainVolume = volume;
            main.Volume = volume;
        }
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>A frozen source holds its voices where they are; thawed, they go on from there.</summary>
    protected internal override void OnFreezeChanged(bool frozen)
    {
        if (main != null)
        {
            main.Paused = frozen;
        }

        foreach (var v in oneShots)
        {
            v.Paused = frozen;
        }

        if (stretched != null)
        {
            stretched.Paused = frozen || stretchedHeld;
        }
    }

    protected internal override void OnDestroyed() => Stop();
}
