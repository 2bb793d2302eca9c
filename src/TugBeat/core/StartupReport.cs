using System.Diagnostics;

namespace TugBeat.Core;

/// <summary>
/// For --startup-report: at the end of the frame that first drew the home screen, one line on standard error with the
/// wall time since the process started and the game time the start-up waits took, one with where that time went
/// (<see cref="StartupMarks"/>), and one with what the JIT compiled meanwhile: on the main thread it lengthens the start;
/// on the others (code compiled again, hotter, as it runs) it only takes cores.
/// </summary>
public static class StartupReport
{
    public static void Attach(GameRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        // Reading the process's start time costs more than a few frames the first time; it must not lengthen the start it measures.
        var started = Task.Run(() => Process.GetCurrentProcess().StartTime.ToUniversalTime());
        var reported = false;
        var previous = runner.StopWhen;
        runner.StopWhen = () =>
        {
            if (!reported && runner.World.Scenes.FindFirstActive<BootLoaderManager>() is { IsReady: true })
            {
                reported = true;
                var now = DateTime.UtcNow;
                var wall = (now - started.GetAwaiter().GetResult()).TotalMilliseconds;
                var t = runner.World.Time;
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"startup: home screen drawn {wall:0} ms after process start (game time {t.GameTime:0.000} s, real time {t.RealTime:0.000} s, frame {t.FrameCount})"));
                Console.Error.WriteLine(Breakdown(wall - StartupMarks.SinceFirst()));
                Console.Error.WriteLine(Compiled());
            }

            return previous?.Invoke() == true;
        };
    }

    /// <summary>What the JIT compiled since the process started, on the main thread (this method runs there) and on all.</summary>
    internal static string Compiled() => FormattableString.Invariant(
        $"startup: compiled at run time on the main thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms ({StartupMarks.CompiledBeforeFirst} before the game's first line), on every thread {System.Runtime.JitInfo.GetCompiledMethodCount()} in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");

    /// <summary>
    /// Where the time went, one span per step in the order they came: the runtime before the game's first line of code,
    /// then each mark to the next. The start-up chain's own waits (half a second, then the loading screen's half and
    /// whole second) are inside its steps, so the line also gives the start without them.
    /// </summary>
    internal static string Breakdown(double runtimeMs)
    {
        var sb = new System.Text.StringBuilder(FormattableString.Invariant($"startup: runtime {runtimeMs:0} ms"));
        foreach (var (name, ms) in StartupMarks.Spans())
        {
            sb.Append(FormattableString.Invariant($", {name} {ms:0} ms"));
        }

        return sb.ToString();
    }
}
