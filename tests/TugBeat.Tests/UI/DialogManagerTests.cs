/*
 * Checks how DialogManager builds, shows and hides dialogs, and in which order it calls them.
 * Recording dialogs from TempAssets write their calls to the shared Events.Log, and the tests
 * compare that log and the lsShow list with what is expected. The usual path is Build, which
 * initialises the dialogs and drops the init events, then ShowDialog or HideDialog, whose
 * callbacks can log the state seen at that moment. One test loads a world without the recording
 * assets, and others replace or delete a template before the build.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.UI;

/// <summary>
/// xunit makes a new instance for each test case, so the folder and world belong to one case.
/// Events.Log is static and outlives it, which is why the constructor clears it.
/// </summary>
public sealed class DialogManagerTests : IDisposable
{
    private readonly TempAssets assets = TempAssets.Recording();
    private readonly UiWorld ui;

    public DialogManagerTests()
    {
        Events.Log.Clear();
        ui = new UiWorld(assets.Root);
    }

    private DialogManager Dialogs => ui.Dialogs;

    private List<DialogIndex> Listed => Dialogs.lsShow.Select(d => d.dialogIndex).ToList();

    /// <summary>
    /// Runs the whole build, not just the named dialog, and clears the log so that expected events
    /// start with the test's own calls.
    /// </summary>
    private BaseDialog Build(DialogIndex index)
    {
        Dialogs.InitDialog(null);
        Events.Log.Clear();
        return Dialogs.FindDialog(index);
    }

    [Fact]
    public void Game_dialogs_are_built_hidden_under_the_manager_and_drawn_above_the_screens()
    {
        // Given no asset root, so the recording templates are not used. Dialogs reads the static
        // DialogManager.Instance, which the parent check below shows to be this newer world's.
        using var game = new UiWorld();
        var calls = 0;

        game.Dialogs.InitDialog(() => calls++);

        Assert.Empty(game.World.Errors);
        Assert.Equal(1, calls);
        Assert.Empty(game.Dialogs.lsShow);
        foreach (var index in DialogConfig.dialogIndices)
        {
            var dialog = game.Dialogs.FindDialog(index);
            Assert.Equal(index, dialog.dialogIndex);
            Assert.Equal(index.ToString(), dialog.SceneObject.Name);
            Assert.Same(game.DialogsObject, dialog.SceneObject.Parent);
            Assert.False(dialog.SceneObject.ActiveSelf);
            Assert.Equal(World.CanvasSize, dialog.SceneObject.RectSize);
            Assert.Null(game.Dialogs.FindDialogVisible(index));
        }

        Assert.True(game.DialogsObject.Parent!.GetComponent<Canvas>()!.sortOrder > game.ViewsObject.Parent!.GetComponent<Canvas>()!.sortOrder);
    }

    [Fact]
    public void Each_dialog_is_initialised_once_when_built()
    {
        Dialogs.InitDialog(null);

        Assert.Equal(DialogConfig.dialogIndices.Select(d => "init " + d), Events.Log.Where(e => e.StartsWith("init", StringComparison.Ordinal)));
    }

    [Fact]
    public void Show_activates_raises_sets_up_shows_calls_back_and_only_then_lists_the_dialog()
    {
        var over = Build(DialogIndex.GameOverDialog);
        // Gives the list an earlier entry, so the callback can tell the dialog being shown from
        // one already listed.
        Dialogs.ShowDialog(DialogIndex.ResultDialog);
        Events.Log.Clear();

        Dialogs.ShowDialog(DialogIndex.GameOverDialog, new NamedDialogParam("won"), () => Events.Add($"callback listed={string.Join(",", Listed)}"));

        // The parameter reaches OnSetUp but OnShow gets null, logged as a dash. The callback still
        // lists only ResultDialog, so the new entry is added after it runs.
        Assert.Equal(
            ["setup GameOverDialog won active=True last=True", "show GameOverDialog -", "callback listed=ResultDialog"],
            Events.Log);
        Assert.Equal([DialogIndex.ResultDialog, DialogIndex.GameOverDialog], Listed);
        Assert.True(over.SceneObject.ActiveInHierarchy);
        Assert.Equal(ui.DialogsObject.ChildCount - 1, over.SceneObject.SiblingIndex);
    }

    [Fact]
    public void Hide_calls_OnHide_while_active_then_deactivates_calls_back_and_only_then_unlists()
    {
        var mode = Build(DialogIndex.GameModeDialog);
        Dialogs.ShowDialog(DialogIndex.GameModeDialog);
        Events.Log.Clear();

        Dialogs.HideDialog(mode, () => Events.Add($"callback active={mode.SceneObject.ActiveSelf} listed={string.Join(",", Listed)}"));

        // OnHide still finds the object active; OnDisable follows from the deactivation. The
        // callback then sees it inactive but listed, as the entry goes last.
        Assert.Equal(["hide GameModeDialog active=True", "disable GameModeDialog", "callback active=False listed=GameModeDialog"], Events.Log);
        Assert.Empty(Dialogs.lsShow);
    }

    [Fact]
    public void A_dialog_shown_twice_is_set_up_again_and_listed_twice_and_one_hide_leaves_one_entry()
    {
        var pick = Build(DialogIndex.ChallengeDialog);
        Dialogs.ShowDialog(DialogIndex.ChallengeDialog, new NamedDialogParam("a"));
        Dialogs.ShowDialog(DialogIndex.GameModeDialog);

        Dialogs.ShowDialog(DialogIndex.ChallengeDialog, new NamedDialogParam("b"));

        Assert.Contains("setup ChallengeDialog b active=True last=True", Events.Log);
        Assert.Equal([DialogIndex.ChallengeDialog, DialogIndex.GameModeDialog, DialogIndex.ChallengeDialog], Listed);
        Assert.Equal(ui.DialogsObject.ChildCount - 1, pick.SceneObject.SiblingIndex);
        Assert.Same(pick, Dialogs.FindDialogVisible(DialogIndex.ChallengeDialog));

        // Takes out the first matching entry: challenge, mode, challenge becomes mode, challenge.
        Dialogs.HideDialog(pick);

        Assert.False(pick.SceneObject.ActiveSelf);
        Assert.Equal([DialogIndex.GameModeDialog, DialogIndex.ChallengeDialog], Listed);
        // Visible here means listed: the dialog is found though its object is now inactive.
        Assert.Same(pick, Dialogs.FindDialogVisible(DialogIndex.ChallengeDialog));
    }

    [Fact]
    public void Hiding_a_dialog_that_is_not_shown_still_runs_its_hide_and_callback_and_leaves_the_list_alone()
    {
        var result = Build(DialogIndex.ResultDialog);
        Dialogs.ShowDialog(DialogIndex.GameModeDialog);
        Events.Log.Clear();
        var called = 0;

        Dialogs.HideDialog(DialogIndex.ResultDialog, () => called++);

        // No disable event, because the object was inactive already.
        Assert.Equal(["hide ResultDialog active=False"], Events.Log);
        Assert.Equal(1, called);
        Assert.False(result.SceneObject.ActiveSelf);
        Assert.Equal([DialogIndex.GameModeDialog], Listed);
    }

    [Fact]
    public void HideAllDialog_hides_oldest_first_with_the_callback_on_the_newest_and_empties_the_list()
    {
        Build(DialogIndex.GameModeDialog);
        Dialogs.ShowDialog(DialogIndex.GameModeDialog);
        Dialogs.ShowDialog(DialogIndex.SelectCharacterDialog);
        Events.Log.Clear();

        Dialogs.HideAllDialog(() => Events.Add($"callback listed={Listed.Count}"));

        // The callback runs once, after the newest dialog is hidden, and still counts both
        // entries, so the list is emptied only after that.
        Assert.Equal(
            ["hide GameModeDialog active=True", "disable GameModeDialog", "hide SelectCharacterDialog active=True", "disable SelectCharacterDialog", "callback listed=2"],
            Events.Log);
        Assert.Empty(Dialogs.lsShow);
        Assert.All(DialogConfig.dialogIndices, d => Assert.False(Dialogs.FindDialog(d).SceneObject.ActiveSelf));
    }

    [Fact]
    public void HideAllDialog_with_nothing_shown_just_calls_back()
    {
        Build(DialogIndex.GameModeDialog);
        var called = 0;

        Dialogs.HideAllDialog(() => called++);

        Assert.Equal(1, called);
        Assert.Empty(Events.Log);
    }

    [Fact]
    public void Handing_over_from_the_mode_menu_to_the_picker_leaves_only_the_picker_listed_and_on_top()
    {
        var mode = Build(DialogIndex.GameModeDialog);
        Dialogs.ShowDialog(DialogIndex.GameModeDialog);

        // The picker is shown before the menu is hidden, so for a moment both are listed; removing
        // the menu's entry must not disturb the picker's.
        Dialogs.ShowDialog(DialogIndex.ChallengeDialog);
        Dialogs.HideDialog(mode);

        var picker = Assert.Single(Dialogs.lsShow);
        Assert.Equal(DialogIndex.ChallengeDialog, picker.dialogIndex);
        Assert.Equal(ui.DialogsObject.ChildCount - 1, picker.SceneObject.SiblingIndex);
        Assert.Single(ui.DialogsObject.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void A_dialog_built_hidden_can_be_hidden_before_it_was_ever_shown()
    {
        // Replaces the template with one whose root starts inactive, so the object has not been
        // active when it is first hidden. It must be written before Build, which reads it.
        assets.Write("Dialogs/GameOverDialog", """
            {"name":"GameOverDialog","active":false,"rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},
             "components":[{"type":"RecordingDialog","dialogIndex":"GameOverDialog"}]}
            """);
        var over = Build(DialogIndex.GameOverDialog);

        Dialogs.HideDialog(over);
        Dialogs.ShowDialog(DialogIndex.GameOverDialog);

        Assert.Empty(ui.World.Errors);
        // Hiding and then showing must not make a second holder; the name is matched exactly as
        // spelled.
        Assert.Single(over.SceneObject.Children, c => c.Name == "BaseAnimtion");
        Assert.Equal(["hide GameOverDialog active=False", "setup GameOverDialog - active=True last=True", "show GameOverDialog -"], Events.Log);
    }

    /// <summary>
    /// A null template means the file is deleted. In the last row the file claims GameModeDialog,
    /// which an earlier dialog holds by then.
    /// </summary>
    public static TheoryData<string, string?, string> BadDialogs => new()
    {
        { "missing", null, "template not found" },
        { "no dialog component", """{"name":"SelectCharacterDialog","rect":{},"components":[{"type":"Image"}]}""", "has no BaseDialog component" },
        { "identity taken", TempAssets.Panel("SelectCharacterDialog", nameof(RecordingDialog), "dialogIndex", "GameModeDialog"), "dialogIndex GameModeDialog is already registered" },
    };

    [Theory]
    [MemberData(nameof(BadDialogs))]
    public void A_dialog_that_cannot_be_built_stops_the_build_there_with_an_error_naming_it(string what, string? template, string reason)
    {
        if (template == null)
        {
            assets.Delete("Dialogs/SelectCharacterDialog");
        }
        else
        {
            assets.Write("Dialogs/SelectCharacterDialog", template);
        }

        var called = false;

        Dialogs.InitDialog(() => called = true);

        Assert.False(called, what);
        var error = Assert.Single(ui.World.Errors);
        Assert.Contains("\"Dialogs/SelectCharacterDialog\"", error);
        Assert.Contains(reason, error);
        // The build follows the configured order, so only the two dialogs ahead of the bad one
        // were initialised.
        Assert.Equal(["init GameModeDialog", "init GameOverDialog"], Events.Log.Where(e => e.StartsWith("init", StringComparison.Ordinal)));
        // Stepped once before the children are read, by when nothing of the failed dialog is left
        // under the manager.
        ui.Host.Step();
        Assert.Equal(["GameModeDialog", "GameOverDialog"], ui.DialogsObject.Children.Select(c => c.Name));
    }

    public void Dispose()
    {
        ui.Dispose();
        assets.Dispose();
    }
}
