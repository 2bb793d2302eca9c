using TugBeat.Analysis;
using TugBeat.Battle;

namespace TugBeat.Library;

/// <summary>What the analysis of a file tells the list: its hash, tempo, offset, steadiness, preview point and stars; or why it cannot be played.</summary>
public sealed record SongFacts(string? Hash, double? Bpm, double? OffsetMs, double? Steadiness, double? PreviewSeconds, int[] Stars, string? Problem, double Seconds)
{
    /// <summary>Arrows a second worth one star: a hard chart of a fast song, five a second, gets five.</summary>
    public const double ArrowsPerStar = 1.0;

    public const int MaxStars = 5;

    /// <summary>A file the analysis could not play: the reason, and a preview from its start (of nothing).</summary>
    public static SongFacts Unplayable(string? hash, string problem) => new(hash, null, null, null, 0, [], problem, 0);

    /// <summary>
    /// The facts of an analysed song; <paramref name="previewSeconds"/> where its preview starts. The stars are those
    /// of the beat grid's charts, easy to hard, then those of the charts from the music (<paramref name="charts"/>)
    /// when they are given: a battle plays one or the other as the player chose (<see cref="StarsShown"/>).
    /// </summary>
    public static SongFacts Of(string hash, BeatAnalysis beats, double previewSeconds, IReadOnlyList<IReadOnlyList<ChartNote>>? charts)
    {
        ArgumentNullException.ThrowIfNull(beats);
        int[] stars = [StarsOf(beats.Beats, 0), StarsOf(beats.Beats, 1), StarsOf(beats.Beats, 2)];
        if (charts != null)
        {
            stars = [.. stars, .. charts.Select(c => StarsOf(SongChart.ArrowsPerSecond(c.Select(n => n.Time).ToList())))];
        }

        return new SongFacts(hash, beats.Bpm, beats.OffsetSeconds * 1000, SteadinessOf(beats.Beats), previewSeconds, stars, null, beats.Seconds);
    }

    /// <summary>Stars kept for the beat grid and for the charts from the music (<see cref="Of"/>), easy to hard.</summary>
    public const int StarsKept = 6;

    /// <summary>
    /// The three stars (easy, normal, hard) of the charts a battle plays: the beat grid's when <paramref name="onBeat"/>,
    /// otherwise the music's; none when the music's were never counted (a song indexed before they were, which the
    /// library reads again).
    /// </summary>
    public static int[] StarsShown(int[] stars, bool onBeat)
    {
        ArgumentNullException.ThrowIfNull(stars);
        return onBeat ? stars[..Math.Min(3, stars.Length)] : stars.Length >= StarsKept ? stars[3..StarsKept] : [];
    }

    /// <summary>
    /// Stars for one difficulty: the arrows its chart sends a second (the chart a battle plays, so a song too fast for
    /// quarter-beats gets no more stars at hard than its arrows earn), one star per <see cref="ArrowsPerStar"/>, 1 to 5.
    /// </summary>
    public static int StarsOf(IReadOnlyList<double> beats, int difficulty)
    {
        ArgumentNullException.ThrowIfNull(beats);
        if (beats.Count < 2)
        {
            return 1;
        }

        return StarsOf(SongChart.ArrowsPerSecond(SongChart.Arrivals(beats, difficulty)));
    }

    /// <summary>Stars for a chart that sends <paramref name="arrowsPerSecond"/>: one per <see cref="ArrowsPerStar"/>, 1 to 5.</summary>
    public static int StarsOf(double arrowsPerSecond) =>
        Math.Clamp((int)Math.Round(arrowsPerSecond / ArrowsPerStar, MidpointRounding.AwayFromZero), 1, MaxStars);

    /// <summary>1 less the spread of the beat gaps against their mean (a coefficient of variation), 0 to 1.</summary>
    public static double SteadinessOf(IReadOnlyList<double> beats)
    {
        ArgumentNullException.ThrowIfNull(beats);
        if (beats.Count < 3)
        {
            return 0;
        }

        double sum = 0, squares = 0;
        for (var i = 1; i < beats.Count; i++)
        {
            var gap = beats[i] - beats[i - 1];
            sum += gap;
            squares += gap * gap;
        }

        var n = beats.Count - 1;
        var mean = sum / n;
        var spread = Math.Sqrt(Math.Max(0, (squares / n) - (mean * mean)));
        return mean > 0 ? Math.Round(Math.Clamp(1 - (spread / mean), 0, 1), 4) : 0;
    }
}
