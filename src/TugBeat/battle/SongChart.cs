namespace TugBeat.Battle;

/// <summary>
/// Where a song battle's arrows reach their targets: on the beats at difficulty 0, on the beats and half-beats at 1,
/// down to quarter-beats at 2. A subdivision that would bring two arrows closer than <see cref="ArrowPace.MinPause"/>
/// is halved back until it does not, so a fast song plays at the densest level its tempo allows. Beats are taken as
/// found, one gap at a time, so a song whose tempo drifts is subdivided where its beats really are.
/// </summary>
public static class SongChart
{
    /// <summary>Subdivisions of a beat at each difficulty.</summary>
    private static readonly int[] Divisions = [1, 2, 4];

    public static List<double> Arrivals(IReadOnlyList<double> beats, int difficulty, double minGap = ArrowPace.MinPause)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var wanted = Divisions[Math.Clamp(difficulty, 0, Divisions.Length - 1)];
        var arrivals = new List<double>();
        for (var i = 0; i < beats.Count; i++)
        {
            var beat = beats[i];
            arrivals.Add(beat);
            if (i + 1 == beats.Count)
            {
                break;
            }

            var gap = beats[i + 1] - beat;
            var parts = wanted;
            while (parts > 1 && gap / parts < minGap - 1e-6)
            {
                parts /= 2;
            }

            for (var k = 1; k < parts; k++)
            {
                arrivals.Add(beat + (gap * k / parts));
            }
        }

        return arrivals;
    }

    /// <summary>Seconds from an arrow's appearance to its target at each difficulty.</summary>
    public static float LeadSeconds(int difficulty) => difficulty switch
    {
        <= 0 => 2.6f,
        1 => 2.2f,
        _ => 1.8f,
    };

    /// <summary>Seconds from <paramref name="seconds"/> to the nearest of <paramref name="sorted"/> (ascending); infinity when there are none.</summary>
    public static double DistanceToNearest(List<double> sorted, double seconds)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0)
        {
            return double.PositiveInfinity;
        }

        var i = sorted.BinarySearch(seconds);
        if (i >= 0)
        {
            return 0;
        }

        i = ~i;
        var after = i < sorted.Count ? sorted[i] - seconds : double.PositiveInfinity;
        var before = i > 0 ? seconds - sorted[i - 1] : double.PositiveInfinity;
        return Math.Min(after, before);
    }
}
