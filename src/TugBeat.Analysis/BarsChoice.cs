namespace TugBeat.Analysis;

/// <summary>A section a player asked for: the whole bars it snapped to, or the one line that says why it was refused.</summary>
public sealed record BarsChoice(BarsSection? Section, string? Refusal)
{
    public bool IsRefused => Refusal != null;

    public static BarsChoice Refuse(string why) => new(null, why);
}
