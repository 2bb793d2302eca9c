namespace TugBeat.Analysis;

/// <summary>
/// What the analysis found in a song. <see cref="Bpm"/> and <see cref="OffsetSeconds"/> describe the grid
/// (beat n at <c>OffsetSeconds + n * 60 / Bpm</c>, the offset being the first grid beat at or after the song's
/// start); when <see cref="Constant"/> is false the tempo drifts and <see cref="Beats"/> holds each beat as found,
/// with <see cref="Bpm"/> their typical tempo.
/// </summary>
public sealed record BeatAnalysis(double Seconds, double Bpm, double OffsetSeconds, bool Constant, IReadOnlyList<double> Beats)
{
    /// <summary>The stretches of steady tempo, in order: one for a constant song, one per step or stretch of a ramp otherwise.</summary>
    public IReadOnlyList<TempoSection> Sections { get; init; } = [];

    public double Period => 60 / Bpm;

    /// <summary>The grid's beats from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static List<double> GridBeats(double bpm, double offsetSeconds, double from, double to)
    {
        var period = 60 / bpm;
        var beats = new List<double>();
        var n = Math.Ceiling((from - offsetSeconds) / period - 1e-9);
        for (var t = offsetSeconds + (n * period); t <= to + 1e-9; t = offsetSeconds + (++n * period))
        {
            beats.Add(t);
        }

        return beats;
    }

    /// <summary>The same song on a grid set by hand: the span of the found beats, refilled at the given tempo and offset.</summary>
    public BeatAnalysis WithGrid(double bpm, double offsetSeconds)
    {
        if (!(bpm > 0) || !double.IsFinite(bpm) || !double.IsFinite(offsetSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(bpm), "a grid needs a tempo above 0 and a finite offset");
        }

        var period = 60 / bpm;
        var phase = offsetSeconds - (Math.Floor(offsetSeconds / period) * period);
        var from = Beats.Count > 0 ? Beats[0] - (period / 2) : 0;
        var to = Beats.Count > 0 ? Beats[^1] + (period / 2) : Seconds;
        var beats = GridBeats(bpm, phase, Math.Max(0, from), Math.Min(Seconds, to));
        return new BeatAnalysis(Seconds, bpm, phase, true, beats) { Sections = beats.Count > 0 ? [new TempoSection(beats[0], beats[^1], bpm)] : [] };
    }
}
