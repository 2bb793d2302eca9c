namespace TugBeat.Battle;

/// <summary>The three kinds of battle. A battle's parameter keeps its two flags for the callers that set them; <see cref="GameplayViewParam.Mode"/> reads them.</summary>
public enum BattleMode
{
    /// <summary>The player alone on the four story lanes, at the pace of the profile's level.</summary>
    Story,

    /// <summary>Call and answer against a computer opponent on the eight-lane layout.</summary>
    Challenge,

    /// <summary>Two people on one keyboard, one side each.</summary>
    TwoPlayer,
}
