using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Timing;

/// <summary>The marks under each side's lanes in a two-player battle: each side shows its own judgement.</summary>
public class JudgementMarkTests
{
    [Fact]
    public void Each_side_shows_its_own_tier_and_timing_and_a_miss_shows_a_miss()
    {
        using var b = new BattleWorld();
        var boss = b.View.markBoss!;
        var main = b.View.markMain!;

        // 500 units a second: -50 units is 100 ms early, the middle third of a 120-unit window.
        b.PlaceArrow(2, -50, speed: 500);
        b.View.OnControlPVPButtonClicked(2);

        Assert.Equal("Great EARLY 100 ms", boss.Shown);
        Assert.Equal("", main.Shown);
        var bossX = boss.SceneObject.Position.X;
        Assert.True(bossX < b.View.SceneObject.Position.X, "the first player's mark stands on the left");

        // An arrow of the second player's that leaves unhit.
        b.PlaceArrow(6, DirectionItem.TopY - 1, speed: 5000);
        b.Host.StepSeconds(0.2);

        Assert.Equal("Miss", main.Shown);
        Assert.True(main.SceneObject.Position.X > b.View.SceneObject.Position.X, "the second player's mark stands on the right");
        Assert.Equal(1, b.View.MainStats.Misses);

        // Marks fade and go within a second; the combo popup of the hit is another object.
        b.Host.StepSeconds(1);
        Assert.Equal("", boss.Shown);
        Assert.Equal("", main.Shown);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(0.4f, "")]
    [InlineData(12.6f, "LATE 13 ms")]
    [InlineData(-99.5f, "EARLY 100 ms")]
    public void The_timing_note_says_early_or_late_in_whole_milliseconds(float? ms, string text)
    {
        Assert.Equal(text, JudgementMark.TimingText(ms));
    }
}
