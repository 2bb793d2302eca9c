namespace TugBeat.Battle;

/// <summary>
/// One arrow of a battle's chart, in song time: when it appears below its lane, when it crosses its target, when it
/// leaves past the top, and how far from the target a press may land. A plain record of the rules; what draws it
/// lives elsewhere.
/// </summary>
public sealed class Note
{
    internal Note(int index, double spawnTime, float rise, double targetTime, int direction, ArrowLane kind, double window, double autoPressTime)
    {
        Index = index;
        SpawnTime = spawnTime;
        Rise = rise;
        Time = targetTime;
        Direction = direction;
        Kind = kind;
        Window = window;
        AutoPressTime = autoPressTime;
    }

    /// <summary>Its place in the chart, from 0.</summary>
    public int Index { get; }

    /// <summary>Song seconds at which the arrow appears, well below its target.</summary>
    public double SpawnTime { get; }

    /// <summary>Seconds of its whole rise, from its appearance to past the top; also its life.</summary>
    public float Rise { get; }

    /// <summary>Song seconds at which it crosses its target.</summary>
    public double Time { get; }

    /// <summary>Song seconds at which it leaves past the top: unhit, a miss where the battle counts one.</summary>
    public double LeaveTime => SpawnTime + Rise;

    /// <summary>0 down, 1 left, 2 right, 3 up.</summary>
    public int Direction { get; }

    public ArrowLane Kind { get; }

    /// <summary>Half the hit window in seconds: a press counts while strictly closer than this to <see cref="Time"/>.</summary>
    public double Window { get; }

    /// <summary>For the challenge opponent's arrows, the song time it presses its own lane; infinity for the others.</summary>
    public double AutoPressTime { get; }

    /// <summary>The lane it rises in: a story lane 0 to 3, or a two-sided lane 0 to 7 (the boss side first).</summary>
    public int Lane => Kind switch
    {
        ArrowLane.Story or ArrowLane.Boss or ArrowLane.Opponent => Direction,
        _ => Direction + HitJudge.LanesPerSide,
    };

    /// <summary>It rises in the two-sided layout (challenge and two-player lanes), not the story's.</summary>
    public bool TwoSided => Kind != ArrowLane.Story;

    /// <summary>The main side's (the player's, or the second player's) arrow.</summary>
    public bool MainSide => Kind is ArrowLane.Story or ArrowLane.Main;

    /// <summary>Hit at least once; its arrow shows it as <c>isCorrect</c>.</summary>
    public bool IsHit { get; internal set; }

    /// <summary>In a lane now: appeared and not yet left or cleared.</summary>
    public bool IsLive { get; internal set; }

    internal bool AutoPressed { get; set; }

    /// <summary>Left unhit, it pulls the tug-of-war toward the boss side (story and challenge arrows).</summary>
    public bool MissPulls { get; init; }

    /// <summary>Left unhit, it counts on the boss side's counter (a story battle's counter of arrows that got past).</summary>
    public bool MissCounts { get; init; }
}
