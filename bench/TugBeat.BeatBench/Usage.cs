using System.Runtime.InteropServices;

namespace TugBeat.BeatBench;

/// <summary>CPU time from the kernel (Linux getrusage): this process's, and that of the children already waited for.</summary>
internal static partial class Usage
{
    private const int Children = -1;
    private const int Self = 0;

    /// <summary>This process's, every thread of it: the analysis works on all the cores.</summary>
    public static double ProcessSeconds() => Seconds(Self);

    public static double ChildrenSeconds() => Seconds(Children);

    private static double Seconds(int who)
    {
        var usage = new long[18];
        if (GetRusage(who, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }

        // struct rusage starts with two timevals: user (sec, usec), then system (sec, usec).
        return usage[0] + (usage[1] / 1e6) + usage[2] + (usage[3] / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, [Out] long[] usage);
}
