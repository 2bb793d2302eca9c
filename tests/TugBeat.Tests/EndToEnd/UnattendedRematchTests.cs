using TugBeat.Engine;

namespace TugBeat.Tests.EndToEnd;

/// <summary>--headless --battle pvp --battles K with nobody at the keys: each rematch starts by itself, so the run ends.</summary>
public sealed class UnattendedRematchTests : IDisposable
{
    private readonly RunFolder run = new();

    private string dataDir => run.Path;

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(true, 3, 3)]
    [InlineData(false, 3, 1)]
    [InlineData(true, 1, 1)]
    public void Headless_battles_rematch_by_themselves_only_when_nobody_plays_and_more_are_asked_for(bool headless, int asked, int expected)
    {
        using var runner = new GameRunner(new LaunchOptions { Headless = headless, DataDir = dataDir, Seed = 3, Battle = "pvp", Battles = asked }, new HeadlessPlatform());
        runner.Boot();
        Program.AttachDrivers(runner, runner.Options);
        var stop = runner.StopWhen!;
        var launcher = runner.World.Scenes.FindFirstActive<BattleLauncher>()!;

        // A window waits at the result for a player; give it as long as a headless run needs for all its battles.
        runner.StopWhen = () => stop() || runner.World.Time.GameTime > 400;
        runner.Run();

        Assert.Empty(runner.World.Errors);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(expected, launcher.BattlesFinished);
        Assert.Equal(expected == asked, runner.World.Time.GameTime < 400);
    }
}
