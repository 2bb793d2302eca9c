namespace TugBeat.Tests.Battle.Rules;

/// <summary>The tug-of-war on its own: bounds, the icon group's steps, and who wins.</summary>
public class TugOfWarRuleTests
{
    /// <summary>Pulls are 'M' (toward the main side) or 'B' (toward the boss side), from 0, 50 units a step.</summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("MB", 0, 0)]
    [InlineData("MMMMMMMMMMMMMM", 14, -700)]
    // The pull onto the bound and every pull past it move nothing; the first pull back moves at once.
    [InlineData("MMMMMMMMMMMMMMM", 15, -700)]
    [InlineData("MMMMMMMMMMMMMMMMMMMM", 15, -700)]
    [InlineData("MMMMMMMMMMMMMMMMMMMMB", 14, -650)]
    [InlineData("BBBBBBBBBBBBBBB", -15, 700)]
    [InlineData("BBBBBBBBBBBBBBBBBBBBM", -14, 650)]
    public void Pulls_stop_at_the_bounds_and_the_pull_onto_a_bound_moves_nothing(string pulls, int score, float moved)
    {
        var tug = new TugOfWar();
        var total = 0f;
        foreach (var c in pulls)
        {
            total += c == 'M' ? tug.PullTowardMain(50) : tug.PullTowardBoss(50);
        }

        Assert.Equal(score, tug.Score);
        Assert.Equal(moved, total);
    }

    [Fact]
    public void Reset_starts_the_rope_in_the_middle_again()
    {
        var tug = new TugOfWar();
        tug.PullTowardBoss(50);
        tug.PullTowardBoss(50);
        tug.Reset();
        Assert.Equal(0, tug.Score);
        Assert.Equal(-50, tug.PullTowardMain(50));
    }

    [Theory]
    [InlineData(TugOfWar.MinScore, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(TugOfWar.MaxScore, true)]
    public void The_main_side_wins_from_0_up(int score, bool mainWins) => Assert.Equal(mainWins, TugOfWar.MainWins(score));
}
