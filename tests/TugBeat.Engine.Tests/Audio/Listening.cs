namespace TugBeat.Engine.Tests.Audio;

/// <summary>
/// Reads the mix as the clips' own samples: the master bus delays everything by its look-ahead and the effects bus
/// plays at its headroom, so voice tests undo both and compare against what they played.
/// </summary>
internal static class Listening
{
    /// <summary>The first <paramref name="frames"/> frames heard from now, mixing the look-ahead's worth more.</summary>
    public static float[] Heard(AudioMixer mixer, int frames)
    {
        var buffer = new float[(frames + AudioMixer.LatencyFrames) * 2];
        mixer.Mix(buffer);
        return Unbussed(buffer);
    }

    /// <summary>A mix from its first frame, with the look-ahead's leading silence dropped and the effects headroom undone.</summary>
    public static float[] Unbussed(IEnumerable<float> mixed)
    {
        var gain = AudioMixer.Headroom(AudioCategory.Effects);
        return mixed.Skip(AudioMixer.LatencyFrames * 2).Select(s => s / gain).ToArray();
    }
}
