using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// Base of every screen. A screen is active exactly while it is the current one; showing it runs its set-up
/// (<see cref="OnSetUp"/>), which shows it (<see cref="OnShow"/>); hiding deactivates it, ending its routines.
/// A derived screen overrides only what it needs and calls the base from its <see cref="OnSetUp"/>.
/// </summary>
public abstract class BaseView : Component
{
    /// <summary>The screen's identity, carried by its template; the manager registers the screen under it.</summary>
    public ViewIndex viewIndex;

    private BaseAnimation? baseAnimation;

    protected override void OnCreate() => baseAnimation ??= BaseAnimation.FindOrCreate(SceneObject);

    /// <summary>Sets the screen up for <paramref name="param"/> and shows it; the base ignores the parameter.</summary>
    public virtual void OnSetUp(ViewParam? param, Action? callback) => OnShow(callback);

    /// <summary>Activates the screen, then plays its show animation, which ends with <paramref name="callback"/>.</summary>
    protected virtual void OnShow(Action? callback)
    {
        SceneObject.SetActive(true);

        // A screen whose own creation hook skipped the base still gets its animation.
        baseAnimation ??= BaseAnimation.FindOrCreate(SceneObject);
        baseAnimation.OnShowAnimation(callback);
    }

    /// <summary>Deactivates the screen, then calls back. Screens play no hide animation.</summary>
    public virtual void OnHide(Action? callback)
    {
        SceneObject.SetActive(false);
        callback?.Invoke();
    }
}
