/*
 * Drives single arrows through a headless battle world and checks where they stand, when they are
 * destroyed and which score they change. Each test builds its own world on a 60 fps virtual clock,
 * takes an arrow from NewArrow, usually sets it up with a life in seconds, and steps until it is
 * gone. Rise and life are one figure: an arrow left alone covers its whole path in that time, so
 * expected heights and speeds come from dividing the path by the life.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>An arrow's rise and life, the miss it counts in story and challenge battles, and the auto-correct arrow's press.</summary>
public class DirectionItemTests
{
    /// <summary>
    /// Starts the arrow at -H - 1000, the height the generator's arrows start from. It is not set
    /// up yet: the caller chooses OnSetup, OnSetupAutoCorrect or neither.
    /// </summary>
    private static DirectionItem NewArrow(BattleWorld b, int lane)
    {
        var o = b.World.Templates.Instantiate("Templates/Direction", b.View.lsTransPVPSpawns[lane]);
        o.AnchoredPosition = new System.Numerics.Vector2(0, -GameplayView.H - 1000);
        return o.GetComponent<DirectionItem>()!;
    }

    [Theory]
    [InlineData(true, false, false, -1)]
    [InlineData(false, true, false, -1)]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 0)]
    [InlineData(false, false, false, 0)]
    public void Only_an_unhit_story_or_challenge_arrow_counts_a_miss_once_when_its_life_ends(bool story, bool challenge, bool hit, int score)
    {
        using var b = new BattleWorld();
        var arrow = NewArrow(b, 5);
        arrow.OnSetup(b.View.lsSpriteDirections[1], b.View, 0.5f, story, challenge);
        if (hit)
        {
            arrow.SetCorrect();
        }

        // The 0.5 s life is bracketed: at 0.45 s the arrow stands and the score is untouched, at
        // 0.55 s it is gone and the score is final.
        b.Host.StepSeconds(0.45);
        Assert.False(arrow.SceneObject.IsDestroyed);
        Assert.Equal(0, b.View.Score);

        b.Host.StepSeconds(0.1);
        Assert.True(arrow.SceneObject.IsDestroyed);
        Assert.Equal(score, b.View.Score);
        b.Host.StepSeconds(1);
        Assert.Equal(score, b.View.Score);
    }

    [Fact]
    public void An_arrow_rises_at_an_even_pace_through_its_target_to_above_the_screen()
    {
        using var b = new BattleWorld();
        var arrow = NewArrow(b, 0);
        arrow.OnSetup(b.View.lsSpriteDirections[0], b.View, 2f, false, false);
        Assert.Equal(150, arrow.SceneObject.RectSize.X);

        // Its last frame, in which it goes, shows it at the end of its rise.
        var heights = new List<float>();
        while (!arrow.SceneObject.IsDestroyed)
        {
            b.Host.Step();
            heights.Add(arrow.SceneObject.LocalPosition.Y);
        }

        Assert.Equal(GameplayView.H + 100, heights[^1], 1);
        // The path from -H - 1000 to H + 100 is 2H + 1100 units, and 2 s at 60 fps is 120 frames,
        // so neighbouring heights differ by 1/120 of it.
        var steps = heights.Zip(heights.Skip(1), (a, c) => c - a).ToList();
        Assert.All(steps, d => Assert.Equal((2 * GameplayView.H + 1100) / 120, d, 1));
        Assert.Contains(heights, h => Math.Abs(h) < 20);
    }

    [Fact]
    public void An_arrow_never_set_up_ends_after_two_seconds_without_a_miss()
    {
        using var b = new BattleWorld();
        var arrow = NewArrow(b, 2);
        b.Host.StepSeconds(1.95);
        Assert.False(arrow.SceneObject.IsDestroyed);
        b.Host.StepSeconds(0.1);
        Assert.True(arrow.SceneObject.IsDestroyed);
        Assert.Equal(0, b.View.Score);
    }

    [Fact]
    public void A_cleared_arrow_ends_silently()
    {
        using var b = new BattleWorld();
        var arrow = NewArrow(b, 4);
        // Set up as a story arrow, which would cost a point if its life ended unhit; a score of 0
        // at twice its life shows that clearing skips the miss.
        arrow.OnSetup(b.View.lsSpriteDirections[0], b.View, 0.5f, true, false);
        b.View.OnClearAllArrow();
        b.Host.StepSeconds(1);
        Assert.True(arrow.SceneObject.IsDestroyed);
        Assert.Equal(0, b.View.Score);
    }

    [Fact]
    public void An_auto_correct_arrow_presses_its_lane_once_just_past_the_target()
    {
        using var b = new BattleWorld();
        b.View.gameplayViewParam = new GameplayViewParam { isChallengeMode = true };
        var arrow = NewArrow(b, 3);
        arrow.OnSetupAutoCorrect(b.View.lsSpriteDirections[3], b.View, 3f, 3);
        Assert.True(arrow.isAI);

        var lastY = float.NaN;
        while (!arrow.SceneObject.IsDestroyed)
        {
            // Checked before each step, so the score may change only in the step that destroys the
            // arrow; lastY is then its height one frame earlier.
            Assert.Equal(0, b.View.BossScore);
            lastY = arrow.SceneObject.AnchoredPosition.Y;
            b.Host.Step();
        }

        // It pressed once, at the moment it stood 50 past the target (inside the window), found itself, and went.
        var speed = (DirectionItem.TopY + GameplayView.H + 1000) / 3f;
        // The arrow passed 50 during the last step, so lastY is at most one frame's travel short
        // of it. The offset is timed from exactly 50, not from the height the frame reached.
        Assert.InRange(lastY, 50 - (speed / 60) - 0.01, 50);
        Assert.Equal(50 / speed * 1000, b.View.BossStats.MeanOffsetMs, 2);
        Assert.Equal(1, b.View.BossScore);
        Assert.Equal(0, b.View.Score);
        b.Host.StepSeconds(3);
        Assert.Equal(1, b.View.BossScore);
    }
}
