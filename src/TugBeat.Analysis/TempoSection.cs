namespace TugBeat.Analysis;

/// <summary>A stretch of a song at one tempo: from <see cref="Start"/> to <see cref="End"/> seconds, at <see cref="Bpm"/>.</summary>
public sealed record TempoSection(double Start, double End, double Bpm);
