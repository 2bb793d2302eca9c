namespace TugBeat.Battle;

/// <summary>How well a hit was timed: the inner, middle and outer third of the hit window.</summary>
public enum HitTier
{
    Perfect,
    Great,
    Good,
}

/// <summary>
/// Timing of a press against a rising arrow. Arrows rise at a steady speed, so a height from the target is a time
/// from it: a press taken while the arrow is still below the target is early (negative milliseconds), above it late.
/// </summary>
public static class HitTiming
{
    /// <summary>Milliseconds from the target of an arrow at height <paramref name="localY"/> rising at <paramref name="unitsPerSecond"/>; 0 for an arrow that does not rise.</summary>
    public static float OffsetMs(float localY, float unitsPerSecond) =>
        unitsPerSecond > 0 ? localY / unitsPerSecond * 1000f : 0;

    /// <summary>
    /// The height a press is judged at when the player's input offset is <paramref name="inputOffsetMs"/>: a positive
    /// offset judges the press as if it had come that much earlier, when the arrow stood lower.
    /// </summary>
    public static float JudgedY(float localY, float unitsPerSecond, float inputOffsetMs) =>
        localY - (unitsPerSecond * inputOffsetMs / 1000f);

    /// <summary>The half-height of the hit window, <paramref name="halfHeight"/> units, in milliseconds at an arrow's speed.</summary>
    public static float WindowMs(float halfHeight, float unitsPerSecond) => OffsetMs(halfHeight, unitsPerSecond);

    /// <summary>
    /// The tier of a hit at <paramref name="judgedY"/> in a window of <paramref name="halfHeight"/>: the inner third
    /// is Perfect, the middle third Great, the rest Good. At one speed, thirds of the height are thirds of the time.
    /// </summary>
    public static HitTier TierOf(float judgedY, float halfHeight)
    {
        var d = MathF.Abs(judgedY);
        if (d * 3 < halfHeight)
        {
            return HitTier.Perfect;
        }

        return d * 3 < halfHeight * 2 ? HitTier.Great : HitTier.Good;
    }
}
