using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>A song from the player's disk, ready to battle on: its file name, the hash it is known by, the clip that plays it and its beats.</summary>
public sealed record SongBattle(string FileName, string Hash, AudioClip Clip, BeatAnalysis Beats)
{
    /// <summary>The charts made from the music, one per difficulty (easiest first); null plays the beat grid.</summary>
    public IReadOnlyList<ChartNote>[]? Charts { get; init; }

    /// <summary>What <see cref="Charts"/> were made from, to make them again on another grid; null when they cannot be.</summary>
    public ChartSource? ChartSource { get; init; }

    /// <summary>
    /// The song on a tempo and offset set by hand: its beats on that grid and its charts from the music made again on
    /// them, so the arrows follow the grid the player set (charts that cannot be made again are kept as they are).
    /// </summary>
    public SongBattle WithGrid(double bpm, double offsetSeconds)
    {
        var beats = Beats.WithGrid(bpm, offsetSeconds);
        return this with { Beats = beats, Charts = ChartSource?.Charts(beats.Beats) ?? Charts };
    }

    /// <summary>
    /// The chart from the music a battle at <paramref name="difficulty"/> plays; null when it plays the beat grid (the
    /// player chose arrows on the beat, or the song has no charts).
    /// </summary>
    public IReadOnlyList<ChartNote>? PlayedChart(int difficulty, bool onBeat) =>
        onBeat || Charts is not { Length: > 0 } charts ? null : charts[Math.Clamp(difficulty, 0, charts.Length - 1)];

    /// <summary>The name shown over the lanes: the file name without its extension.</summary>
    public string Title => Path.GetFileNameWithoutExtension(FileName);
}
