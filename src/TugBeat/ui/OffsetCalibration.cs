using TugBeat.Common;

namespace TugBeat.UI;

/// <summary>
/// The tap test behind the audio and visual offsets: a steady beat from <see cref="Start"/>, the player's taps measured
/// against the nearest beat (negative = early), and, once <see cref="TapCount"/> taps are in, the offset that would
/// make them land on the beat: the median of the taps once any far from it (a slip, a missed beat) are dropped. Times
/// are the world's real seconds, each tap at its own stamp.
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

    /// <summary>A tap further than this from the taps' median, and further than three times their spread about it, is dropped.</summary>
    public const double OutlierMs = 40;

    /// <summary>
    /// The taps' typical lateness in ms, once all are in: the median of those left after dropping any far from the
    /// median of all (further than <see cref="OutlierMs"/> and than three median deviations); null before.
    /// </summary>
    public double? TypicalMs
    {
        get
        {
            if (!IsComplete)
            {
                return null;
            }

            var median = Median(offsets);
            var spread = Median([.. offsets.Select(o => Math.Abs(o - median))]);
            var limit = Math.Max(OutlierMs, 3 * spread);
            var kept = offsets.Where(o => Math.Abs(o - median) <= limit).ToList();
            return Median(kept.Count > 0 ? kept : offsets);
        }
    }

    /// <summary>
    /// The offset that fits these taps, once all are in: their typical lateness rounded to a whole ms (late taps need a
    /// positive audio offset, which judges a press as if it had come that much earlier), kept within what the settings
    /// take. For the visual test the arrows must be drawn that much earlier, which is the same figure negated.
    /// </summary>
    public int? Suggested => TypicalMs is { } typical
        ? (int)Math.Clamp(Math.Round(typical, MidpointRounding.AwayFromZero), -PlayerSettings.MaxOffsetMs, PlayerSettings.MaxOffsetMs)
        : null;

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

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
