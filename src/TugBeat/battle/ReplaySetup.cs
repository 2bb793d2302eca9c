using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// A battle rebuilt from a kept one: the world's random stream put back where the kept battle's set-up found it, and
/// the settings it was judged by in place of the player's own (a race against it judges the player by the player's own
/// audio offset: <see cref="AudioOffsetMs"/> null). A watched battle (<see cref="Watching"/>) keeps no replay, no best
/// and no progress of its own; a race has the kept run's hits, in song seconds, as its <see cref="Ghost"/>.
/// </summary>
public sealed record ReplaySetup(RandomMark Mark, int? AudioOffsetMs, bool ArrowsOnBeat, int StoryLevel, bool Watching = true)
{
    public IReadOnlyList<double> Ghost { get; init; } = [];

    /// <summary>The hash of the arrows the kept battle was played with, and the song seconds it lasted: one rebuilt otherwise is refused.</summary>
    public string Chart { get; init; } = "";

    public double Seconds { get; init; }

    /// <summary>The seconds the kept battle spent paused, as its line reported them: a watched battle reports them again.</summary>
    public double PausedSeconds { get; init; }

    /// <summary>A race's kept presses, each shown on the ghost's lanes at its song time; they press nothing.</summary>
    public IReadOnlyList<ReplayPress> GhostPresses { get; init; } = [];

    /// <summary>The presses a watched battle plays back, each at its song time.</summary>
    public IReadOnlyList<ReplayPress> Presses { get; init; } = [];

    /// <summary>The closing dialog to open again once a watched battle ends (the result it was watched from); null for none.</summary>
    public UI.DialogParam? Then { get; init; }
}
