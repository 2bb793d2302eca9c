namespace TugBeat.Engine;

/// <summary>
/// Copies of a template kept for reuse: a battle makes hundreds of arrows and popups, each living a few seconds.
/// A destroyed copy whose every component is <see cref="IRecyclable"/> leaves the world at the end of its frame as
/// any destroyed object does, and is then parked instead of dropped; <see cref="Take"/> hands it out again as a new
/// copy: transform and template values as the template gives them, the creation, enable and start hooks run again,
/// and a new <see cref="SceneObject.Generation"/> so that nothing that held the old one mistakes it for the new one.
/// </summary>
public sealed partial class TemplateInstantiator
{
    // The plans last taken by path, compared by reference: callers pass the same path string every time (the one their
    // template reference holds), so a take usually finds its plan without hashing the path.
    private readonly string?[] recentPaths = new string?[4];
    private readonly TemplatePlan?[] recentPlans = new TemplatePlan?[4];
    private int recentNext;

    /// <summary>
    /// Whether destroyed copies made by <see cref="Take"/> are kept for reuse (on by default). Off, <see cref="Take"/>
    /// is <see cref="Instantiate"/>: a seeded run must play and sound the same either way.
    /// </summary>
    public bool Pooling { get; set; } = true;

    /// <summary>How many destroyed copies wait for reuse, over every template (tests and the bench read it).</summary>
    public int ParkedCount { get; private set; }

    /// <summary>
    /// A copy of the template at <paramref name="path"/> as the last child of <paramref name="parent"/>, exactly as
    /// <see cref="Instantiate"/> makes it; it comes from the pool when an earlier copy has been destroyed.
    /// </summary>
    public SceneObject Take(string path, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(path);
        var plan = KnownPlan(path);
        if (Pooling && plan?.Parked is { Count: > 0 } stack)
        {
            var reused = stack.Pop();
            ParkedCount--;
            CompileOnSecondCopy(plan);
            Restore(reused, plan.Root);
            reused.SetParent(parent);
            return reused;
        }

        SceneObject root;
        if (plan != null)
        {
            root = Replay(plan);
        }
        else
        {
            root = BuildTemplate(path, out plan);
        }

        if (Pooling && (plan.Recyclable ??= AllRecyclable(root)))
        {
            root.RecyclePlan = plan;
        }

        Attach(root, parent);
        return root;
    }

    private TemplatePlan? KnownPlan(string path)
    {
        for (var i = 0; i < recentPaths.Length; i++)
        {
            if (ReferenceEquals(recentPaths[i], path))
            {
                return recentPlans[i];
            }
        }

        if (!plans.TryGetValue(path, out var plan))
        {
            return null;
        }

        recentPaths[recentNext] = path;
        recentPlans[recentNext] = plan;
        recentNext = (recentNext + 1) % recentPaths.Length;
        return plan;
    }

    /// <summary>Drops every plan (an asset loader changed): copies parked from them are destroyed for good, as they already read.</summary>
    private void DropPlans()
    {
        foreach (var plan in plans.Values)
        {
            plan.Retired = true;
            ParkedCount -= plan.Parked?.Count ?? 0;
            plan.Parked = null;
        }

        plans.Clear();
        Array.Clear(recentPaths);
        Array.Clear(recentPlans);
    }

    private static bool AllRecyclable(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is not IRecyclable)
            {
                return false;
            }
        }

        foreach (var ch in o.ChildList)
        {
            if (!AllRecyclable(ch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes a destroyed copy at the end of its frame: hooks as for a destroy, then kept. False when it cannot be kept
    /// (pooling off, or its shape changed since the template made it), and the caller destroys it for good.
    /// </summary>
    internal bool TryPark(SceneObject o, TickOrder? order)
    {
        // The object's own plan first: most destroyed objects were never pooled, and that one read tells.
        if (o.RecyclePlan is not { Retired: false } plan || !Pooling || o.IsDestroyed)
        {
            return false;
        }

        // The plan is whole by the time a copy of it is destroyed, so its shape is read once.
        var leaf = plan.LeafComponents ??= plan.Root is { Nested: null, Children.Count: 0 } root ? root.Components.Count : -1;
        if (leaf >= 0 ? o.ComponentCount != leaf || o.ChildCount != 0 : !SameShape(o, plan.Root))
        {
            return false;
        }

        o.Park(order);
        (plan.Parked ??= new Stack<SceneObject>()).Push(o);
        ParkedCount++;
        return true;
    }

    // The copy's own objects can only gain components (none is ever removed), so at the root, where no object from
    // elsewhere can stand, an unchanged count means the very components the plan made. Below it a child may have
    // been swapped for another object, so children are checked type by type.
    private static bool SameShape(SceneObject o, NodePlan node) =>
        node.Nested == null && o.ComponentList.Count == node.Components.Count && SameChildren(o, node);

    private static bool SameChildren(SceneObject o, NodePlan node)
    {
        var children = o.ChildList;
        if (children.Count != node.Children.Count)
        {
            return false;
        }

        for (var i = 0; i < children.Count; i++)
        {
            if (!SameTypes(children[i], node.Children[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameTypes(SceneObject o, NodePlan node)
    {
        if (node.Nested != null || o.ComponentList.Count != node.Components.Count)
        {
            return false;
        }

        for (var i = 0; i < node.Components.Count; i++)
        {
            if (o.ComponentList[i].GetType() != node.Components[i].Type)
            {
                return false;
            }
        }

        return SameChildren(o, node);
    }

    /// <summary>Puts a parked copy back to what <see cref="ReplayNode"/> makes, before it is put under its parent.</summary>
    private static void Restore(SceneObject obj, NodePlan node)
    {
        obj.Unpark();
        obj.ResetTransform();

        // What a new object holds where the template says nothing; the template's own values follow.
        if (node.Name == null)
        {
            obj.Name = "Object";
        }

        if (node.Active == null)
        {
            obj.SetActive(true);
        }

        ApplyNodeValues(obj, node);

        var comps = obj.ComponentList;
        var plans = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            var cp = plans[i];
            ((IRecyclable)comp).ResetForReuse();
            comp.ResetLifecycle(cp.Enabled ?? true);
            if (cp.IsRect)
            {
                obj.IsRect = true;
            }

            foreach (var (member, value) in cp.Restored)
            {
                member.Set(comp, value);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Restore(children[i], node.Children[i]);
        }
    }
}
