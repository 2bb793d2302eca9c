using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// Owns the screens (children of its own object) and switches between them. Exactly one screen is current and
/// active; a switch hides the current one, then sets up and shows the requested one, all inside the call.
/// </summary>
public sealed class ViewManager : SingletonMono<ViewManager>
{
    internal Dictionary<ViewIndex, BaseView> dicView = [];

    /// <summary>The screen most recently switched to; absent until the first switch.</summary>
    internal BaseView? currentView;

    /// <summary>
    /// Builds every screen of <see cref="ViewConfig.viewIndices"/> under this object, leaves them hidden, then calls
    /// back. A screen that cannot be built (missing template, no screen component, an identity already taken)
    /// stops the build there with an error naming its template, and the callback is not invoked.
    /// </summary>
    public void InitView(Action? callback)
    {
        foreach (var index in ViewConfig.viewIndices)
        {
            var path = "Views/" + index;
            try
            {
                var view = PanelBuilder.Build<BaseView>(World, path, SceneObject);
                if (dicView.TryGetValue(view.viewIndex, out var registered))
                {
                    PanelBuilder.Discard(view.SceneObject);
                    throw new AssetException($"cannot build \"{path}\": its viewIndex {view.viewIndex} is already registered by '{registered.SceneObject.Name}'");
                }

                dicView.Add(view.viewIndex, view);
                view.SceneObject.SetActive(false);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, this, "building the screens");
                return;
            }
        }

        callback?.Invoke();
    }

    /// <summary>
    /// Hides the current screen, makes <paramref name="viewIndex"/> current and sets it up with
    /// <paramref name="param"/>. The callback runs once the new screen is shown, before the rest of a derived
    /// screen's own set-up and before this call returns.
    /// </summary>
    public void SwitchView(ViewIndex viewIndex, ViewParam? param = null, Action? callback = null)
    {
        if (currentView != null && !currentView.SceneObject.IsDestroyed)
        {
            currentView.OnHide(() => ShowNewView(viewIndex, param, callback));
        }
        else
        {
            ShowNewView(viewIndex, param, callback);
        }
    }

    private void ShowNewView(ViewIndex viewIndex, ViewParam? param, Action? callback)
    {
        if (!dicView.TryGetValue(viewIndex, out var view))
        {
            throw new InvalidOperationException($"no screen is registered as {viewIndex}; the screens are built at start-up");
        }

        currentView = view;
        view.OnSetUp(param, callback);
    }
}
