using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using TugBeat.Engine;
using TugBeat.Engine.Raylib;

namespace TugBeat.TimingBench;

/// <summary>
/// Timing measurements in a real window (run under Xvfb; the audio ones with a PulseAudio sink):
/// <list type="bullet">
/// <item>press CAP: the game in a two-player battle at a frame cap (0 = --uncapped), real X key presses at random
/// moments, each compared with the moment the game gave it (its --record-input line);</item>
/// <item>bare CAP: the same with the engine alone and an empty scene, so the frames take next to no work: what the
/// input poll itself gives;</item>
/// <item>audio: clicks played by the engine, and clicks answering X key presses, found again in the sink's monitor;</item>
/// <item>speed S: how fast the mix plays on the default device over S seconds of wall time.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: press CAP [PRESSES] | bare CAP [PRESSES] | audio [MONITOR] | speed SECONDS");
            return 2;
        }

        return args[0] switch
        {
            "bare" => PressBench.Bare(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 150),
            "press" => PressBench.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 150),
            "audio" => AudioBench.Run(args.Length > 1 ? args[1] : "bench.monitor"),
            "speed" => AudioBench.Speed(double.Parse(args[1], CultureInfo.InvariantCulture)),
            _ => 2,
        };
    }

    /// <summary>The Stopwatch timestamp at which a world's wall clock read 0, however the clock keeps it.</summary>
    internal static long ClockOrigin(IClock clock)
    {
        var type = clock.GetType();
        if (type.GetField("start", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(clock) is long start)
        {
            return start;
        }

        var watch = (Stopwatch)type.GetField("watch", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(clock)!;
        return Stopwatch.GetTimestamp() - watch.ElapsedTicks;
    }

    internal static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    internal static string Describe(string what, IReadOnlyList<double> ms)
    {
        if (ms.Count == 0)
        {
            return $"{what}: none measured";
        }

        var sorted = ms.Order().ToArray();
        var mean = sorted.Average();
        var sd = Math.Sqrt(sorted.Sum(x => (x - mean) * (x - mean)) / sorted.Length);
        double P(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{what}: n {sorted.Length}, mean {mean:0.00} ms, sd {sd:0.00}, p5 {P(0.05):0.00}, median {P(0.5):0.00}, p95 {P(0.95):0.00}, min {sorted[0]:0.00}, max {sorted[^1]:0.00}");
    }

    /// <summary>Gives the keyboard focus to this process's window (XTEST events go to the focused window).</summary>
    internal static void FocusOwnWindow()
    {
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 100; i++)
        {
            var id = Run("xdotool", "search", "--onlyvisible", "--pid", pid).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null)
            {
                Run("xdotool", "windowfocus", "--sync", id);
                Run("xdotool", "mousemove", "--window", id, "5", "5");
                return;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("the window never appeared");
    }

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
