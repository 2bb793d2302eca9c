using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Stage;

/// <summary>Two players who chose the same character are told apart on the stage and on the bar's icons by a wash of their own colour.</summary>
public sealed class TwinCharacterTests
{
    private static (Color First, Color Second) Washes(GameManager stage) =>
        (stage.bossAniamtor.SceneObject.GetComponent<SpriteRenderer>()!.color, stage.boss2ndAniamtor.SceneObject.GetComponent<SpriteRenderer>()!.color);

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 2, false)]
    public void The_same_character_twice_is_washed_per_player_on_stage_and_icons_and_the_next_set_up_clears_it(int first, int second, bool washed)
    {
        using var b = new BattleWorld(firstSkin: first, secondSkin: second);
        var stage = b.Stage;

        var expected = washed ? (GameManager.FirstPlayerTint, GameManager.SecondPlayerTint) : (Color.White, Color.White);
        Assert.Equal(expected, Washes(stage));
        Assert.Equal(expected, (b.View.imgIconBoss.color, b.View.imgIconMain.color));
        Assert.NotEqual(GameManager.FirstPlayerTint, GameManager.SecondPlayerTint);

        // A story battle on the same stage shows its boss in its own colours again.
        stage.OnSetup(3, b.View, 0);
        Assert.Equal((Color.White, Color.White), Washes(stage));
    }
}
