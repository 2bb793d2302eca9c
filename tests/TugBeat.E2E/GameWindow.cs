using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TugBeat.E2E;

/// <summary>
/// The built game running in a real window as a child process, driven like a player would with xdotool:
/// keys sent to its window, the pointer moved over it and pressed, the window resized or asked to close.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private GameWindow(Process process, string dataDir)
    {
        this.process = process;
        DataDir = dataDir;
    }

    /// <summary>The game beside the tests (the project reference puts it there), with the tests' own scene.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "tugbeat");

    public static string Assets => Path.Combine(AppContext.BaseDirectory, "e2e-assets");

    public string DataDir { get; }

    public string WindowId { get; private set; } = "";

    public string StdOut
    {
        get
        {
            lock (stdout)
            {
                return stdout.ToString();
            }
        }
    }

    public string StdErr
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    /// <summary>Starts the game on the window check scene and waits until its window is on the display.</summary>
    public static GameWindow Open(params string[] extra)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        return Launched(() => Start(dataDir, null, ["--window", "1280x720", "--data-dir", dataDir, "--assets", Assets, "--scene", "WindowCheck", .. extra]));
    }

    /// <summary>Starts the game with exactly these arguments and environment changes (null removes a variable).</summary>
    public static GameWindow Start(string dataDir, IReadOnlyDictionary<string, string?>? environment, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null)
            {
                info.Environment.Remove(k);
            }
            else
            {
                info.Environment[k] = v;
            }
        }

        var p = new Process { StartInfo = info };
        var w = new GameWindow(p, dataDir);
        p.OutputDataReceived += (_, e) => Append(w.stdout, e.Data);
        p.ErrorDataReceived += (_, e) => Append(w.stderr, e.Data);
        if (!p.Start())
        {
            throw new InvalidOperationException($"cannot start {Executable}");
        }

        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return w;
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }

    /// <summary>The game with its own assets (start-up scene, menus), once its window is on the display.</summary>
    public static GameWindow OpenGame(params string[] extra)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tugbeat-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        return Launched(() => Start(dataDir, null, ["--window", "1280x720", "--data-dir", dataDir, .. extra]));
    }

    /// <summary>
    /// A started game once its window shows. A game killed by a signal before any window (seen a few times under
    /// Xvfb's software GL on a machine loaded by other test runs: a call through a null pointer as the window opens)
    /// is started once more, and says so on the test's standard error, so the crash stays visible without failing
    /// a test about something else; a second death, or any other failure, fails the test.
    /// </summary>
    private static GameWindow Launched(Func<GameWindow> start)
    {
        var first = start();
        try
        {
            first.WaitForWindow();
            return first;
        }
        catch (InvalidOperationException) when (first.process.HasExited && first.process.ExitCode > 128)
        {
            Console.Error.WriteLine($"the game died with signal {first.process.ExitCode - 128} before its window appeared; starting it once more");
            first.process.Dispose();
        }
        catch
        {
            first.Dispose();
            throw;
        }

        return Shown(start());
    }

    public bool HasExited => process.HasExited;

    // A window that never shows still has a process to end and a data folder to remove.
    private static GameWindow Shown(GameWindow window)
    {
        try
        {
            window.WaitForWindow();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the game's window is on the display (for a game started with <see cref="Start"/>).</summary>
    public void WaitForWindowShown() => WaitForWindow();

    private void WaitForWindow()
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the game exited with code {process.ExitCode} before its window appeared:\n{StdErr}");
            }

            var found = Xdotool(false, "search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "TugBeat").Trim();
            if (found.Length > 0)
            {
                WindowId = found.Split('\n')[0].Trim();

                // Let the first frames run so the scene is loaded and the input poll is live.
                Thread.Sleep(700);
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the game's window did not appear within 30 s:\n" + StdErr);
    }

    /// <summary>Sends a key tap; when X has lost track of the window id (it happens on a busy display), finds the window again once.</summary>
    public void Key(string key)
    {
        try
        {
            Xdotool(true, "key", "--window", WindowId, key);
        }
        catch (InvalidOperationException ex) when (ex.Message.Contains("BadWindow", StringComparison.Ordinal) && !process.HasExited)
        {
            WaitForWindow();
            Xdotool(true, "key", "--window", WindowId, key);
        }
    }

    /// <summary>A click the way raylib's once-a-frame mouse poll sees it: down, a tenth of a second, up.</summary>
    public void Click(int x, int y)
    {
        Xdotool(true, "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool(true, "mousedown", "1");
        Thread.Sleep(100);
        Xdotool(true, "mouseup", "1");
    }

    /// <summary>Moves the pointer over the window, or with <paramref name="press"/> also holds the left button down.</summary>
    public void Point(int x, int y, bool press = false)
    {
        Xdotool(true, "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        if (press)
        {
            Thread.Sleep(100);
            Xdotool(true, "mousedown", "1");
        }
    }

    /// <summary>Lets go of the left button (a test that held it must release it for the next one).</summary>
    public static void Release() => Xdotool(false, "mouseup", "1");

    /// <summary>Gives the keyboard focus to the game's window.</summary>
    public void Focus() => Xdotool(true, "windowfocus", WindowId);

    /// <summary>Takes the keyboard focus away to the root window, as switching to another program would.</summary>
    public static void FocusAway()
    {
        var root = Xdotool(true, "search", "--maxdepth", "0", "--name", ".*").Split('\n')[0].Trim();
        Xdotool(true, "windowfocus", root);
    }

    public void Resize(int width, int height) =>
        Xdotool(true, "windowsize", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>What the window manager's close button would do.</summary>
    public void RequestClose() => X11.RequestClose(ulong.Parse(WindowId, CultureInfo.InvariantCulture));

    /// <summary>Waits for the game to end by itself; kills it and fails when it does not.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {seconds} s:\n{StdErr}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    private static string Xdotool(bool check, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot run xdotool");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        }

        return output;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
