using System.Diagnostics;

namespace TugBeat.Tests.Core;

/// <summary>The built game run as a player runs it, in a process of its own, with what it printed and how it ended.</summary>
public sealed record GameProcess(int ExitCode, string StdOut, string StdErr, TimeSpan Took)
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "tugbeat");

    /// <summary>Non-empty lines of standard error.</summary>
    public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs the game to its end; kills it and fails the test when it has not ended within <paramref name="timeoutSeconds"/>.</summary>
    public static GameProcess Run(double timeoutSeconds, params string[] args) => Run(new Dictionary<string, string>(), timeoutSeconds, args);

    /// <summary>The same, with these variables added to the game's environment.</summary>
    public static GameProcess Run(IReadOnlyDictionary<string, string> environment, double timeoutSeconds, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(environment);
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

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + Executable);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"tugbeat {string.Join(' ', args)} did not end within {timeoutSeconds} s; it printed:\n{error.GetAwaiter().GetResult()}");
        }

        p.WaitForExit();
        return new GameProcess(p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult(), clock.Elapsed);
    }
}
