namespace TugBeat.Engine;

/// <summary>One sound effect started by the <see cref="SoundEffectPlayer"/>, tracked until it ends.</summary>
public sealed class Playback
{
    internal Playback(Voice voice, float volume, float fadeIn, float fadeOut, bool positional)
    {
        Voice = voice;
        Volume = volume;
        FadeIn = fadeIn;
        FadeOut = fadeOut;
        Positional = positional;
    }

    public AudioClip Clip => Voice.Clip;

    public float Volume { get; }

    public float FadeIn { get; }

    /// <summary>Seconds a stop takes to fade this playback to silence.</summary>
    public float FadeOut { get; }

    public bool Loop => Voice.Loop;

    /// <summary>Asked to follow a position in the world; the mix has no panning, so it plays centred.</summary>
    public bool Positional { get; }

    public bool IsPlaying => Voice.IsPlaying;

    /// <summary>A stop has begun and the fade-out is running.</summary>
    public bool IsStopping => Voice.IsStopping;

    public Voice Voice { get; }
}
