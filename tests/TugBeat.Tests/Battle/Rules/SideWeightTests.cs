namespace TugBeat.Tests.Battle.Rules;

/// <summary>
/// Two players at two difficulties: a hit of the side with fewer arrows pulls the denser side's arrows over its own,
/// in whole steps with the rest carried to its next hit; the denser side's hits, and every hit of two sides weighed
/// alike, pull one step.
/// </summary>
public class SideWeightTests
{
    private static BattleModel Model() => new(new BattleRules(BattleMode.TwoPlayer, 120, -2080, 1180), new PracticeChart());

    // boss arrows, main arrows (0 for none weighed), the side that hits -> the steps of its next six hits
    [Theory]
    [InlineData(3, 8, false, "2,3,3,2,3,3")]
    [InlineData(3, 8, true, "1,1,1,1,1,1")]
    [InlineData(8, 3, true, "2,3,3,2,3,3")]
    [InlineData(4, 6, false, "1,2,1,2,1,2")]
    [InlineData(100, 101, false, "1,1,1,1,1,1")]
    [InlineData(5, 5, false, "1,1,1,1,1,1")]
    [InlineData(0, 0, true, "1,1,1,1,1,1")]
    public void A_sparser_sides_hit_pulls_the_denser_sides_arrows_over_its_own_carrying_the_rest(int boss, int main, bool mainSide, string steps)
    {
        var model = Model();
        if (boss > 0)
        {
            model.WeighSides(boss, main);
        }

        Assert.Equal(steps, string.Join(",", Enumerable.Range(0, 6).Select(_ => model.PullSteps(mainSide))));
    }

    [Fact]
    public void Over_its_whole_chart_a_sides_hits_pull_exactly_as_far_as_the_denser_sides_would()
    {
        var model = Model();
        model.WeighSides(37, 113);
        Assert.Equal(113, Enumerable.Range(0, 37).Sum(_ => model.PullSteps(mainSide: false)));
        Assert.Equal(113, Enumerable.Range(0, 113).Sum(_ => model.PullSteps(mainSide: true)));
    }

    [Fact]
    public void A_weighed_hit_moves_the_tug_of_war_by_its_steps_and_stops_at_the_bound()
    {
        var model = Model();
        model.WeighSides(2, 5);
        for (var i = 0; i < 3; i++)
        {
            var note = model.Place(ArrowLane.Boss, 1, 3, 0, 10 + i, false, false);
            Assert.Equal(1, model.Press(true, 1, note.Time, 0));
        }

        // 5/2 a hit: 2, 3, 2 steps toward the first player; one hit's count each.
        Assert.Equal((-7, 3), (model.Score, model.BossHits));

        for (var i = 0; i < 4; i++)
        {
            var note = model.Place(ArrowLane.Boss, 2, 3, 0, 20 + i, false, false);
            model.Press(true, 2, note.Time, 0);
        }

        Assert.Equal(TugOfWar.MinScore, model.Score);
        var main = model.Place(ArrowLane.Main, 0, 3, 0, 30, false, false);
        model.Press(true, HitJudge.LanesPerSide, main.Time, 0);
        Assert.Equal(TugOfWar.MinScore + 1, model.Score);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, -1)]
    public void Sides_weighed_by_no_arrows_are_refused(int boss, int main) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Model().WeighSides(boss, main));
}
