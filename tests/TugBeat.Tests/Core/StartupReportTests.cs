using System.Text.RegularExpressions;

namespace TugBeat.Tests.Core;

/// <summary>--startup-report says how long the start took and where the time went, step by step in the order they came, and what the JIT compiled.</summary>
public sealed class StartupReportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-startup-report", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_report_names_every_step_of_the_start_with_its_milliseconds()
    {
        var run = GameProcess.Run(60, "--headless", "--startup-report", "--seconds", "3", "--data-dir", dir);

        Assert.Equal(0, run.ExitCode);
        var total = Assert.Single(run.ErrorLines, l => l.StartsWith("startup: home screen drawn ", StringComparison.Ordinal));
        var wall = double.Parse(Regex.Match(total, @"drawn (\d+) ms").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var breakdown = Assert.Single(run.ErrorLines, l => l.StartsWith("startup: runtime ", StringComparison.Ordinal));

        var spans = Regex.Matches(breakdown, @"(?:startup: |, )([^,]+?) (\d+) ms").Select(m => (Name: m.Groups[1].Value, Ms: double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(
            ["runtime", "the command line", "building the world", "the font", "the song library", "the rest of the world", "the start-up scene", "the first wait (0.5 s)", "loading the tables", "loading the profile",
             "building the screens", "building the dialogs", "loading the scene \"Buffer\"", "showing the home screen", "the first frame of the home screen"],
            spans.Select(s => s.Name));

        // The steps account for the whole start, give or take the rounding of each.
        Assert.InRange(spans.Sum(s => s.Ms), wall - spans.Count - 5, wall + spans.Count + 5);

        // What the JIT compiled: on the main thread some before the game's first line and more after it, on every thread
        // at least as much.
        var compiled = Assert.Single(run.ErrorLines, l => l.StartsWith("startup: compiled at run time ", StringComparison.Ordinal));
        var jit = Regex.Match(compiled, @"^startup: compiled at run time on the main thread (\d+) methods in (\d+) ms \((\d+) before the game's first line\), on every thread (\d+) in (\d+) ms$");
        Assert.True(jit.Success, compiled);
        var (main, mainMs, before, all, allMs) = (long.Parse(jit.Groups[1].Value), long.Parse(jit.Groups[2].Value), long.Parse(jit.Groups[3].Value), long.Parse(jit.Groups[4].Value), long.Parse(jit.Groups[5].Value));
        Assert.InRange(before, 1, main - 1);
        Assert.InRange(main, before + 1, all);
        Assert.InRange(mainMs, 0, allMs);
    }
}
