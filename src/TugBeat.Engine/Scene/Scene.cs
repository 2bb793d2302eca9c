namespace TugBeat.Engine;

/// <summary>A loaded scene: an ordered list of root objects. The world keeps one extra scene for objects that survive loads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes made in code.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal List<SceneObject> RootList => roots;

    /// <summary>Adds a root object to this scene, running creation hooks if the scene is loaded.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Parent != null)
        {
            root.SetParent(null);
        }

        root.OwnerScene?.RemoveRoot(root);
        AddRoot(root);
        root.RefreshActive();
        return root;
    }

    internal void AddRoot(SceneObject root)
    {
        root.OwnerScene = this;
        if (!roots.Contains(root))
        {
            root.SiblingHint = roots.Count;
            roots.Add(root);
        }

        World.TickOrder.MarkSubtree(root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        World.TickOrder.MarkSubtree(root);
        roots.Remove(root);
        if (root.OwnerScene == this)
        {
            root.OwnerScene = null;
        }
    }

    internal int IndexOfRoot(SceneObject root) => roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        roots.Remove(root);
        SceneObject.InsertInto(roots, index, root);
        World.TickOrder.MarkSubtree(root);
    }

    /// <summary>Finds an object by path from a root: "Canvas/HomeView/Play".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name == first && !r.IsDestroyed)
            {
                var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void Unload()
    {
        IsLoaded = false;
        World.TickOrder.InvalidateAll();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            roots[i].DestroyNow();
        }

        roots.Clear();
    }
}
