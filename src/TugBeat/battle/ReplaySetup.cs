using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// A battle rebuilt from a kept one: the world's random stream put back where the kept battle's set-up found it, and
/// the settings it was judged by in place of the player's own. A watched battle (<see cref="Watching"/>) keeps no
/// replay, no best and no progress of its own.
/// </summary>
public sealed record ReplaySetup(RandomMark Mark, int AudioOffsetMs, bool ArrowsOnBeat, int StoryLevel, bool Watching = true);
