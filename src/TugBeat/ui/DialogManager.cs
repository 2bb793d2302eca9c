using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// Owns the dialogs (children of its own object), shows them over the current screen and hides them. Any number
/// can be up at once; the newest shown is drawn on top. <see cref="lsShow"/> lists what was shown through the
/// manager and not yet hidden through it, oldest first.
/// </summary>
public sealed class DialogManager : SingletonMono<DialogManager>
{
    private readonly Dictionary<DialogIndex, BaseDialog> dicDialog = [];

    internal DialogIndex currentDialogIndex;

    internal List<BaseDialog> lsShow = [];

    /// <summary>
    /// Builds every dialog of <see cref="DialogConfig.dialogIndices"/> under this object, initialises each once,
    /// leaves them hidden, then calls back. A dialog that cannot be built stops the build there with an error
    /// naming its template, and the callback is not invoked.
    /// </summary>
    public void InitDialog(Action? callback)
    {
        foreach (var index in DialogConfig.dialogIndices)
        {
            var path = "Dialogs/" + index;
            try
            {
                var dialog = PanelBuilder.Build<BaseDialog>(World, path, SceneObject);
                if (dicDialog.TryGetValue(dialog.dialogIndex, out var registered))
                {
                    PanelBuilder.Discard(dialog.SceneObject);
                    throw new AssetException($"cannot build \"{path}\": its dialogIndex {dialog.dialogIndex} is already registered by '{registered.SceneObject.Name}'");
                }

                dialog.OnInit();
                dicDialog.Add(dialog.dialogIndex, dialog);
                dialog.SceneObject.SetActive(false);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, this, "building the dialogs");
                return;
            }
        }

        callback?.Invoke();
    }

    /// <summary>How dark the banner ad turns while any dialog shows, like the dialogs' own backdrop.</summary>
    internal float bannerShadeUnderDialogs = 0.75f;

    /// <summary>Dims the banner strip while a dialog is listed or a menu panel covers the screen, and lights it again when none is.</summary>
    protected override void Tick() =>
        OfflineAdNetwork.For(World).BannerShade = lsShow.Count > 0 || ScreenCovers.AnyOpen(World) ? bannerShadeUnderDialogs : 0;

    /// <summary>Shows the dialog on top with <paramref name="param"/>, then lists it (after its callback has run).</summary>
    public void ShowDialog(DialogIndex dialogIndex, DialogParam? param = null, Action? callback = null)
    {
        var dialog = FindDialog(dialogIndex);
        dialog.ShowDialog(param, callback);
        lsShow.Add(dialog);
    }

    /// <summary>Hides <paramref name="dialog"/>, then removes its oldest entry from <see cref="lsShow"/>, if any.</summary>
    public void HideDialog(BaseDialog dialog, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        dialog.HideDialog(callback);
        lsShow.Remove(dialog);
    }

    /// <summary>Hides the dialog registered as <paramref name="dialogIndex"/>, if its object still exists.</summary>
    public void HideDialog(DialogIndex dialogIndex, Action? callback = null)
    {
        var dialog = FindDialog(dialogIndex);
        if (!dialog.SceneObject.IsDestroyed)
        {
            HideDialog(dialog, callback);
        }
    }

    /// <summary>
    /// Hides every listed dialog, oldest first, the newest with <paramref name="callback"/>, and takes them off
    /// the list. With nothing listed there is nothing to hide, and the callback runs at once.
    /// </summary>
    public void HideAllDialog(Action? callback = null)
    {
        if (lsShow.Count == 0)
        {
            callback?.Invoke();
            return;
        }

        // A hook may show or hide dialogs while this runs; work from the list as it was, and take only those
        // entries off it, so a dialog shown meanwhile stays listed.
        var shown = lsShow.ToArray();
        for (var i = 0; i < shown.Length - 1; i++)
        {
            shown[i].HideDialog(null);
        }

        shown[^1].HideDialog(callback);
        foreach (var d in shown)
        {
            lsShow.Remove(d);
        }
    }

    /// <summary>The oldest listed dialog of that index, or null when none is listed.</summary>
    public BaseDialog? FindDialogVisible(DialogIndex dialogIndex)
    {
        foreach (var d in lsShow)
        {
            if (d.dialogIndex == dialogIndex)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>The dialog registered as <paramref name="dialogIndex"/>, shown or not.</summary>
    public BaseDialog FindDialog(DialogIndex dialogIndex) =>
        dicDialog.TryGetValue(dialogIndex, out var dialog)
            ? dialog
            : throw new InvalidOperationException($"no dialog is registered as {dialogIndex}; the dialogs are built at start-up");
}
