using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Two generators' runs as one, for two players who play one song at different difficulties: each side's arrows come
/// from its own run, held to its own chart, and each run waits by its own clock. Every step runs whichever is due (the
/// first player's first when both are), then waits until the next is, so on the song's clock each run sees exactly the
/// times it would see alone; both draw from the battle's one random stream in the order of those times, so a seed
/// still gives one chart.
/// </summary>
public static class SideBySide
{
    /// <summary>How close to its moment a run counts as due: a rounding error of the clock, never a frame.</summary>
    private const double Slack = 1e-9;

    /// <summary>The runs <paramref name="runs"/>, stepped in turn on <paramref name="clock"/> (the song seconds the battle's generator stands at).</summary>
    public static IEnumerator<Wait> Run(Func<double> clock, params IEnumerator<Wait>[] runs)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(runs);
        var due = new double[runs.Length];
        var going = new bool[runs.Length];
        Array.Fill(due, clock());
        Array.Fill(going, true);
        try
        {
            while (true)
            {
                var now = clock();
                var next = double.PositiveInfinity;
                for (var i = 0; i < runs.Length; i++)
                {
                    if (going[i] && due[i] <= now + Slack)
                    {
                        going[i] = runs[i].MoveNext();
                        due[i] = going[i] ? now + Seconds(runs[i].Current) : double.PositiveInfinity;
                    }

                    next = Math.Min(next, due[i]);
                }

                if (double.IsPositiveInfinity(next))
                {
                    yield break;
                }

                yield return Wait.RealSeconds(Math.Max(0, next - now));
            }
        }
        finally
        {
            foreach (var run in runs)
            {
                run.Dispose();
            }
        }
    }

    private static double Seconds(Wait wait) => wait.Kind switch
    {
        WaitKind.RealSeconds or WaitKind.GameSeconds => Math.Max(0, wait.Duration),
        WaitKind.Until or WaitKind.Operation => throw new InvalidOperationException("an arrow generator waits only for time, on the song's clock"),
        _ => 0,
    };
}
