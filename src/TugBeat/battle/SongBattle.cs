using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>A song from the player's disk, ready to battle on: its file name, the hash it is known by, the clip that plays it and its beats.</summary>
public sealed record SongBattle(string FileName, string Hash, AudioClip Clip, BeatAnalysis Beats)
{
    /// <summary>The charts made from the music, one per difficulty (easiest first); null plays the beat grid.</summary>
    public IReadOnlyList<ChartNote>[]? Charts { get; init; }

    /// <summary>The name shown over the lanes: the file name without its extension.</summary>
    public string Title => Path.GetFileNameWithoutExtension(FileName);
}
