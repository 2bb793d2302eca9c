namespace TugBeat.Battle;

/// <summary>Moments given one by one, in ascending order: a song's beats as found, or its chart split from them.</summary>
public sealed class BeatList : IBeatTimes
{
    /// <summary>How far before a moment still counts as on it, as on a steady grid.</summary>
    private const double Hair = 1e-9;

    private readonly List<double> times;

    public BeatList(IEnumerable<double> ascending)
    {
        ArgumentNullException.ThrowIfNull(ascending);
        times = [.. ascending];
        for (var i = 1; i < times.Count; i++)
        {
            if (!(times[i] >= times[i - 1]))
            {
                throw new ArgumentException($"beat times must ascend: {times[i]} s follows {times[i - 1]} s", nameof(ascending));
            }
        }
    }

    public IReadOnlyList<double> Times => times;

    public double NextAtOrAfter(double seconds)
    {
        var i = times.BinarySearch(seconds - Hair);
        i = i >= 0 ? i : ~i;
        return i < times.Count ? times[i] : double.PositiveInfinity;
    }

    public double DistanceToNearest(double seconds)
    {
        var i = times.BinarySearch(seconds);
        if (i >= 0)
        {
            return 0;
        }

        i = ~i;
        var after = i < times.Count ? times[i] - seconds : double.PositiveInfinity;
        var before = i > 0 ? seconds - times[i - 1] : double.PositiveInfinity;
        return Math.Min(after, before);
    }
}
