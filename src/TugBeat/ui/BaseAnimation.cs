using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// Show and hide animation of a screen or a dialog. The base plays nothing and completes at once, so a switch or
/// a dialog's show is finished when the call that started it returns.
/// </summary>
public class BaseAnimation : Component
{
    /// <summary>
    /// Name of the holder made for a screen or dialog whose template brings no animation. The missing second "a" is
    /// kept on purpose: it is the holder's established name, and whatever finds a screen's animation holder by name
    /// (the manager tests, a dump of the hierarchy compared with an older one) relies on exactly this spelling.
    /// </summary>
    internal const string HolderName = "BaseAnimtion";

    public virtual void OnShowAnimation(Action? callback) => callback?.Invoke();

    public virtual void OnHideAnimation(Action? callback) => callback?.Invoke();

    /// <summary>
    /// The first animation on <paramref name="owner"/> or on an active object below it; when there is none, a new
    /// holder under <paramref name="owner"/> carries one.
    /// </summary>
    internal static BaseAnimation FindOrCreate(SceneObject owner)
    {
        var found = owner.GetComponentInChildren<BaseAnimation>();
        if (found != null)
        {
            return found;
        }

        var holder = new SceneObject(HolderName) { IsRect = true };
        holder.SetParent(owner);
        return holder.AddComponent<BaseAnimation>();
    }
}
