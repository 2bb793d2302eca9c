namespace TugBeat.Engine;

/// <summary>
/// Loaded scenes, the scene build list and asynchronous single-mode loads. A load replaces every loaded
/// scene; objects kept across loads live in a scene of their own that never unloads.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<Scene> loaded = [];
    private SceneLoadOperation? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene(world, "KeptAcrossLoads", -1) { IsLoaded = true };
    }

    /// <summary>Scene names by build index, read from "Scenes/build" when the world starts.</summary>
    public List<string> BuildList { get; } = [];

    /// <summary>The scene that holds objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene most recently loaded (where new objects go by default).</summary>
    public Scene? Active { get; private set; }

    /// <summary>Loaded scenes in load order, then the persistent scene.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            foreach (var s in loaded)
            {
                yield return s;
            }

            yield return Persistent;
        }
    }

    internal int LoadedCount => loaded.Count + 1;

    internal Scene LoadedAt(int i) => i < loaded.Count ? loaded[i] : Persistent;

    /// <summary>Makes an empty scene the active one at once (tests and tools use it).</summary>
    public Scene CreateEmpty(string name)
    {
        foreach (var s in loaded)
        {
            s.Unload();
        }

        loaded.Clear();
        var scene = new Scene(world, name, BuildList.IndexOf(name)) { IsLoaded = true };
        loaded.Add(scene);
        world.TickOrder.InvalidateAll();
        Active = scene;
        return scene;
    }

    /// <summary>Moves a root object into the persistent scene, so that loads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Root;
        if (root.OwnerScene == Persistent)
        {
            return;
        }

        root.OwnerScene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Starts loading a scene by name; it replaces the loaded scenes at the start of a later frame.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, BuildList.IndexOf(name)) { RequestedFrame = world.Time.FrameCount };
        pending = op;
        return op;
    }

    /// <summary>Starts loading the scene at a build index.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene at build index {buildIndex} (the build list has {BuildList.Count})");
        }

        return LoadAsync(BuildList[buildIndex]);
    }

    /// <summary>Finds the first active and enabled component of type T in the loaded scenes.</summary>
    public T? FindFirstActive<T>()
        where T : class
    {
        for (var i = 0; i < LoadedCount; i++)
        {
            foreach (var root in LoadedAt(i).Roots)
            {
                var found = FindActive<T>(root);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static T? FindActive<T>(SceneObject o)
        where T : class
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.IsDestroyPending)
        {
            return null;
        }

        foreach (var c in o.ComponentList)
        {
            if (c is T t && c.Enabled)
            {
                return t;
            }
        }

        foreach (var ch in o.ChildList)
        {
            var found = FindActive<T>(ch);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an object by path ("Root/Child") in the loaded scenes.</summary>
    public SceneObject? Find(string path)
    {
        for (var i = 0; i < LoadedCount; i++)
        {
            var found = LoadedAt(i).Find(path);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Runs at the start of a frame: completes a requested load, so the load always spans a frame boundary.</summary>
    internal void ProcessPending()
    {
        var op = pending;
        if (op == null || op.RequestedFrame >= world.Time.FrameCount)
        {
            return;
        }

        pending = null;
        Scene scene;
        try
        {
            var data = world.Assets.LoadSceneData(op.Name);

            // Built before it is loaded, so no hook runs yet and a broken scene file leaves the current scene as it was.
            scene = new Scene(world, op.Name, op.BuildIndex);
            try
            {
                foreach (var rootTemplate in data)
                {
                    world.Templates.InstantiateInto(rootTemplate, scene);
                }
            }
            catch
            {
                scene.Unload();
                throw;
            }
        }
        catch (Exception ex)
        {
            op.Complete(null, ex);
            world.ReportException(ex, null, $"loading scene \"{op.Name}\"");
            return;
        }

        foreach (var s in loaded)
        {
            s.Unload();
        }

        loaded.Clear();
        loaded.Add(scene);
        world.TickOrder.InvalidateAll();
        Active = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            root.RefreshActive();
        }

        op.Complete(scene, null);
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsDone { get; private set; }

    /// <summary>The error that stopped the load, if any.</summary>
    public Exception? Error { get; private set; }

    public Scene? Scene { get; private set; }

    internal long RequestedFrame { get; set; }

    internal void Complete(Scene? scene, Exception? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
    }
}
