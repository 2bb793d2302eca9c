/*
 * Follows the choice of a character for each of two players, from opening the dialog to the battle
 * it asks for. Boot starts a game whose battle view is a BattleRequests, which records its
 * parameters instead of playing, and can shorten the list of portraits; Open then shows the
 * dialog. Boot must come first in a test, because Host, Dialog and Battles all read the game it
 * creates. Choices are made through the dialog's own methods or by clicks, keys and pads, and are
 * read back from the skin indices, the portraits and the recorded battles.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Menus;

/// <summary>A battle screen stand-in that keeps the battles it was asked for.</summary>
public sealed class BattleRequests : BaseView
{
    public List<GameplayViewParam> Battles { get; } = [];

    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        // Assert.IsType accepts neither null nor another type, so a battle requested with the
        // wrong parameter fails here, at the request.
        Battles.Add(Assert.IsType<GameplayViewParam>(param));
        base.OnSetUp(param, callback);
    }
}

public sealed class SelectCharacterDialogTests : IDisposable
{
    private const string Path = "DialogCanvas/DialogManager/SelectCharacterDialog";

    /// <summary>
    /// Null until Boot runs, since tests differ in how many skins they want; Dispose allows for a
    /// test that fails before that.
    /// </summary>
    private GameBoot game = null!;

    public void Dispose() => game?.Dispose();

    private HeadlessHost Host => game.Host;

    private SelectCharacterDialog Dialog => Host.Get<SelectCharacterDialog>(Path);

    /// <summary>
    /// The cast holds because Boot writes a template for the battle view that names BattleRequests
    /// as its component.
    /// </summary>
    private List<GameplayViewParam> Battles => ((BattleRequests)ViewManager.Instance.dicView[ViewIndex.GameplayView]).Battles;

    /// <summary>The real selection template, with only the first <paramref name="skins"/> portraits when given.</summary>
    private void Boot(int? skins = null) => game = new GameBoot(assets =>
    {
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", nameof(BattleRequests), "viewIndex", "GameplayView"));
        if (skins is { } n)
        {
            // System.IO.Path is written in full because the constant Path above hides the class
            // name.
            var file = System.IO.Path.Combine(assets.Root, "Dialogs/SelectCharacterDialog.json");
            var root = JsonNode.Parse(File.ReadAllText(file))!;
            var dialog = root["components"]!.AsArray().Single(c => (string?)c!["type"] == nameof(SelectCharacterDialog))!;
            var list = dialog["lsSpriteChars"]!.AsArray();
            // Portraits are taken off the end, so the ones that stay keep their indices: with n =
            // 2, skins 0 and 1 remain.
            while (list.Count > n)
            {
                list.RemoveAt(list.Count - 1);
            }

            assets.Write("Dialogs/SelectCharacterDialog", root.ToJsonString());
        }
    });

    private void Open()
    {
        DialogManager.Instance.ShowDialog(DialogIndex.SelectCharacterDialog);
        Host.Step();
    }

    private (bool Previous, bool Next) Controls(bool first)
    {
        // The list holds the first player's previous and next buttons, then the second player's in
        // the same order.
        var b = Dialog.lsButtonSelectChars;
        return first ? (b[0].interactable, b[1].interactable) : (b[2].interactable, b[3].interactable);
    }

    private void Step(bool first, int value, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // OnSelectChar names the player whose skin the following call changes, so the pair is
            // repeated in this order for each step.
            Dialog.OnSelectChar(first);
            Dialog.OnSetValueIndexSkin(value);
        }
    }

    [Fact]
    public void The_same_character_for_both_players_is_washed_in_each_players_colour()
    {
        Boot();
        Open();
        // Both players start at skin 0. The steps give 1 and 0, then 1 and 1, then 2 and 1, so the
        // colours must appear when the skins meet and go again when they part.
        Step(first: true, 1);
        Assert.Equal((Color.White, Color.White), (Dialog.imgFirstChar.color, Dialog.imgSecondChar.color));

        Step(first: false, 1);
        Assert.Equal((GameManager.FirstPlayerTint, GameManager.SecondPlayerTint), (Dialog.imgFirstChar.color, Dialog.imgSecondChar.color));

        Step(first: true, 1);
        Assert.Equal((Color.White, Color.White), (Dialog.imgFirstChar.color, Dialog.imgSecondChar.color));
    }

    [Theory]
    [InlineData(6, -1, 1, 0)]
    [InlineData(6, 1, 9, 5)]
    [InlineData(6, 1, 3, 3)]
    [InlineData(2, 1, 4, 1)]
    [InlineData(2, -1, 3, 0)]
    public void Steps_are_clamped_at_both_ends_and_never_wrap(int skins, int value, int times, int expected)
    {
        Boot(skins);
        Open();

        Step(true, value, times);
        Step(false, -value, times);

        Assert.Equal(expected, Dialog.IndexFirstSkin);
        // The second player steps the opposite way. When the first goes up, the second is held at
        // 0; when the first goes down, the second climbs to the last skin at most. With 2 skins
        // and 3 steps that is min(3, 1) = 1.
        Assert.Equal(value > 0 ? 0 : Math.Min(times, skins - 1), Dialog.IndexSecondSkin);
    }

    [Theory]
    [InlineData(2, 0, false, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(6, 0, false, true)]
    [InlineData(6, 1, true, true)]
    [InlineData(6, 4, true, true)]
    [InlineData(6, 5, true, false)]
    public void The_previous_control_is_off_at_the_first_skin_and_the_next_at_the_last(int skins, int index, bool previousOn, bool nextOn)
    {
        Boot(skins);
        Open();

        Dialog.IndexFirstSkin = index;
        Assert.Equal((previousOn, nextOn), Controls(first: true));
        // The second player is still at skin 0 here, so changing the first player's index must not
        // touch the other pair of buttons.
        Assert.Equal((false, true), Controls(first: false));

        Dialog.IndexSecondSkin = index;
        Assert.Equal((previousOn, nextOn), Controls(first: false));
    }

    [Fact]
    public void Stepping_by_the_controls_shows_the_portrait_drawn_615_wide_and_a_205_wide_one_at_scale_3()
    {
        Boot();
        Open();
        var portrait = Dialog.imgSecondChar;

        // Skin 2's portrait is 205 wide.
        Host.Click(Path + "/Panel/Second/Steps/Next");
        Host.Click(Path + "/Panel/Second/Steps/Next");

        Assert.Equal(2, Dialog.IndexSecondSkin);
        Assert.Equal("Sprites/Portraits/Skin2", portrait.sprite!.Path);
        Assert.Equal(new Vector2(205, 430), portrait.SceneObject.RectSize);
        // 615 / 205 = 3 on x and y, which keeps the proportions; z stays 1.
        Assert.Equal(new Vector3(3, 3, 1), portrait.SceneObject.LocalScale);
        Assert.Equal("Sprites/Portraits/Skin0", Dialog.imgFirstChar.sprite!.Path);

        // Continues from skin 2 with one click per turn, so the loop variable matches the skin on
        // show.
        for (var skin = 3; skin < Dialog.lsSpriteChars.Count; skin++)
        {
            Host.Click(Path + "/Panel/Second/Steps/Next");
            var o = portrait.SceneObject;
            Assert.Equal(Dialog.lsSpriteChars[skin].Width, o.RectSize.X);
            Assert.Equal(615, o.RectSize.X * o.LocalScale.X, 3);
            Assert.Equal(o.LocalScale.X, o.LocalScale.Y);
            Assert.Equal(1, o.LocalScale.Z);
        }
    }

    [Fact]
    public void The_template_shows_skin_0_as_the_controls_would_show_it()
    {
        Boot();
        Open();

        // No control is used before this, so both portraits are as the template defines them and
        // must already have the 615 width that stepping would give.
        foreach (var portrait in new[] { Dialog.imgFirstChar, Dialog.imgSecondChar })
        {
            Assert.Equal("Sprites/Portraits/Skin0", portrait.sprite!.Path);
            Assert.Equal(615, portrait.SceneObject.RectSize.X * portrait.SceneObject.LocalScale.X, 3);
        }
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pads")]
    public void Both_players_may_take_the_same_skin_by_keys_or_pads_and_the_battle_starts_with_it(string input)
    {
        Boot();
        Open();
        var taps = Host.World.SoundEffects.Playbacks.Count(p => p.Clip.Path == "Sounds/TapToBegin");
        // The first player uses A and D or pad 0, the second the arrows or pad 1. A call names
        // both forms and the row of data decides which is sent.
        void Press(Key key, int pad, GamepadButton button)
        {
            if (input == "keys")
            {
                Host.Press(key);
            }
            else
            {
                Host.PressGamepad(pad, button);
            }

            Host.Step();
        }

        // Four steps right and one left end at skin 3 for both players, so both directions are
        // tested on the way.
        for (var i = 0; i < 4; i++)
        {
            Press(Key.D, 0, GamepadButton.DPadRight);
            Press(Key.Right, 1, GamepadButton.DPadRight);
        }

        Press(Key.A, 0, GamepadButton.DPadLeft);
        Press(Key.Left, 1, GamepadButton.DPadLeft);
        Assert.Equal((3, 3), (Dialog.IndexFirstSkin, Dialog.IndexSecondSkin));
        Assert.Equal("Sprites/Portraits/Skin3", Dialog.imgFirstChar.sprite!.Path);
        Assert.Equal("Sprites/Portraits/Skin3", Dialog.imgSecondChar.sprite!.Path);

        Press(Key.Enter, 1, GamepadButton.Start);
        Assert.Equal(taps + 1, Host.World.SoundEffects.Playbacks.Count(p => p.Clip.Path == "Sounds/TapToBegin"));
        // The sound comes with the press but the battle does not, so an early request would be
        // caught here.
        Assert.Empty(Battles);

        // The battle waits for the end of the click animation.
        Host.RunUntil(() => Battles.Count > 0, 2, "the end of the click animation");
        var battle = Assert.Single(Battles);
        // A two-player battle is neither single nor challenge mode; besides the skins it carries
        // level 0, week 1 and stage 0.
        Assert.Equal(
            (false, 3, 3, false, 0, 1, 0),
            (battle.isSingleMode, battle.indexFirstSkin, battle.indexSecondSkin, battle.isChallengeMode, battle.level, battle.week, battle.stage));
        Assert.Equal(ViewIndex.GameplayView, ViewManager.Instance.currentView!.viewIndex);
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.False(Dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Start_after_a_reopening_plays_skins_0_whatever_the_portraits_show()
    {
        Boot();
        Open();
        Step(true, 1, 4);
        Step(false, 1, 2);
        Host.Click(Path + "/Panel/Close");
        Assert.Empty(DialogManager.Instance.lsShow);

        Open();
        // Reopening sets the indices back to 0 but leaves the portraits at skins 4 and 2. The
        // battle must be started from the indices, as the end of the test confirms.
        Assert.Equal((0, 0), (Dialog.IndexFirstSkin, Dialog.IndexSecondSkin));
        Assert.Equal((false, true), Controls(first: true));
        Assert.Equal((false, true), Controls(first: false));
        Assert.Equal("Sprites/Portraits/Skin4", Dialog.imgFirstChar.sprite!.Path);
        Assert.Equal("Sprites/Portraits/Skin2", Dialog.imgSecondChar.sprite!.Path);

        Host.Click(Path + "/Panel/Start");
        Host.RunUntil(() => Battles.Count > 0, 2, "the battle");
        Assert.Equal((0, 0), (Battles[0].indexFirstSkin, Battles[0].indexSecondSkin));
    }

    [Fact]
    public void Closing_during_the_click_animation_starts_nothing_then_or_at_the_next_showing()
    {
        Boot();
        Open();
        Host.Click(Path + "/Panel/Start");
        // Three frames are too few for the click animation to end, so the close falls between the
        // click and the battle it would start.
        Host.Step(3);
        Host.Click(Path + "/Panel/Close");
        Host.StepSeconds(1);
        Assert.Empty(Battles);

        // A start left pending by the close could fire once the dialog is active again, so it is
        // reopened and given a full second.
        Open();
        Host.StepSeconds(1);
        Assert.Empty(Battles);
        Assert.Same(Dialog, Assert.Single(DialogManager.Instance.lsShow));

        // Shows that the cancelled start has not blocked a new one, and that it leads to a single
        // battle.
        Host.Press(Key.Enter);
        Host.RunUntil(() => Battles.Count > 0, 2, "the battle");
        Assert.Single(Battles);
    }

    [Fact]
    public void Keys_do_nothing_while_a_house_ad_or_another_dialog_covers_the_selection()
    {
        Boot();
        // The ad is put up before the dialog opens, so it covers the selection from its first
        // frame.
        AdManager.instance.DisplayInterstitialAD(null);
        Assert.True(game.InterstitialOnScreen);
        Open();

        Host.Press(Key.D);
        Host.Step();
        Host.Press(Key.Enter);
        Host.StepSeconds(1);
        Assert.Equal(0, Dialog.IndexFirstSkin);
        Assert.Empty(Battles);

        // That Enter was the ad's: it closed the ad and started nothing.
        Assert.False(game.InterstitialOnScreen);
        DialogManager.Instance.ShowDialog(DialogIndex.GameModeDialog);
        Host.Press(Key.D);
        Host.Step();
        Assert.Equal(0, Dialog.IndexFirstSkin);

        // With the other dialog gone, the same key moves the skin to 1, which shows that the zeros
        // above came from the covering and not from a dead key.
        DialogManager.Instance.HideDialog(DialogIndex.GameModeDialog);
        Host.Press(Key.D);
        Host.Step();
        Assert.Equal(1, Dialog.IndexFirstSkin);
    }
}
