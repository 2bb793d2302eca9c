using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a parent and ordered children (sibling order is
/// drawing order), a transform, an optional layout rectangle, and the components that give it behaviour.
/// </summary>
public sealed partial class SceneObject
{
    // What an object with no child reads as its children inside the engine; never added to. Most objects (every arrow)
    // have none, so their own list is made with the first child, or when someone outside asks for it. Until then the
    // field stays null, so that making an object stores nothing there.
    private static readonly List<SceneObject> NoChildren = [];

    private List<SceneObject>? ownChildren;

    private List<SceneObject> children => ownChildren ?? NoChildren;
    private ComponentStore components;
    private bool activeSelf = true;
    private Vector3 localPosition;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene that holds this object's root; set when the root is added to a scene.</summary>
    public Scene? Scene => Root.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    public World? World => Scene?.World;

    /// <summary>The children in drawing order; the list is live, so one read early still shows children added later.</summary>
    public IReadOnlyList<SceneObject> Children => ownChildren ??= [];

    public int ChildCount => children.Count;

    /// <summary>The components in the order they were added; live, as <see cref="Children"/> is.</summary>
    public IReadOnlyList<Component> Components => new ComponentList(this);

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    /// <summary>True once the object has left the world at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between the call to destroy and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Destroyed or being destroyed, itself or an object above it; kept as the tree changes, so that what holds an
    /// object every frame (a tween) sees it gone in one read instead of a walk to the root.
    /// </summary>
    internal bool GoneInHierarchy { get; private set; }

    /// <summary>Recomputes <see cref="GoneInHierarchy"/> here and below, after a destroy or a move.</summary>
    private void RefreshGone()
    {
        // Every object's flag already agrees with its parent's, so only a change needs to go further down.
        var now = IsDestroyed || IsDestroyPending || (Parent?.GoneInHierarchy ?? false);
        if (now != GoneInHierarchy)
        {
            SpreadGone(now);
        }
    }

    private void SpreadGone(bool now)
    {
        GoneInHierarchy = now;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshGone();
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The tick list of the world this object is in, told of every change that can alter what ticks or in which order.</summary>
    internal TickOrder? TickOrderOrNull => Root.OwnerScene?.World.TickOrder;

    // Kept by the world's tick list: the generation this object is listed in, its place label, and whether a change
    // of this frame is noted on it (of its subtree, or of its own components only).
    internal object? TickListed { get; set; }

    internal long TickLabel { get; set; }

    internal TickOrder? TickMarkedIn { get; set; }

    internal bool TickSubtreeMark { get; set; }

    internal ComponentView ComponentList => new(this);

    internal int ComponentCount => components.Count;

    internal Component ComponentAt(int index) => components[index];

    internal List<SceneObject> ChildList => children;

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? OwnerScene?.IndexOfRoot(this) ?? 0;

    /// <summary>Moves this object to the given place among its siblings (drawn after those before it).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            OwnerScene?.MoveRoot(this, index);
            return;
        }

        var list = Parent.children;
        RemoveFrom(list, this);
        InsertInto(list, index, this);
        TickOrderOrNull?.MarkSubtree(this);
    }

    private bool frozenSelf;

    /// <summary>Frozen by itself (not only through a parent).</summary>
    public bool FrozenSelf => frozenSelf;

    /// <summary>
    /// Frozen, or under a frozen object: its components get no ticks, their routines do not step (their waits are
    /// pushed back by the time spent frozen), its tweens stand still and its audio sources are paused. It still draws.
    /// </summary>
    public bool FrozenInHierarchy { get; private set; }

    /// <summary>
    /// Freezes or thaws the object and everything below it. The change takes effect at the start of the next frame
    /// (<see cref="World.Step"/>), so that a whole frame is either frozen or not for ticks, routines, tweens and sound.
    /// </summary>
    public void SetFrozen(bool value)
    {
        var world = Scene?.World ?? throw new InvalidOperationException($"'{Name}' is in no world, so it cannot be frozen");
        world.RequestFreeze(this, value);
    }

    internal void ApplyFrozen(bool value)
    {
        if (frozenSelf == value)
        {
            return;
        }

        frozenSelf = value;
        RefreshFrozen();
    }

    internal void RefreshFrozen()
    {
        // A leaf whose state stays (every new arrow) has nothing to do.
        var now = frozenSelf || (Parent?.FrozenInHierarchy ?? false);
        if (now != FrozenInHierarchy || children.Count != 0)
        {
            SpreadFrozen(now);
        }
    }

    private void SpreadFrozen(bool now)
    {
        if (now != FrozenInHierarchy)
        {
            FrozenInHierarchy = now;
            for (var i = 0; i < components.Count; i++)
            {
                components[i].RefreshCanTick();
                components[i].Guarded(now ? Component.Hook.Freeze : Component.Hook.Thaw);
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshFrozen();
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Puts this object under <paramref name="parent"/> (or at the root of its scene when null), keeping its local values.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent != null && Parent == null && OwnerScene == null && children.Count == 0)
        {
            ArriveAsLeaf(parent);
            return;
        }

        // One walk up from the new parent both refuses a loop and finds the scene the object arrives in.
        Scene? arriving = null;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                ThrowLoop(parent!);
            }

            arriving = p.OwnerScene;
        }

        var scene = Scene;
        scene?.World.TickOrder.MarkSubtree(this);
        if (Parent != null)
        {
            RemoveFrom(Parent.children, this);
        }
        else
        {
            OwnerScene?.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.AddChild(this);
        }
        else
        {
            arriving = scene ?? OwnerScene;
            arriving?.AddRoot(this);
        }

        InvalidateWorld();
        var order = arriving?.World.TickOrder;
        order?.MarkSubtree(this);
        RefreshActive(order);
        RefreshFrozen();
        RefreshGone();
    }

    /// <summary>
    /// <see cref="SetParent"/> for an object that is in no tree and has nothing below it (every object spawned): it has
    /// nothing to leave, cannot be above its new parent, and its states are read from the parent once.
    /// </summary>
    private void ArriveAsLeaf(SceneObject parent)
    {
        if (parent == this)
        {
            ThrowLoop(parent);
        }

        var order = parent.Root.OwnerScene?.World.TickOrder;
        Parent = parent;
        parent.AddChild(this);
        worldDirty = true;
        order?.MarkSubtree(this);
        RefreshActive(order);
        RefreshFrozen();
        RefreshGone();
    }

    // The messages are built out of line, so that the calls that never fail carry no room for them.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowLoop(SceneObject parent) =>
        throw new InvalidOperationException($"cannot put '{Name}' under its own descendant '{parent.Name}'");

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowTaken(Component component) =>
        throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.SceneObjectOrNull!.Name}'");

    private void AddChild(SceneObject child)
    {
        var list = ownChildren ??= [];
        child.SiblingHint = list.Count;
        list.Add(child);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shows or hides the object. Hiding stops the ticks of every component below and ends their routines;
    /// showing again does not revive those routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy-active state below here and runs enable/disable hooks for what changed.</summary>
    internal void RefreshActive() => RefreshActive(TickOrderOrNull);

    // The tick list is the same for the whole subtree, so it is found once at the top.
    private void RefreshActive(TickOrder? order)
    {
        var parentActive = Parent?.ActiveInHierarchy ?? (OwnerScene?.IsLoaded ?? false);
        var now = activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            // Children may still differ (for example right after re-parenting), so walk them.
            for (var i = 0; i < children.Count; i++)
            {
                children[i].RefreshActive(order);
            }

            return;
        }

        ActiveInHierarchy = now;
        order?.MarkSubtree(this, staysInPlace: true);
        if (now)
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].HandleActivated();
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].HandleDeactivated();
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive(order);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; its creation hook runs now if the object is active, else at its first activation.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObjectOrNull != null)
        {
            ThrowTaken(component);
        }

        Store(component);
        TickOrderOrNull?.MarkComponents(this);
        if (ActiveInHierarchy)
        {
            component.HandleActivated();
        }

        return component;
    }

    /// <summary>Attaches without running hooks; templates call it before their fields are filled in.</summary>
    internal void AddComponentSilently(Component component)
    {
        Store(component);
        TickOrderOrNull?.MarkComponents(this);
    }

    private void Store(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }

        return null;
    }

    /// <summary>
    /// First component of type T on this object or below it, depth first. Objects below that are hidden
    /// themselves are skipped unless asked for, whatever the state of this object.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        return FindInChildren<T>(this, includeInactive, true);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive, bool isStart)
        where T : class
    {
        if (!isStart && !includeInactive && !o.activeSelf)
        {
            return null;
        }

        var c = o.GetComponent<T>();
        if (c != null)
        {
            return c;
        }

        for (var i = 0; i < o.children.Count; i++)
        {
            var found = FindInChildren<T>(o.children[i], includeInactive, false);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive, true);
        return list;
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> list, bool includeInactive, bool isStart)
        where T : class
    {
        if (!isStart && !includeInactive && !o.activeSelf)
        {
            return;
        }

        foreach (var c in o.ComponentList)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var ch in o.children)
        {
            CollectInChildren(ch, list, includeInactive, false);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title"); "" or "." is this object.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path == ".")
        {
            return this;
        }

        return FindParts(path.Split('/'));
    }

    /// <summary><see cref="Find"/> with the path already split at its slashes (templates split theirs once).</summary>
    internal SceneObject? FindParts(string[] parts)
    {
        var o = this;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                o = o.Parent;
                if (o == null)
                {
                    return null;
                }

                continue;
            }

            SceneObject? next = null;
            foreach (var c in o.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            o = next;
        }

        return o;
    }

    /// <summary>The path of names from the root, for error messages and test look-ups.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Marks the object for destruction; it leaves the world at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        var world = World;
        if (world == null)
        {
            DestroyNow();
            return;
        }

        // Pending is gone: this object and what is below it read so from now on, unless they already did (under a
        // parent destroyed this frame); either way the parent need not be looked at.
        IsDestroyPending = true;
        if (!GoneInHierarchy)
        {
            SpreadGone(true);
        }

        world.QueueDestroy(this);
    }

    /// <summary>Removes the object and everything below it at once, running disable and destroy hooks.</summary>
    internal void DestroyNow() => DestroyNow(TickOrderOrNull);

    // The whole subtree is in one world, so its tick list is found once at the top (or given by the world destroying it).
    internal void DestroyNow(TickOrder? order)
    {
        if (IsDestroyed)
        {
            return;
        }

        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroyNow(order);
        }

        RunLeavingHooks();
        IsDestroyed = true;
        GoneInHierarchy = true;
        LeaveTree(order);
    }

    // Out of the tick list and out of its parent (or its scene's roots).
    private void LeaveTree(TickOrder? order)
    {
        order?.Leave(this);
        if (Parent != null)
        {
            RemoveFrom(Parent.children, this);
            Parent = null;
        }
        else
        {
            OwnerScene?.RemoveRoot(this);
        }
    }

    /// <summary>
    /// How many times this object has come back from a pool as a new copy of its template. What holds an object from
    /// frame to frame (a tween, a bot's memory of the arrows it weighed) keeps the number it saw, so an object reused
    /// is never mistaken for the one it was.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>The plan this object was built from when it may go back to a pool on destruction; null otherwise.</summary>
    internal TemplatePlan? RecyclePlan { get; set; }

    /// <summary>
    /// Leaves the world as a destroyed object does at the end of its frame (disable hooks, routines ended, destroy
    /// hooks, out of its parent), but keeps the object whole for reuse. It reads as destroyed until it is revived.
    /// </summary>
    internal void Park(TickOrder? order)
    {
        // The order of a destroy: what is below first, then this object's disable and destroy hooks.
        ParkBelow();
        LeaveTree(order);
        ForgetFrozen();
    }

    // Each object below goes through the same hooks, and stays in place under its parent.
    private void ParkBelow()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].ParkBelow();
        }

        RunLeavingHooks();
        IsDestroyed = true;
        GoneInHierarchy = true;
        Generation++;
    }

    // A new object is neither frozen nor under a frozen one; a parked one forgets it without freeze or thaw hooks.
    private void ForgetFrozen()
    {
        frozenSelf = false;
        FrozenInHierarchy = false;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].ForgetFrozen();
        }
    }

    /// <summary>Makes a parked object and everything below it new again, detached and not yet active, so it can be put under a parent.</summary>
    internal void Unpark()
    {
        IsDestroyed = false;
        IsDestroyPending = false;
        GoneInHierarchy = false;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Unpark();
        }
    }

    // What a destroyed object goes through as it leaves: disable hooks (its routines end), then destroy hooks.
    private void RunLeavingHooks()
    {
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (var i = 0; i < components.Count; i++)
            {
                components[i].HandleDeactivated();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            components[i].HandleDestroyed();
        }
    }

    /// <summary>Where <paramref name="o"/> stands in <paramref name="list"/>, by reference (a plain search would call Equals on every sibling).</summary>
    internal static int IndexIn(List<SceneObject> list, SceneObject o)
    {
        // Looked for outward from where it was put: siblings that left before it moved it down only a little, and
        // the search reads only the part of the list around it.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var at = Math.Min(o.SiblingHint, items.Length - 1);
        if ((uint)at < (uint)items.Length && ReferenceEquals(items[at], o))
        {
            return at;
        }

        for (var d = 1; d <= at || at + d < items.Length; d++)
        {
            if ((uint)(at - d) < (uint)items.Length && ReferenceEquals(items[at - d], o))
            {
                return at - d;
            }

            if ((uint)(at + d) < (uint)items.Length && ReferenceEquals(items[at + d], o))
            {
                return at + d;
            }
        }

        return -1;
    }

    /// <summary>Where this object was put among its siblings (or its scene's roots); those put or taken out before it since may have moved it.</summary>
    internal int SiblingHint { get; set; }

    /// <summary>Puts <paramref name="o"/> into a list of siblings, noting where.</summary>
    internal static void InsertInto(List<SceneObject> list, int index, SceneObject o)
    {
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, o);
        o.SiblingHint = index;
    }

    private static void RemoveFrom(List<SceneObject> list, SceneObject o)
    {
        var i = IndexIn(list, o);
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    public override string ToString() => Path;
}
