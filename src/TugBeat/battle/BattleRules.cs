namespace TugBeat.Battle;

/// <summary>
/// What a battle is judged by: its mode, the hit window as a height of the lane (so each rise time has its window in
/// seconds, as players have always been judged), and how far an arrow travels.
/// The pulls of a hit and of a miss come from <see cref="HitJudge"/> by mode.
/// </summary>
public sealed record BattleRules(BattleMode Mode, float WindowHeight, float StartY, float TopY)
{
    /// <summary>Height past the target at which the challenge opponent's arrow presses its own lane.</summary>
    public const float AutoPressHeight = 50;

    /// <summary>Units from an arrow's start to the end of its rise.</summary>
    public float Travel => TopY - StartY;

    /// <summary>The part of its rise an arrow takes to reach its target.</summary>
    public double TargetFraction => -(double)StartY / Travel;

    /// <summary>Units a second an arrow of rise <paramref name="rise"/> moves at.</summary>
    public double Speed(float rise) => rise > 0 ? (double)Travel / rise : 0;

    /// <summary>Half the hit window, in seconds, of an arrow rising over <paramref name="rise"/> seconds.</summary>
    public double WindowSeconds(float rise) => rise > 0 ? WindowHeight / Speed(rise) : 0;

    /// <summary>How a hit <paramref name="seconds"/> from the target is tiered: the inner, middle and outer third of its window.</summary>
    public static HitTier TierOf(double seconds, double window)
    {
        var d = Math.Abs(seconds);
        if (d * 3 < window)
        {
            return HitTier.Perfect;
        }

        return d * 3 < window * 2 ? HitTier.Great : HitTier.Good;
    }
}
