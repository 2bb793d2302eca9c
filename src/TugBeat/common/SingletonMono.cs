using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>
/// Base of the managers that live on scene objects. <see cref="Instance"/> reads the world's <see cref="Services"/>;
/// the first read in a world with none registered finds the first active one in the loaded scenes, or makes one on
/// a new object named after the class, and registers it. A destroyed instance counts as absent. The base does not
/// keep its object across scene loads; where the object sits decides that.
/// </summary>
/// <remarks>
/// Holders are named after their class by the templates themselves; there is no authoring editor in which a
/// reset hook could rename them, so <see cref="Reset"/> exists only for tools that build templates in code.
/// </remarks>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>, new()
{
    // The managers' accessor reads as Manager.Instance at every call; a static on the generic base is what gives it
    // to each manager under its own type.
#pragma warning disable CA1000
    public static T Instance
#pragma warning restore CA1000
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance read with no world running");
            var services = Services.For(world);
            if (services.Find<T>() is { } live)
            {
                return live;
            }

            var found = world.Scenes.FindFirstActive<T>();
            if (found == null)
            {
                var holder = new SceneObject(typeof(T).Name);
                (world.Scenes.Active ?? world.Scenes.CreateEmpty("Untitled")).Add(holder);
                found = holder.AddComponent<T>();
            }

            services.Register(found);
            return found;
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

    // As for the managers: each plain singleton is reached as its own type's instance.
#pragma warning disable CA1000
    public static T instance => singleton;
#pragma warning restore CA1000
}
