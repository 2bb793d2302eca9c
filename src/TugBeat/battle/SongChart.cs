namespace TugBeat.Battle;

/// <summary>
/// Where a song battle's arrows reach their targets: on the beats at difficulty 0, on the beats and half-beats at 1,
/// down to quarter-beats at 2. A subdivision that would bring two arrows closer than <see cref="ArrowPace.MinPause"/>
/// is halved back until it does not, so a fast song plays at the densest level its tempo allows. Beats are taken as
/// found, one gap at a time, so a song whose tempo drifts is subdivided where its beats really are.
/// </summary>
public static class SongChart
{
    /// <summary>The moments a song battle's arrows reach their targets on at <paramref name="difficulty"/>.</summary>
    public static BeatList Moments(IReadOnlyList<double> beats, int difficulty) => new(Arrivals(beats, difficulty));

    /// <summary>The song's beats and half-beats, all of them: what its beat error is measured against, as a track's is against its own.</summary>
    public static BeatList HalfBeats(IReadOnlyList<double> beats) => new(Arrivals(beats, 1, minGap: 0));

    /// <summary>
    /// How much closer than the shortest gap a split may still bring two arrows: a millisecond, beneath what anyone
    /// can tell, so a song found a hair above 150 BPM (half-beats 0.199998 s apart) still gets its half-beats.
    /// </summary>
    public const double GapSlack = 0.001;

    /// <summary>Subdivisions of a beat at each difficulty.</summary>
    private static readonly int[] Divisions = [1, 2, 4];

    public static List<double> Arrivals(IReadOnlyList<double> beats, int difficulty, double minGap = ArrowPace.MinPause)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var wanted = Wanted(difficulty);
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
            var parts = Split(gap, wanted, minGap);
            for (var k = 1; k < parts; k++)
            {
                arrivals.Add(beat + (gap * k / parts));
            }
        }

        return arrivals;
    }

    /// <summary>Parts a beat is split into at <paramref name="difficulty"/>: 1, 2 or 4.</summary>
    public static int Wanted(int difficulty) => Divisions[Math.Clamp(difficulty, 0, Divisions.Length - 1)];

    /// <summary>
    /// The parts, at most <paramref name="wanted"/>, a beat <paramref name="gap"/> seconds long is split into: halved
    /// back until no two arrows come closer than <paramref name="minGap"/>.
    /// </summary>
    public static int Split(double gap, int wanted, double minGap = ArrowPace.MinPause)
    {
        var parts = wanted;
        while (parts > 1 && gap / parts < minGap - GapSlack)
        {
            parts /= 2;
        }

        return parts;
    }

    /// <summary>
    /// Arrows a second over the stretch from the first arrow to the last (at least a second): a long quiet intro or
    /// fade-out does not make a song easy.
    /// </summary>
    public static double ArrowsPerSecond(IReadOnlyList<double> arrivals)
    {
        ArgumentNullException.ThrowIfNull(arrivals);
        return arrivals.Count < 2 ? arrivals.Count : (arrivals.Count - 1) / Math.Max(arrivals[^1] - arrivals[0], 1);
    }

    /// <summary>Seconds from an arrow's appearance to its target at each difficulty.</summary>
    public static float LeadSeconds(int difficulty) => difficulty switch
    {
        <= 0 => 2.6f,
        1 => 2.2f,
        _ => 1.8f,
    };
}
