namespace TugBeat.Engine;

/// <summary>
/// When the mixer's output is heard: a sound device's clock, set on <see cref="AudioMixer.OutputClock"/> by the
/// backend that feeds the device. Without one the mixer runs on the world's real time (headless, or no device).
/// </summary>
public interface IOutputClock
{
    /// <summary>The mixer's output frame (fractional) heard at <paramref name="realTime"/> on the world's real clock.</summary>
    double FrameHeardAt(double realTime);

    /// <summary>Seconds from the mixer writing a frame to the listener hearing it, as things stand now.</summary>
    double LatencySeconds { get; }

    /// <summary>
    /// The fixed delay after its press at which a press-timed sound is heard: at least the longest the output can take,
    /// so every hit sound lands the same time after its press instead of at the next chunk the device asks for.
    /// </summary>
    double StartDelaySeconds { get; }
}
