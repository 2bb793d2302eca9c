using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// What happens to a fault nothing else caught (the engine already catches those of ticks, routines and handlers):
/// the preferences and the audio recording of the run are saved as far as they can be, the trace goes to the crash
/// log, and the player reads one line naming that log instead of a .NET stack trace (in a window, on its error screen
/// too); the exit code is 70. A fault on another thread ends the game the same way.
/// </summary>
public static class LastResort
{
    /// <summary>Exit code of a fault nothing else caught (EX_SOFTWARE of sysexits).</summary>
    public const int Fault = 70;

    private static World? running;

    /// <summary>The crash log the trace goes to: beside the preferences of the run, once the command line has said where.</summary>
    public static string CrashLogPath { get; set; } = Path.Combine(Path.GetDirectoryName(PreferenceStore.DefaultPath(null))!, "crash.log");

    /// <summary>The world whose preferences and recording are saved if a fault ends the run.</summary>
    public static void Attach(World? world) => running = world;

    /// <summary>Ends the process the same way when a fault escapes another thread (a song's analysis, say).</summary>
    public static void Watch(TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Handle(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()), error);
            Environment.Exit(Fault);
        };
    }

    /// <summary>Runs <paramref name="body"/>; a fault it lets out is handled here and gives <see cref="Fault"/>.</summary>
    public static int Run(Func<int> body, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            return Handle(ex, error);
        }
    }

    /// <summary>Saves what can be saved, logs the trace and says one line on <paramref name="error"/>.</summary>
    public static int Handle(Exception ex, TextWriter error)
    {
        Report(ex, error);
        return Fault;
    }

    /// <summary>
    /// As <see cref="Handle"/>, for a caller that also shows the line (the window's error screen): returns it, without the
    /// program's name in front.
    /// </summary>
    public static string Report(Exception ex, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(ex);
        ArgumentNullException.ThrowIfNull(error);
        var saved = Save();
        var logged = Log(ex, saved);
        var where = logged ? $"the details are in \"{CrashLogPath}\"" : $"the crash log \"{CrashLogPath}\" could not be written either";
        var line = $"an unexpected fault stopped the game ({World.Describe(ex).ReplaceLineEndings(" ")}); {saved}; {where}";
        error.WriteLine("tugbeat: " + line);
        return line;
    }

    private static string Save()
    {
        if (running is not { } world)
        {
            return "nothing was left to save";
        }

        running = null;
        var problems = new List<string>();
        try
        {
            world.Preferences.Flush();
        }
        catch (Exception ex)
        {
            problems.Add("the preferences could not be saved (" + ex.Message + ")");
        }

        try
        {
            // A WAV file is only whole once its header has the length.
            world.Audio.StopRecording();
        }
        catch (Exception ex)
        {
            problems.Add("the audio recording could not be closed (" + ex.Message + ")");
        }

        return problems.Count == 0 ? "the preferences were saved" : string.Join(", ", problems);
    }

    private static bool Log(Exception ex, string saved)
    {
        try
        {
            var dir = Path.GetDirectoryName(CrashLogPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.AppendAllText(CrashLogPath, $"{DateTime.UtcNow:O} fatal: an unexpected fault stopped the game; {saved}{Environment.NewLine}{ex}{Environment.NewLine}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
