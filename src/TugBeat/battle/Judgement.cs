namespace TugBeat.Battle;

/// <summary>One arrow judged: by the main side or the boss side, its tier (none for a miss), and its timing when its speed gives one.</summary>
public readonly record struct Judgement(bool MainSide, HitTier? Tier, float? OffsetMs)
{
    public bool IsMiss => Tier == null;
}
