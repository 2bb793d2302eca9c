namespace TugBeat.Engine;

public enum Ease
{
    /// <summary>Constant speed: the default, so rising arrows cross the target zone at an even pace.</summary>
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    OutBack,
}

internal static class Easing
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        Ease.OutBack => 1 + (2.70158f * MathF.Pow(t - 1, 3)) + (1.70158f * MathF.Pow(t - 1, 2)),
        _ => t,
    };
}
