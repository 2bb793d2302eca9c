namespace TugBeat.Battle;

/// <summary>
/// The letter a result screen gives a side's accuracy. The scale lives here alone (the README states it): S from 95 %,
/// A from 90 %, B from 80 %, C from 70 %, D below.
/// </summary>
public static class Grade
{
    // Lowest accuracy of each letter, best first; below the last one the grade is D.
    private static readonly (double From, string Letter)[] Scale = [(0.95, "S"), (0.90, "A"), (0.80, "B"), (0.70, "C")];

    public const string Lowest = "D";

    /// <summary>The letter for an accuracy from 0 to 1 (hits per arrow); a side that met no arrow gets the lowest.</summary>
    public static string Of(double accuracy)
    {
        foreach (var (from, letter) in Scale)
        {
            // A hair under the line, as a division of whole counts gives (19 of 20 is 0.95 exactly or just under), still counts.
            if (accuracy >= from - 1e-9)
            {
                return letter;
            }
        }

        return Lowest;
    }
}
