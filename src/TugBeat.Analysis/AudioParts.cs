namespace TugBeat.Analysis;

/// <summary>
/// What a decode keeps of a song: the beat analysis reads one channel of floats, the player hears 16-bit samples, and
/// a song whose beats are already known needs only the second, so a cached start holds half the memory.
/// </summary>
[Flags]
public enum AudioParts
{
    /// <summary>The channels averaged to floats in -1..1, at the file's own precision.</summary>
    Mono = 1,

    /// <summary>16-bit samples as they play: left and right interleaved for a stereo file, one channel otherwise.</summary>
    Playback = 2,

    Both = Mono | Playback,
}
