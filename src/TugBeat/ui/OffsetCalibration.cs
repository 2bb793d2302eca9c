using TugBeat.Common;

namespace TugBeat.UI;

/// <summary>
/// The tap test behind the audio offset: a steady beat from <see cref="Start"/>, the player's taps measured against
/// the nearest beat (negative = early), and, once <see cref="TapCount"/> taps are in, the offset that would make
/// them land on the beat. Times are game seconds, so the whole test runs on the world's clock.
/// </summary>
public sealed class OffsetCalibration
{
    public const double DefaultBpm = 100;

    public const int TapCount = 16;

    private readonly List<double> offsets = [];

    public OffsetCalibration(double start, double bpm = DefaultBpm, int tapCount = TapCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bpm);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tapCount);
        Start = start;
        Period = 60 / bpm;
        Taps = tapCount;
    }

    /// <summary>When the test began; the first beat comes one beat later, so the player hears the pulse start.</summary>
    public double Start { get; }

    /// <summary>Seconds between beats.</summary>
    public double Period { get; }

    /// <summary>Taps the test takes before it offers an offset.</summary>
    public int Taps { get; }

    /// <summary>Each counted tap's distance from its nearest beat, in ms, in the order tapped.</summary>
    public IReadOnlyList<double> OffsetsMs => offsets;

    public bool IsComplete => offsets.Count >= Taps;

    /// <summary>The mean of the taps so far in ms; null before the first.</summary>
    public double? MeanMs => offsets.Count == 0 ? null : offsets.Average();

    /// <summary>
    /// The input offset that fits these taps, once all are in: their mean rounded to a whole ms (late taps need a
    /// positive offset, which judges a press as if it had come that much earlier), kept within what the settings take.
    /// </summary>
    public int? Suggested => IsComplete && MeanMs is { } mean
        ? (int)Math.Clamp(Math.Round(mean, MidpointRounding.AwayFromZero), -PlayerSettings.MaxOffsetMs, PlayerSettings.MaxOffsetMs)
        : null;

    /// <summary>The game time of beat <paramref name="index"/> (from 0).</summary>
    public double BeatTime(int index) => Start + ((index + 1) * Period);

    /// <summary>
    /// The beat nearest <paramref name="time"/> (never before the first). A tap exactly half a beat off counts as late
    /// on the earlier beat, so the same tap always reads the same.
    /// </summary>
    public int NearestBeat(double time)
    {
        // A hair under the half, so rounding in the clock's arithmetic cannot tip an exact half-beat tap either way.
        var beats = (time - Start) / Period;
        var index = (int)Math.Ceiling(beats - 0.5 - 1e-9) - 1;
        return Math.Max(0, index);
    }

    /// <summary>The signed distance in ms of a tap at <paramref name="time"/> from its nearest beat.</summary>
    /// <summary>
    /// The signed distance in ms of a tap at <paramref name="time"/> from its nearest beat, to the microsecond: finer
    /// than any clock a tap comes from, and coarse enough that the seconds' arithmetic leaves no trace in the mean.
    /// </summary>
    public double OffsetMsAt(double time) => Math.Round((time - BeatTime(NearestBeat(time))) * 1000, 3);

    /// <summary>
    /// Counts a tap at <paramref name="time"/> and returns its offset in ms; null, and not counted, once the test is
    /// complete or for a tap more than half a beat before the first beat, which belongs to no beat.
    /// </summary>
    public double? Tap(double time)
    {
        if (IsComplete || time < BeatTime(0) - (Period / 2))
        {
            return null;
        }

        var ms = OffsetMsAt(time);
        offsets.Add(ms);
        return ms;
    }
}
