using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>Builds one screen or dialog from its template under its manager's object, shared by both managers.</summary>
internal static class PanelBuilder
{
    /// <summary>
    /// Instantiates <paramref name="path"/> under <paramref name="parent"/>, stretched over the parent's area, and
    /// returns its <typeparamref name="TBase"/>. A failure names the template and the reason, and leaves nothing
    /// half-built behind.
    /// </summary>
    public static TBase Build<TBase>(World world, string path, SceneObject parent)
        where TBase : Component
    {
        SceneObject instance;
        try
        {
            instance = world.Templates.Instantiate(path, parent);
        }
        catch (AssetException ex)
        {
            throw new AssetException($"cannot build \"{path}\": {ex.Message}", ex);
        }

        // The template's placement is relative to the manager; only the corners are zeroed, so the panel covers
        // exactly its anchor area.
        instance.IsRect = true;
        instance.OffsetMin = Vector2.Zero;
        instance.OffsetMax = Vector2.Zero;

        var panel = instance.GetComponent<TBase>();
        if (panel == null)
        {
            Discard(instance);
            throw new AssetException($"cannot build \"{path}\": its root object '{instance.Name}' has no {typeof(TBase).Name} component");
        }

        return panel;
    }

    /// <summary>Hides a rejected instance at once and removes it at the end of the frame.</summary>
    public static void Discard(SceneObject instance)
    {
        instance.SetActive(false);
        instance.Destroy();
    }
}
