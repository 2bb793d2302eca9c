/*
 * Sorts the values and returns the middle one, averaging the middle pair for even counts.
 */
namespace TugBeat.Bench;

public static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }
}
