/*
 * Follows combo popups through their short life by advancing the clock to chosen moments and
 * reading position, alpha and whether the object still exists. A popup climbs for about 0.3
 * seconds, then drops and fades, and is destroyed between 0.55 and 0.65 seconds after it appears.
 * The times in each test add up, since StepSeconds continues from where the last call stopped.
 */
using TugBeat.Engine;
using TugBeat.Tests.Battle;

namespace TugBeat.Tests.Stage;

/// <summary>The combo popup's rise, fall, fade and removal.</summary>
public class TextComboTests
{
    [Fact]
    public void A_popup_rises_then_falls_while_it_fades_and_removes_itself()
    {
        using var b = new BattleWorld();
        b.Stage.OnSetCombo();
        var popup = b.Stage.transCombo.GetChild(0);
        var combo = popup.GetComponent<TextCombo>()!;
        var renderer = popup.GetComponent<SpriteRenderer>()!;
        // Read before any frame has run, so this is the starting height of the rise.
        Assert.Equal(1.5f, popup.LocalPosition.Y, 4);
        Assert.Contains(renderer.sprite!, combo.lsSpriteCombos);

        b.Host.StepSeconds(0.3);
        Assert.Equal(2f, popup.Position.Y, 2);
        Assert.Equal(1f, renderer.color.A, 3);

        // At 0.4 seconds the fall is about 0.1 seconds old and roughly half the alpha is gone; at
        // that pace it passes zero near 0.5, before the popup is removed.
        b.Host.StepSeconds(0.1);
        Assert.True(combo.isDown);
        Assert.True(popup.Position.Y is < 2 and > 1);
        Assert.InRange(renderer.color.A, 0.4f, 0.6f);

        // The fade is not clamped: before the fall ends the alpha is below 0.
        b.Host.StepSeconds(0.15);
        Assert.True(renderer.color.A < 0);
        Assert.False(popup.IsDestroyed);

        b.Host.StepSeconds(0.1);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void Popups_side_by_side_each_run_to_their_own_end()
    {
        using var b = new BattleWorld();
        b.Stage.OnSetCombo();
        b.Host.StepSeconds(0.4);
        b.Stage.OnSetCombo();
        Assert.Equal(2, b.Stage.transCombo.ChildCount);
        // The first popup is now 0.65 seconds old and gone, the second only 0.25. Another 0.4
        // brings the second to the same age.
        b.Host.StepSeconds(0.25);
        Assert.Equal(1, b.Stage.transCombo.ChildCount);
        b.Host.StepSeconds(0.4);
        Assert.Equal(0, b.Stage.transCombo.ChildCount);
    }

    [Fact]
    public void A_list_of_one_picture_always_shows_it()
    {
        using var b = new BattleWorld();
        // The picture may differ between popups, so several are made to check that each comes from
        // the list.
        for (var i = 0; i < 8; i++)
        {
            var o = b.World.Templates.Instantiate("Templates/Combo", b.Stage.transCombo);
            var combo = o.GetComponent<TextCombo>()!;
            Assert.Contains(o.GetComponent<SpriteRenderer>()!.sprite!, combo.lsSpriteCombos);
        }

        var single = new SceneObject("Single");
        // The renderer goes on before the combo, which needs it to show its picture; no frame is
        // stepped before the check.
        single.AddComponent<SpriteRenderer>();
        var only = b.World.Assets.LoadSprite("Sprites/Combos/Combo2");
        var one = new TextCombo { lsSpriteCombos = [only] };
        single.AddComponent(one);
        single.SetParent(b.Stage.transCombo);
        Assert.Same(only, single.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void The_end_of_a_battle_during_the_rise_removes_the_popup_and_nothing_follows()
    {
        using var b = new BattleWorld();
        b.Stage.OnSetCombo();
        var popup = b.Stage.transCombo.GetChild(0);
        var combo = popup.GetComponent<TextCombo>()!;
        b.Host.StepSeconds(0.1);

        b.Stage.bgmSource.Stop();
        b.Host.Step();
        Assert.True(popup.IsDestroyed);
        // Runs well past a popup's normal life, so a fall still pending after the removal would
        // set isDown or log an error.
        b.Host.StepSeconds(1);
        Assert.False(combo.isDown);
        Assert.Empty(b.World.Errors);
    }
}
