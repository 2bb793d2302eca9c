using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Base of the managers that live on scene objects. <see cref="Instance"/> finds the first active one in the
/// loaded scenes, or makes one on a new object named after the class. A destroyed instance counts as absent.
/// The base does not keep its object across scene loads; where the object sits decides that.
/// </summary>
/// <remarks>
/// Holders are named after their class by the templates themselves; there is no authoring editor in which a
/// reset hook could rename them, so <see cref="Reset"/> exists only for tools that build templates in code.
/// </remarks>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>, new()
{
    private static T? singleton;

    public static T Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance read with no world running");

            // An instance from another world (an earlier test, say) counts as absent too.
            if (singleton != null && !singleton.SceneObject.IsDestroyed && singleton.SceneObject.World == world)
            {
                return singleton;
            }

            singleton = world.Scenes.FindFirstActive<T>();
            if (singleton == null)
            {
                var holder = new SceneObject(typeof(T).Name);
                (world.Scenes.Active ?? world.Scenes.CreateEmpty("Untitled")).Add(holder);
                singleton = holder.AddComponent<T>();
            }

            return singleton;
        }
    }

    /// <summary>Names the holding object after the class, as an authoring tool does when the component is first attached.</summary>
    public void Reset() => SceneObject.Name = typeof(T).Name;
}

/// <summary>One shared instance of a plain class, made on first use.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly T singleton = new();

    public static T instance => singleton;
}
