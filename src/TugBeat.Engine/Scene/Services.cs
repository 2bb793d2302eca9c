namespace TugBeat.Engine;

/// <summary>
/// The shared managers of one world, by type. A manager registers itself as it is made (the start-up chain makes
/// them) and the game reaches it here, so two worlds (two tests, say) never see each other's managers. A manager
/// whose object has been destroyed counts as absent. Absence reads the same everywhere: <see cref="Get{T}"/>
/// fails with an error that names the missing manager; <see cref="Find{T}"/> is for the few callers that carry on
/// without one.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> byType = [];

    private Services()
    {
    }

    public static Services For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Kept on the world itself: the battle asks for its managers several times a frame.
        return world.services ??= new Services();
    }

    /// <summary>The manager of type <typeparamref name="T"/> of the world running now; an error naming it if there is no world or no such manager.</summary>
    public static T Of<T>()
        where T : class =>
        For(World.Current ?? throw new InvalidOperationException($"{typeof(T).Name} is out of reach: no world is running")).Get<T>();

    /// <summary>The manager of type <typeparamref name="T"/> of the world running now, or null.</summary>
    public static T? FindCurrent<T>()
        where T : class => World.Current is { } world ? For(world).Find<T>() : null;

    /// <summary>Makes <paramref name="service"/> the world's <typeparamref name="T"/>; the last one registered wins.</summary>
    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        byType[typeof(T)] = service;
    }

    /// <summary>Forgets <paramref name="service"/>, if it is still the world's <typeparamref name="T"/>.</summary>
    public void Unregister<T>(T service)
        where T : class
    {
        if (byType.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service))
        {
            byType.Remove(typeof(T));
        }
    }

    public T? Find<T>()
        where T : class =>
        byType.TryGetValue(typeof(T), out var s) && s is not Component { SceneObjectOrNull: null or { IsDestroyed: true } } ? (T)s : null;

    public T Get<T>()
        where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in this world: it is made at start-up, and nothing has made one");
}
