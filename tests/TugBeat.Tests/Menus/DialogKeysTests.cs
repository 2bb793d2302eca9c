/*
 * Boots the game on a headless host and works its dialogs as a player without a mouse would. Reach
 * opens the dialog, Keys sends the moves, the test finds the one active Focus frame, and after the
 * last key it compares the outcome with a short code such as "week 2 level 1". A second test
 * measures the frame against its control. Views and dialogs are read through their static
 * instances, so the game has to be booted first.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Menus;

/// <summary>
/// Every dialog reached and driven by keys alone: the keys move the lit frame to a control, and the last key either
/// clicks the framed control or goes back.
/// </summary>
public sealed class DialogKeysTests : IDisposable
{
    private const string Dialogs = "DialogCanvas/DialogManager/";

    /// <summary>
    /// The gameplay view is written with BattleRequests in place of a real battle, so starting one
    /// only leaves its parameters in Battles for the tests to read.
    /// </summary>
    private readonly GameBoot game = new(assets =>
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", nameof(BattleRequests), "viewIndex", "GameplayView")));

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private List<GameplayViewParam> Battles => ((BattleRequests)ViewManager.Instance.dicView[ViewIndex.GameplayView]).Battles;

    private List<DialogIndex> Shown => DialogManager.Instance.lsShow.Select(d => d.dialogIndex).ToList();

    private void Keys(params Key[] keys)
    {
        // Each key gets two frames of its own, so that it has taken effect before the next one is
        // pressed.
        foreach (var k in keys)
        {
            Host.Press(k);
            Host.Step(2);
        }
    }

    /// <summary>
    /// Does nothing when no ad is up, so it can follow any step that might bring one.
    /// </summary>
    private void CloseAd()
    {
        if (game.InterstitialOnScreen)
        {
            Host.Click("AdNetwork/Interstitial/Panel/Close");
            Host.Step();
        }
    }

    /// <summary>From the home screen by keys, as a player gets there: Enter for the menu, then 2 or 3 for a picker.</summary>
    private void Reach(string dialog)
    {
        // The result dialog follows a battle and has no key path from home, so it is shown
        // directly over the gameplay view. That also gives "home" a meaning: the view must have
        // changed back.
        if (dialog == "ResultDialog")
        {
            ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
            DialogManager.Instance.ShowDialog(DialogIndex.ResultDialog, new ResultDialogParam { isFirstWin = true, indexChar = 1, score = 7 });
            Host.Step();
            CloseAd();
            return;
        }

        Keys(Key.Enter);
        CloseAd();
        Host.StepSeconds(0.5);
        Assert.Equal([DialogIndex.GameModeDialog], Shown);
        // GameModeDialog matches no case, as it is the menu already open at this point.
        switch (dialog)
        {
            case "SelectCharacterDialog": Keys(Key.D2); break;
            case "ChallengeDialog": Keys(Key.D3); break;
        }

        Host.StepSeconds(1);
        CloseAd();
    }

    /// <summary>
    /// A case gives the dialog, the moves, the control then framed, the last key and the outcome.
    /// In "battle 1 1", D steps the first skin and Right the second, while the frame stays on
    /// Start, so Enter begins with both. In "skins 0 0", Right makes the second skin 1 and Enter on
    /// Prev takes it back to 0.
    /// </summary>
    [Theory]
    [InlineData("SelectCharacterDialog", new Key[0], "Panel/Start", Key.Enter, "battle 0 0")]
    [InlineData("SelectCharacterDialog", new[] { Key.Down }, "Panel/First/Steps/Next", Key.Enter, "skins 1 0")]
    [InlineData("SelectCharacterDialog", new[] { Key.Right, Key.Down, Key.Down }, "Panel/Second/Steps/Prev", Key.Enter, "skins 0 0")]
    [InlineData("SelectCharacterDialog", new[] { Key.D, Key.Right }, "Panel/Start", Key.Enter, "battle 1 1")]
    [InlineData("SelectCharacterDialog", new[] { Key.Up }, "Panel/Close", Key.Enter, "closed")]
    [InlineData("SelectCharacterDialog", new[] { Key.Tab }, "Panel/First/Steps/Next", Key.Escape, "closed")]
    [InlineData("ChallengeDialog", new Key[0], "Panel/Play", Key.Enter, "week 1 level 0")]
    [InlineData("ChallengeDialog", new[] { Key.Down, Key.Right }, "Panel/Play", Key.Enter, "week 2 level 1")]
    [InlineData("ChallengeDialog", new[] { Key.Tab }, "Panel/Race", Key.Escape, "menu")]
    [InlineData("ChallengeDialog", new[] { Key.Tab, Key.Tab }, "Panel/Next", Key.Enter, "level 1")]
    [InlineData("ChallengeDialog", new[] { Key.Tab, Key.Tab, Key.Tab }, "Close", Key.Enter, "closed")]
    [InlineData("ChallengeDialog", new[] { Key.Down }, "Panel/Play", Key.Escape, "menu")]
    [InlineData("ResultDialog", new Key[0], "Panel/Restart", Key.Enter, "home")]
    [InlineData("ResultDialog", new[] { Key.Down }, "Panel/Practice", Key.Escape, "home")]
    [InlineData("ResultDialog", new[] { Key.Down, Key.Down }, "Panel/Watch", Key.Escape, "home")]
    [InlineData("GameModeDialog", new[] { Key.Down, Key.Down, Key.Down }, "Panel/YourMusic", Key.Enter, "songs")]
    [InlineData("GameModeDialog", new[] { Key.Up, Key.Up, Key.Enter }, "Panel/Credit/Back", Key.Escape, "menu")]
    [InlineData("GameModeDialog", new[] { Key.Up, Key.Up, Key.Enter, Key.Down }, "Panel/Credit/Back", Key.Enter, "menu")]
    public void Keys_alone_move_the_frame_and_click_or_go_back(string dialog, Key[] moves, string framed, Key last, string expected)
    {
        Reach(dialog);
        Assert.Equal(dialog, Shown.Last().ToString());
        Keys(moves);

        var root = Host.Find(Dialogs + dialog);
        // Controls can each have a Focus child, so only the active ones count; Single then fails
        // on two lit frames as well as on none.
        var frames = Descendants(root).Where(o => o.Name == "Focus" && o.ActiveInHierarchy).ToList();
        Assert.Equal(Dialogs + dialog + "/" + framed + "/Focus", Assert.Single(frames).Path);

        Keys(last);
        // Two seconds of frames let the dialogs and views finish changing before the outcome is
        // read.
        Host.StepSeconds(2);
        // The first word picks the check and the others hold its numbers. "week 2 level 1" splits
        // into four words, so its level is words[3].
        var words = expected.Split(' ');
        switch (words[0])
        {
            case "battle":
                var battle = Assert.Single(Battles);
                Assert.False(battle.isSingleMode);
                Assert.Equal((int.Parse(words[1]), int.Parse(words[2])), (battle.indexFirstSkin, battle.indexSecondSkin));
                break;
            case "skins":
                var select = Host.Get<SelectCharacterDialog>(Dialogs + dialog);
                Assert.Equal((int.Parse(words[1]), int.Parse(words[2])), (select.IndexFirstSkin, select.IndexSecondSkin));
                // The dialog must still be open: Enter on a step button changes a skin and closes
                // nothing.
                Assert.Equal([DialogIndex.SelectCharacterDialog], Shown);
                break;
            case "week":
                var challenge = Assert.Single(Battles);
                Assert.True(challenge.isChallengeMode);
                Assert.Equal((int.Parse(words[1]), int.Parse(words[3])), (challenge.week, challenge.level));
                break;
            case "level":
                Assert.Equal(int.Parse(words[1]), Host.Get<ChallengeDialog>(Dialogs + dialog).IndexLevel);
                Assert.Equal([DialogIndex.ChallengeDialog], Shown);
                break;
            case "home":
                Assert.Empty(Shown);
                Assert.IsType<HomeView>(ViewManager.Instance.currentView);
                break;
            case "songs":
                Assert.Empty(Shown);
                Assert.True(SongMenu.For(Host.World).IsOpen);
                break;
            case "menu":
                // Covers both ways back to the menu, from a picker and from the credits. The
                // credits are a panel inside the menu dialog, so the list of dialogs alone would
                // not show them still open.
                Assert.False(Host.Find(GameBoot.Menu + "/Panel/Credit").ActiveSelf);
                Assert.Equal([DialogIndex.GameModeDialog], Shown);
                break;
            default:
                // Any other code, here "closed", means that no dialog is left and no battle was
                // asked for.
                Assert.Empty(Shown);
                Assert.Empty(Battles);
                break;
        }
    }

    [Theory]
    [InlineData("SelectCharacterDialog", "Panel/Start")]
    [InlineData("ChallengeDialog", "Panel/Play")]
    [InlineData("ResultDialog", "Panel/Restart")]
    public void The_frame_is_drawn_around_the_focused_control_on_top_of_it(string dialog, string framed)
    {
        Reach(dialog);
        Host.Step();

        var control = Host.Find(Dialogs + dialog + "/" + framed);
        var frame = Host.Find(control.Path + "/Focus");
        var (min, size) = control.WorldRect;
        var (fmin, fsize) = frame.WorldRect;
        // The frame must start before the control and end after it on both axes, so that it sticks
        // out on all four sides.
        Assert.True(fmin.X < min.X && fmin.Y < min.Y, $"the frame starts at {fmin}, inside the control's {min}");
        Assert.True(fmin.X + fsize.X > min.X + size.X && fmin.Y + fsize.Y > min.Y + size.Y, "the frame ends inside the control");

        // Four lit bars, the last thing the control draws, so nothing of the control covers them.
        Assert.Same(frame, control.Children[^1]);
        var bars = frame.Children.Select(b => b.GetComponent<Image>()).ToList();
        Assert.Equal(4, bars.Count);
        // A bar counts as visible only if it is active, nearly opaque and has an area above zero.
        Assert.All(bars, b => Assert.True(b is { IsActiveAndEnabled: true } && b.color.A > 0.9f && b.SceneObject.WorldRect.Size.X * b.SceneObject.WorldRect.Size.Y > 0));
        // At least one bar is wider than the control and one taller, so the edges reach past its
        // corners.
        Assert.Contains(bars, b => b!.SceneObject.WorldRect.Size.X > size.X);
        Assert.Contains(bars, b => b!.SceneObject.WorldRect.Size.Y > size.Y);
    }

    /// <summary>
    /// Gives each child followed by its own descendants, at every depth, but not the object it
    /// starts from.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));
}
