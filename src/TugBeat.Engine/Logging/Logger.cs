namespace TugBeat.Engine;

/// <summary>
/// The log switch and the error channel. Info lines appear only while <see cref="Enabled"/> is on (the game
/// switches it off at start-up; --verbose turns it back on). Errors always reach standard error and the crash log.
/// </summary>
public sealed class Logger
{
    private readonly string? crashLogPath;

    public Logger(string? crashLogPath)
    {
        this.crashLogPath = crashLogPath;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>When set, switching the log off is ignored (the --verbose flag).</summary>
    public bool ForceEnabled { get; set; }

    /// <summary>Every info line written while enabled, kept for tests (bounded).</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Every info line asked for, written or not; tests read what the game would log.</summary>
    public List<string> Requested { get; } = [];

    public TextWriter Output { get; set; } = Console.Error;

    private readonly List<string> held = [];

    /// <summary>
    /// While set, error lines still reach the crash log at once but wait before reaching <see cref="Output"/>: a start
    /// that fails then ends with its own single line, and a start that succeeds lets them through.
    /// </summary>
    public bool HoldErrors { get; set; }

    /// <summary>Writes the error lines held so far and stops holding.</summary>
    public void ReleaseHeldErrors()
    {
        HoldErrors = false;
        foreach (var line in held)
        {
            Output.WriteLine(line);
        }

        held.Clear();
    }

    /// <summary>Forgets the error lines held so far (they are in the crash log) and stops holding.</summary>
    public void DropHeldErrors()
    {
        HoldErrors = false;
        held.Clear();
    }

    public void Info(string message)
    {
        if (Requested.Count < 10_000)
        {
            Requested.Add(message);
        }

        if (!Enabled && !ForceEnabled)
        {
            return;
        }

        if (Lines.Count < 10_000)
        {
            Lines.Add(message);
        }

        Output.WriteLine(message);
    }

    /// <summary>Every warning written, kept for tests (bounded).</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The crash log is moved to "crash.log.1" (replacing the older one) once it grows past this.</summary>
    public const long CrashLogLimitBytes = 1024 * 1024;

    /// <summary>A problem the player should hear of whatever the switch says: one line on standard error and in the crash log.</summary>
    public void Warning(string message)
    {
        if (Warnings.Count < 10_000)
        {
            Warnings.Add(message);
        }

        Output.WriteLine("warning: " + message);
        AppendToCrashLog($"{DateTime.UtcNow:O} warning: {message}{Environment.NewLine}");
    }

    /// <summary>Writes an error whatever the switch says, with the exception's stack in the crash log.</summary>
    public void Error(string message, Exception? ex = null)
    {
        if (HoldErrors)
        {
            held.Add(message);
        }
        else
        {
            Output.WriteLine(message);
        }

        AppendToCrashLog($"{DateTime.UtcNow:O} {message}{Environment.NewLine}{ex}{Environment.NewLine}");
    }

    private void AppendToCrashLog(string entry)
    {
        if (crashLogPath == null)
        {
            return;
        }

        try
        {
            var dir = System.IO.Path.GetDirectoryName(crashLogPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // One old file is kept, so the log never takes more than about twice the limit.
            var info = new FileInfo(crashLogPath);
            if (info.Exists && info.Length >= CrashLogLimitBytes)
            {
                File.Move(crashLogPath, crashLogPath + ".1", overwrite: true);
            }

            File.AppendAllText(crashLogPath, entry);
        }
        catch (IOException)
        {
            // A crash log that cannot be written must not take the game down with it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
