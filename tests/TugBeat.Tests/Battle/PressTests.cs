/*
 * Places arrows at chosen heights in the eight lanes and calls the press handler directly, then
 * reads the scores, sounds, popups and button pictures. Lanes 0 to 3 score for the boss and lanes
 * 4 to 7 for the main player, with the same four directions on each side, so lanes 2 and 6 are
 * both Right. Score is the balance between the sides: a main hit raises it, a boss hit lowers it,
 * and BossScore and MainScore count each side alone. Scoring happens within the call, so frames
 * are stepped only where sounds, popups or timed effects are read.
 */
using System.Numerics;

namespace TugBeat.Tests.Battle;

/// <summary>Presses in the two-sided layout: the hit window, what each press and each hit does, by battle and side.</summary>
public class PressTests
{
    private static readonly string[] LaneSounds = ["Sounds/Down", "Sounds/Left", "Sounds/Right", "Sounds/Up"];

    /// <summary>
    /// Filters the log down to arrow hits, since a battle may play other sounds. Callers take the
    /// difference of two counts, so sounds from before the press do not matter.
    /// </summary>
    private static int ArrowSounds(BattleWorld b) => b.Sounds.Count(s => LaneSounds.Contains(s.Clip));

    [Theory]
    [InlineData(0f, true)]
    [InlineData(119.9f, true)]
    [InlineData(-119.9f, true)]
    [InlineData(120f, false)]
    [InlineData(-120f, false)]
    [InlineData(400f, false)]
    public void The_hit_window_is_strict(float y, bool hit)
    {
        using var b = new BattleWorld();
        var arrow = b.PlaceArrow(6, y);
        // The press is judged on the distance from height 0, alike above and below: 119.9 still
        // hits and exactly 120 misses.
        b.View.OnControlPVPButtonClicked(6);

        Assert.Equal(hit, arrow.isCorrect);
        Assert.Equal(hit ? 1 : 0, b.View.MainScore);
        Assert.Equal(hit ? 1 : 0, b.View.Score);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Every_arrow_in_the_window_counts_once_per_press(int inWindow, int hits)
    {
        using var b = new BattleWorld();
        for (var i = 0; i < inWindow; i++)
        {
            // Gives heights -60 and 30, both inside the window of 120, so one press must take the
            // two together.
            b.PlaceArrow(1, -60 + (i * 90));
        }

        // One more in the lane, out of the window: it never counts.
        b.PlaceArrow(1, -500);
        b.Host.Step();
        var sounds = ArrowSounds(b);

        b.View.OnControlPVPButtonClicked(1);
        b.Host.Step();

        Assert.Equal(hits, b.View.BossScore);
        // Lane 1 is on the boss's side, so two hits there give a balance of -2.
        Assert.Equal(-hits, b.View.Score);
        Assert.Equal(0, b.View.MainScore);
        Assert.Equal(hits, ArrowSounds(b) - sounds);
        Assert.Equal(hits, b.Stage.transCombo.ChildCount);
        Assert.All(b.Sounds.Where(s => LaneSounds.Contains(s.Clip)), s => Assert.Equal("Sounds/Left", s.Clip));

        // Every press pops its button, hit or not.
        Assert.True(b.View.lsImgPVPDirections[1].SceneObject.LocalScale.X > 1);
    }

    [Fact]
    public void A_second_press_scores_the_same_arrow_again()
    {
        using var b = new BattleWorld();
        b.PlaceArrow(4, 10);
        b.View.OnControlPVPButtonClicked(4);
        // No frame runs between the presses, so the arrow is still in its lane and in the window;
        // having been hit does not exclude it.
        b.View.OnControlPVPButtonClicked(4);
        Assert.Equal(2, b.View.MainScore);
        Assert.Equal(2, b.View.Score);
    }

    [Fact]
    public void A_hit_flashes_its_button_for_half_a_second_and_the_pop_settles()
    {
        using var b = new BattleWorld();
        var button = b.View.lsImgPVPDirections[7];
        b.PlaceArrow(7, 0);
        b.View.OnControlPVPButtonClicked(7);
        Assert.Equal("Sprites/Buttons/UpHit", button.sprite!.Path);

        // 0.45 and then 0.55 seconds in all fall on either side of the half second, which leaves
        // room for whole frames.
        b.Host.StepSeconds(0.45);
        Assert.Equal("Sprites/Buttons/UpHit", button.sprite!.Path);
        b.Host.StepSeconds(0.1);
        Assert.Equal("Sprites/Buttons/Up", button.sprite!.Path);
        Assert.Equal(Vector3.One, button.SceneObject.LocalScale);
    }

    [Fact]
    public void Both_players_hitting_a_pair_in_one_frame_cancel_out()
    {
        using var b = new BattleWorld();
        b.PlaceArrow(2, 5);
        b.PlaceArrow(6, 5);
        b.View.OnControlPVPButtonClicked(2);
        b.View.OnControlPVPButtonClicked(6);

        Assert.Equal(0, b.View.Score);
        Assert.Equal(1, b.View.BossScore);
        Assert.Equal(1, b.View.MainScore);
        Assert.Equal(0, b.View.transIcon.LocalPosition.X, 3);
    }

    [Fact]
    public void At_the_bound_a_pair_does_not_cancel_and_the_counter_still_counts()
    {
        using var b = new BattleWorld();
        // Fourteen steps bring the balance to one below its bound of 15, and the icons to -14 * 50
        // = -700.
        for (var i = 0; i < 14; i++)
        {
            b.View.UpScore();
        }

        b.PlaceArrow(0, 0);
        b.PlaceArrow(4, 0);
        b.View.OnControlPVPButtonClicked(4);
        Assert.Equal(15, b.View.Score);
        // The balance stays at 15, while MainScore goes on to 2 because it has no such bound here.
        b.View.OnControlPVPButtonClicked(4);
        Assert.Equal(15, b.View.Score);
        Assert.Equal(2, b.View.MainScore);

        // 14 -> 15 did not move the icons, 15 -> 14 does: they end one step further toward the boss than at 14 before.
        b.View.OnControlPVPButtonClicked(0);
        Assert.Equal(14, b.View.Score);
        // The icons stood at -700 through the hit at the bound, so the boss's hit moves them by 50
        // to -650 although the score is 14 again.
        Assert.Equal((-14 * 50) + 50, b.View.transIcon.LocalPosition.X, 3);
    }

    [Fact]
    public void Arrows_that_leave_unhit_count_for_nobody_in_a_two_player_battle()
    {
        using var b = new BattleWorld();
        b.RunCountdown();
        b.Host.StepSeconds(12);
        // Arrows must have been made, or the zero scores below would prove nothing.
        Assert.True(b.View.ArrowsCreated > 4);
        Assert.Equal(0, b.View.Score);
        Assert.Equal(0, b.View.MainScore);
        Assert.Equal(0, b.View.BossScore);
    }

    /// <summary>A challenge battle shares these presses: the opponent's lanes count hits and nothing else.</summary>
    [Theory]
    [InlineData(false, 2, true, true, -1, 1, 0, true)]
    [InlineData(false, 6, true, true, 1, 0, 1, true)]
    [InlineData(true, 2, false, false, 0, 1, 0, false)]
    [InlineData(true, 6, true, false, 1, 0, 1, true)]
    public void What_a_hit_does_by_battle_and_side(bool challenge, int lane, bool pops, bool sound, int score, int boss, int main, bool comboAndFlash)
    {
        using var b = new BattleWorld();
        if (challenge)
        {
            // Only the flag on the view's parameter tells the press handler that this is a
            // challenge battle. An opponent's hit in lane 2 then adds to BossScore and leaves the
            // balance at 0, where a two-player battle would give -1.
            b.View.gameplayViewParam = new GameplayViewParam { isChallengeMode = true };
        }

        var button = b.View.lsImgPVPDirections[lane];
        var before = ArrowSounds(b);
        b.PlaceArrow(lane, 0);
        b.View.OnControlPVPButtonClicked(lane);
        b.Host.Step();

        Assert.Equal(pops, button.SceneObject.LocalScale.X > 1);
        Assert.Equal(sound ? 1 : 0, ArrowSounds(b) - before);
        Assert.Equal(score, b.View.Score);
        Assert.Equal(boss, b.View.BossScore);
        Assert.Equal(main, b.View.MainScore);
        Assert.Equal(comboAndFlash ? 1 : 0, b.Stage.transCombo.ChildCount);
        // Both tested lanes show the Right button, so one pair of picture names serves either
        // side.
        Assert.Equal(comboAndFlash ? "Sprites/Buttons/RightHit" : "Sprites/Buttons/Right", button.sprite!.Path);

        // Half a second on, every hit's button is at rest, the opponent's too.
        b.Host.StepSeconds(0.6);
        Assert.Equal("Sprites/Buttons/Right", button.sprite!.Path);
    }
}
