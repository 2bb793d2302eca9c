namespace TugBeat.Library;

/// <summary>
/// The letter a best accuracy reads as in the song list: S from 0.95, A from 0.90, B from 0.80, C from 0.70, D below.
/// The one scale of the library; a result screen showing grades should read the same one.
/// </summary>
public static class LetterGrade
{
    private static readonly (double From, string Letter)[] Scale = [(0.95, "S"), (0.90, "A"), (0.80, "B"), (0.70, "C")];

    /// <summary>The letter of <paramref name="accuracy"/> (0 to 1); "" for a song never finished.</summary>
    public static string Of(double? accuracy)
    {
        if (accuracy is not { } a || !double.IsFinite(a))
        {
            return "";
        }

        foreach (var (from, letter) in Scale)
        {
            if (a >= from)
            {
                return letter;
            }
        }

        return "D";
    }
}
