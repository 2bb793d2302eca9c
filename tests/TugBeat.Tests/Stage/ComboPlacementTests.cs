/*
 * Presses lanes in a two-player battle and checks where the combo popups land, measured in canvas
 * units from the middle of the screen. Popups live in world space and lanes on the canvas, so
 * popup positions are taken relative to the camera and scaled by 100 before comparing. Span
 * supplies the range a side's lanes cover: lanes 0 to 3 on the left, 4 to 7 on the right.
 */
using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Stage;

/// <summary>Two players hitting at once each see their own popups, over their own lanes, never stacked on one spot.</summary>
public sealed class ComboPlacementTests
{
    [Theory]
    [InlineData(1, 6)]
    [InlineData(0, 7)]
    [InlineData(3, 4)]
    public void Each_side_pops_its_combos_over_its_own_lanes(int leftLane, int rightLane)
    {
        using var b = new BattleWorld();
        b.PlaceArrow(leftLane, 0);
        b.PlaceArrow(rightLane, 0);
        b.Host.Step();

        b.View.OnControlPVPButtonClicked(leftLane);
        // Both presses come before the next frame, left first, and the popups are read back in
        // that order.
        b.View.OnControlPVPButtonClicked(rightLane);
        b.Host.Step();

        var popups = b.Stage.transCombo.Children.Where(c => c.GetComponent<TextCombo>() != null).ToList();
        Assert.Equal(2, popups.Count);
        var camera = Camera.Main!.SceneObject.Position.X;
        var onScreen = popups.Select(p => (p.Position.X - camera) * 100).ToList();

        var (leftMin, leftMax) = Span(b, 0);
        var (rightMin, rightMax) = Span(b, 4);
        Assert.InRange(onScreen[0], leftMin, leftMax);
        Assert.InRange(onScreen[1], rightMin, rightMax);

        // Far enough apart that the two pictures never overlap.
        var width = popups[0].GetComponent<SpriteRenderer>()!.sprite!.Width * popups[0].WorldScale.X;
        Assert.True(onScreen[1] - onScreen[0] > width, $"popups {onScreen[1] - onScreen[0]:F0} apart, each {width:F0} wide");
    }

    [Fact]
    public void A_popup_follows_its_lanes_on_screen_when_the_camera_has_moved()
    {
        using var b = new BattleWorld();
        var camera = Camera.Main!.SceneObject;
        // The camera's first child carries the follow behaviour; while active it could pull the
        // camera away from the position set below.
        camera.GetChild(0).SetActive(false);
        camera.Position = camera.Position with { X = 1.5f };

        b.Stage.OnSetCombo(isMain: true);

        var popup = b.Stage.transCombo.Children.Last(c => c.GetComponent<TextCombo>() != null);
        var (min, max) = Span(b, 4);
        // A popup at world x 4.5 reads as (4.5 - 1.5) * 100 = 300, so one placed without regard to
        // the moved camera would miss the span.
        Assert.InRange((popup.Position.X - 1.5f) * 100, min, max);
    }

    /// <summary>Canvas x span of a side's four lanes, from the screen's middle, arrow widths included.</summary>
    private static (float Min, float Max) Span(BattleWorld b, int first)
    {
        var middle = b.View.SceneObject.Position.X;
        var xs = Enumerable.Range(first, 4).Select(i => b.View.lsTransPVPSpawns[i].Position.X - middle).ToList();
        // Positions are lane centres, so 75 is added on both sides: centres from 100 to 400 give a
        // span of 25 to 475.
        return (xs.Min() - 75, xs.Max() + 75);
    }
}
