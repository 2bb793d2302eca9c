namespace TugBeat.Tests.Battle;

/// <summary>The tug-of-war score, its bounds, and the bar and icon group that show it.</summary>
public class TugOfWarTests
{
    /// <summary>Steps are 'U' (UpScore) or 'D' (DownScore), applied from 0.</summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("UUU", 3, -150)]
    [InlineData("DD", -2, 100)]
    // 14 to 15 moves nothing; a second step at the bound neither; stepping back moves at once.
    [InlineData("UUUUUUUUUUUUUU", 14, -700)]
    [InlineData("UUUUUUUUUUUUUUU", 15, -700)]
    [InlineData("UUUUUUUUUUUUUUUU", 15, -700)]
    [InlineData("UUUUUUUUUUUUUUUUD", 14, -650)]
    // The same at the boss side's bound.
    [InlineData("DDDDDDDDDDDDDDD", -15, 700)]
    [InlineData("DDDDDDDDDDDDDDDU", -14, 650)]
    [InlineData("DDDDDDDDDDDDDDDDDDDDUUUU", -11, 500)]
    public void Steps_move_the_icons_and_the_bar_except_onto_a_bound(string steps, int score, float iconX)
    {
        using var b = new BattleWorld();
        var v = b.View;
        var half = v.rectProgress.SizeDelta.X;
        foreach (var c in steps)
        {
            if (c == 'U')
            {
                v.UpScore();
            }
            else
            {
                v.DownScore();
            }
        }

        Assert.Equal(score, v.Score);
        Assert.Equal(iconX, v.transIcon.LocalPosition.X, 3);

        // The boss side's share of the bar moves with the icons: narrower as the main side gains.
        Assert.Equal(half + iconX, v.rectProgress.SizeDelta.X, 3);
    }

    [Fact]
    public void A_new_battle_resets_scores_bar_and_icons()
    {
        using var b = new BattleWorld();
        var v = b.View;
        var full = v.rectProgress.Parent!.RectSize;
        for (var i = 0; i < 5; i++)
        {
            v.UpScore();
        }

        v.MainScore = 7;
        v.BossScore = 3;

        b.Restart();

        Assert.Equal(0, v.Score);
        Assert.Equal("Score: 0", v.txtMainScore.text);
        Assert.Equal("Score: 0", v.txtBossScore.text);
        Assert.Equal(full.X / 2, v.rectProgress.SizeDelta.X, 3);
        Assert.Equal(full.Y, v.rectProgress.SizeDelta.Y, 3);
        Assert.Equal(System.Numerics.Vector3.Zero, v.transIcon.LocalPosition);
    }

    [Fact]
    public void Counters_write_their_texts()
    {
        using var b = new BattleWorld();
        b.View.MainScore = 12;
        b.View.BossScore = 0;
        Assert.Equal("Score: 12", b.View.txtMainScore.text);
        Assert.Equal("Score: 0", b.View.txtBossScore.text);
    }

    /// <summary>The bar never runs out of width: its parent holds every step of the tug-of-war each way.</summary>
    [Fact]
    public void The_bar_holds_the_whole_range()
    {
        using var b = new BattleWorld();
        var v = b.View;
        for (var i = 0; i < 20; i++)
        {
            v.UpScore();
        }

        Assert.True(v.rectProgress.SizeDelta.X > 0);
        for (var i = 0; i < 40; i++)
        {
            v.DownScore();
        }

        Assert.True(v.rectProgress.SizeDelta.X < v.rectProgress.Parent!.RectSize.X);
    }
}
