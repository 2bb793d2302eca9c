namespace TugBeat.Analysis;

/// <summary>
/// What a song's charts from the music are made of apart from its beats: its onset envelope, its semitone spectrum and
/// the seed its file gives. Kept with a song while it is set up and played, so a tempo or offset set by hand makes the
/// charts again on the new grid in a few milliseconds, without the samples.
/// </summary>
public sealed record ChartSource(OnsetEnvelope Envelope, NoteSpectrum Notes, int Seed)
{
    /// <summary>The envelope and spectrum of a song's mono mix.</summary>
    public static ChartSource Of(ReadOnlySpan<float> mono, int sampleRate, int seed) =>
        new(OnsetEnvelope.Compute(mono, sampleRate, null, default), NoteSpectrum.Compute(mono, sampleRate), seed);

    /// <summary>The charts of every difficulty, easiest first, on <paramref name="beats"/>.</summary>
    public IReadOnlyList<ChartNote>[] Charts(IReadOnlyList<double> beats) => MusicChart.Build(Envelope, Notes, beats, Seed);
}
