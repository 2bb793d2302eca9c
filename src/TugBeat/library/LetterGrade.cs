using TugBeat.Battle;

namespace TugBeat.Library;

/// <summary>
/// The letter a best accuracy reads as in the song list, on the result screens' one scale (<see cref="Grade"/>).
/// </summary>
public static class LetterGrade
{
    /// <summary>The letter of <paramref name="accuracy"/> (0 to 1); "" for a song never finished.</summary>
    public static string Of(double? accuracy) => accuracy is { } a && double.IsFinite(a) ? Grade.Of(a) : "";
}
