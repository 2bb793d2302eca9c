using System.Diagnostics;

namespace TugBeat.Core;

/// <summary>
/// Moments of the start, for --startup-report to say where the time went: the launcher and the start-up chain mark
/// each step as it begins. A mark is a name and a timestamp in a small array, nothing more, so marking costs the start
/// nothing worth measuring.
/// </summary>
public static class StartupMarks
{
    private static readonly (string Name, long At)[] Marks = new (string, long)[32];
    private static int count;

    /// <summary>Methods the JIT had compiled on the main thread by the first mark: the runtime's own, before the game's first line.</summary>
    public static long CompiledBeforeFirst { get; private set; }

    /// <summary>Notes that <paramref name="name"/> begins now; marks past the 32nd are dropped.</summary>
    public static void Mark(string name)
    {
        if (count == 0)
        {
            CompiledBeforeFirst = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        }

        if (count < Marks.Length)
        {
            Marks[count++] = (name, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The marks so far with the milliseconds from each to the next (the last one to now), oldest first.</summary>
    public static IReadOnlyList<(string Name, double Ms)> Spans()
    {
        var now = Stopwatch.GetTimestamp();
        var spans = new List<(string, double)>(count);
        for (var i = 0; i < count; i++)
        {
            var end = i + 1 < count ? Marks[i + 1].At : now;
            spans.Add((Marks[i].Name, Stopwatch.GetElapsedTime(Marks[i].At, end).TotalMilliseconds));
        }

        return spans;
    }

    /// <summary>Milliseconds from the first mark to now; 0 with none.</summary>
    public static double SinceFirst() => count == 0 ? 0 : Stopwatch.GetElapsedTime(Marks[0].At).TotalMilliseconds;

    /// <summary>Forgets every mark (tests).</summary>
    public static void Clear() => count = 0;
}
