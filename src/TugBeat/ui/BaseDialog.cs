using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// Base of every dialog. Showing activates it, raises it above the other dialogs, sets it up, plays its show
/// animation and then calls <see cref="OnShow"/>; hiding plays the hide animation, calls <see cref="OnHide"/> and
/// deactivates it. The hooks are empty here; a dialog overrides the ones it needs.
/// </summary>
public abstract class BaseDialog : Component
{
    /// <summary>The dialog's identity, carried by its template; the manager registers the dialog under it.</summary>
    public DialogIndex dialogIndex;

    private BaseAnimation? baseAnimation;

    private SceneObject? rectTrans;

    /// <summary>The dialog's own layout rectangle, once the dialog has been active.</summary>
    protected SceneObject? RectTrans => rectTrans;

    protected override void OnCreate()
    {
        rectTrans = SceneObject;
        baseAnimation ??= BaseAnimation.FindOrCreate(SceneObject);
    }

    /// <summary>Called once, when the dialog manager builds the dialog.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Called on every show with the caller's parameter, before the show animation.</summary>
    public virtual void OnSetUp(DialogParam? param)
    {
    }

    /// <summary>Called on every show after the show animation, always with no parameter.</summary>
    public virtual void OnShow(DialogParam? param)
    {
    }

    /// <summary>Called on every hide after the hide animation, while the dialog is still active.</summary>
    public virtual void OnHide()
    {
    }

    /// <summary>Shows the dialog on top of the others; the manager calls it, everyone else goes through the manager.</summary>
    public void ShowDialog(DialogParam? param, Action? callback)
    {
        SceneObject.SetActive(true);
        rectTrans ??= SceneObject;
        rectTrans.SetAsLastSibling();
        OnSetUp(param);
        Animation.OnShowAnimation(() =>
        {
            OnShow(null);
            callback?.Invoke();
        });
    }

    /// <summary>Hides the dialog; the manager calls it.</summary>
    public void HideDialog(Action? callback)
    {
        Animation.OnHideAnimation(() =>
        {
            OnHide();
            SceneObject.SetActive(false);
            callback?.Invoke();
        });
    }

    // A dialog built from an inactive template and hidden before it was ever shown has not been created yet;
    // it still needs its animation to hide.
    private BaseAnimation Animation => baseAnimation ??= BaseAnimation.FindOrCreate(SceneObject);
}
