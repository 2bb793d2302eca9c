using System.Diagnostics;

namespace TugBeat.Core;

/// <summary>
/// For --startup-report: one line on standard error at the end of the frame that first drew the home screen,
/// with the wall time since the process started and the game time the start-up waits took.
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
            }

            return previous?.Invoke() == true;
        };
    }
}
