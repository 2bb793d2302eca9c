/*
 * Feeds key and gamepad presses to the host and checks which lane reacts. A press is queued first
 * and takes effect in the next step, after which the tests read the log, the button scales, the
 * scores or the arrow's own flag. Lanes 0 to 3 belong to the left side and score as BossScore,
 * lanes 4 to 7 to the right side and score as MainScore; within a side the order is down, left,
 * right, up.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>The keys: the story lanes' keys in every mode, and the two sides' desktop controls in a two-player battle.</summary>
public class KeyboardTests
{
    [Theory]
    [InlineData(Key.S, "DownArrow", 0)]
    [InlineData(Key.Down, "DownArrow", 0)]
    [InlineData(Key.A, "LeftArrow", 1)]
    [InlineData(Key.Left, "LeftArrow", 1)]
    [InlineData(Key.D, "RightArrow", 2)]
    [InlineData(Key.Right, "RightArrow", 2)]
    [InlineData(Key.W, "UpArrow", 3)]
    [InlineData(Key.Up, "UpArrow", 3)]
    public void A_key_logs_its_line_and_pops_its_hidden_story_button(Key key, string line, int storyLane)
    {
        using var b = new BattleWorld();
        // Drops the lines logged during set-up, so that the list compared below holds only what
        // the key caused.
        b.World.Log.Requested.Clear();
        b.Host.Press(key);
        b.Host.Step();

        Assert.Equal([line], b.World.Log.Requested);
        Assert.True(b.View.lsImgDirections[storyLane].SceneObject.LocalScale.X > 1);
    }

    [Theory]
    [InlineData(Key.S, 0)]
    [InlineData(Key.A, 1)]
    [InlineData(Key.D, 2)]
    [InlineData(Key.W, 3)]
    [InlineData(Key.Down, 4)]
    [InlineData(Key.Left, 5)]
    [InlineData(Key.Right, 6)]
    [InlineData(Key.Up, 7)]
    public void In_a_two_player_battle_keys_press_their_side_lanes(Key key, int lane)
    {
        using var b = new BattleWorld();
        // With an arrow waiting in each lane, a press that reached a wrong lane as well would
        // score there and be noticed.
        for (var l = 0; l < 8; l++)
        {
            b.PlaceArrow(l, 0);
        }

        b.Host.Press(key);
        b.Host.Step();

        Assert.Equal(lane < 4 ? 1 : 0, b.View.BossScore);
        Assert.Equal(lane < 4 ? 0 : 1, b.View.MainScore);
        Assert.True(b.View.lsImgPVPDirections[lane].SceneObject.LocalScale.X > 1);
        // Exactly one of the eight buttons may have grown, which rules out a key that presses both
        // sides.
        Assert.Single(Enumerable.Range(0, 8), l => b.View.lsImgPVPDirections[l].SceneObject.LocalScale.X > 1);
    }

    [Theory]
    [InlineData(0, GamepadButton.DPadDown, 0)]
    [InlineData(0, GamepadButton.FaceLeft, 1)]
    [InlineData(0, GamepadButton.DPadRight, 2)]
    [InlineData(0, GamepadButton.FaceUp, 3)]
    [InlineData(1, GamepadButton.FaceDown, 4)]
    [InlineData(1, GamepadButton.DPadLeft, 5)]
    [InlineData(1, GamepadButton.FaceRight, 6)]
    [InlineData(1, GamepadButton.DPadUp, 7)]
    public void The_first_pad_plays_the_left_lanes_and_the_second_the_right(int pad, GamepadButton button, int lane)
    {
        using var b = new BattleWorld();
        b.PlaceArrow(lane, 0);
        b.Host.PressGamepad(pad, button);
        b.Host.Step();
        // Only one arrow was placed, so the sum must be 1 whichever side the pad plays; the
        // arrow's flag then confirms the lane.
        Assert.Equal(1, b.View.BossScore + b.View.MainScore);
        Assert.True(b.Arrows(lane)[0].isCorrect);
    }

    [Fact]
    public void Keys_in_one_frame_each_press()
    {
        using var b = new BattleWorld();
        b.PlaceArrow(3, 0);
        b.PlaceArrow(7, 0);
        // Both presses are queued before a single step, so they arrive in the same frame.
        b.Host.Press(Key.W);
        b.Host.Press(Key.Up);
        b.Host.Step();
        Assert.Equal(1, b.View.BossScore);
        Assert.Equal(1, b.View.MainScore);
        // One hit on each side pulls the score equally both ways, leaving it at 0.
        Assert.Equal(0, b.View.Score);
    }
}
