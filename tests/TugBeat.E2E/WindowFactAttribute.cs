namespace TugBeat.E2E;

/// <summary>
/// A test that needs a real X display and xdotool. Where there is none it is skipped with the reason, except
/// with CI=true in the environment: there it runs, and fails saying why the window could not open.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Problem is { } problem && !WindowEnvironment.IsCi)
        {
            Skip = problem + " (set CI=true to make this a failure)";
        }
    }
}

/// <summary>A table of window cases, skipped or failed like <see cref="WindowFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Problem is { } problem && !WindowEnvironment.IsCi)
        {
            Skip = problem + " (set CI=true to make this a failure)";
        }
    }
}

/// <summary>What a window test needs from the machine.</summary>
public static class WindowEnvironment
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when a window can be opened and driven; otherwise what is missing.</summary>
    public static string? Problem { get; } = Find();

    /// <summary>Fails a window test that runs (on CI, where it is not skipped) where no window can be opened.</summary>
    public static void Require()
    {
        if (Problem is { } problem)
        {
            Assert.Fail("CI=true, but no game window can be opened here: " + problem);
        }
    }

    private static string? Find()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no X display (run the tests under xvfb-run, as scripts/test.sh does)";
        }

        return OnPath("xdotool") ? null : "xdotool is not installed";
    }

    private static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool)))
            {
                return true;
            }
        }

        return false;
    }
}
