/*
 * Runs the same seeded pvp battle with and without the verbose option, bot attached, and searches
 * the world's log for lines that are just a key name.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.EndToEnd;

/// <summary>A battle started straight from the command line keeps the log as quiet as one reached through the menus.</summary>
public sealed class CommandLineBattleLogTests : IDisposable
{
    private static readonly string[] KeyLines = ["DownArrow", "LeftArrow", "RightArrow", "UpArrow"];

    private readonly RunFolder run = new();

    private string dataDir => run.Path;

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lane_presses_are_logged_only_with_verbose(bool verbose)
    {
        var options = new LaunchOptions { Headless = true, DataDir = dataDir, Seed = 1, Battle = "pvp", Autoplay = "pvp", Skill = 1, Verbose = verbose };
        using var runner = new GameRunner(options, new HeadlessPlatform());
        runner.Boot();
        Program.AttachDrivers(runner, runner.Options);
        // Replaces whatever stop condition is set by now, so the run ends by game time and not by
        // a battle's result.
        runner.StopWhen = () => runner.World.Time.GameTime > 20;
        runner.Run();

        Assert.Empty(runner.World.Errors);
        // Checks both directions: verbose needs at least one line equal to a key name, quiet
        // allows none.
        Assert.Equal(verbose, runner.World.Log.Lines.Any(l => KeyLines.Contains(l)));
    }
}
