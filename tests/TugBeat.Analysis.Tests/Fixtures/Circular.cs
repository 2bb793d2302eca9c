namespace TugBeat.Analysis.Tests;

public static class Circular
{
    /// <summary>Distance between two beat phases, each taken modulo <paramref name="period"/>.</summary>
    public static double PhaseError(double a, double b, double period)
    {
        var d = (a - b) % period;
        if (d < 0)
        {
            d += period;
        }

        return Math.Min(d, period - d);
    }
}
