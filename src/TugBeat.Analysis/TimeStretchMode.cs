namespace TugBeat.Analysis;

/// <summary>How a practice section played at another rate sounds.</summary>
public enum TimeStretchMode
{
    /// <summary>Slower or faster at the recording's own pitch (overlapping pieces of it, spliced where they match).</summary>
    KeepPitch,

    /// <summary>Plain resampling, like a tape played at another speed: slower sounds lower, faster higher.</summary>
    PitchFollowsRate,
}
