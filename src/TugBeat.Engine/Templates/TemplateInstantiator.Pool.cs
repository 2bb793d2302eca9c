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
    private readonly Dictionary<TemplatePlan, Stack<SceneObject>> parked = [];

    /// <summary>
    /// Whether destroyed copies made by <see cref="Take"/> are kept for reuse (on by default). Off, <see cref="Take"/>
    /// is <see cref="Instantiate"/>: a seeded run must play and sound the same either way.
    /// </summary>
    public bool Pooling { get; set; } = true;

    /// <summary>How many destroyed copies wait for reuse, over every template (tests and the bench read it).</summary>
    public int ParkedCount
    {
        get
        {
            var n = 0;
            foreach (var stack in parked.Values)
            {
                n += stack.Count;
            }

            return n;
        }
    }

    /// <summary>
    /// A copy of the template at <paramref name="path"/> as the last child of <paramref name="parent"/>, exactly as
    /// <see cref="Instantiate"/> makes it; it comes from the pool when an earlier copy has been destroyed.
    /// </summary>
    public SceneObject Take(string path, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (Pooling && plans.TryGetValue(path, out var plan) && parked.TryGetValue(plan, out var stack) && stack.Count > 0)
        {
            var reused = stack.Pop();
            Restore(reused, plan.Root);
            reused.SetParent(parent);
            return reused;
        }

        var root = BuildTemplate(path, out var made);
        if (Pooling && AllRecyclable(root))
        {
            root.RecyclePlan = made;
        }

        Attach(root, parent);
        return root;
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
    internal bool TryPark(SceneObject o)
    {
        if (!Pooling || o.IsDestroyed || o.RecyclePlan is not { } plan || !SameShape(o, plan.Root))
        {
            return false;
        }

        o.Park();
        if (!parked.TryGetValue(plan, out var stack))
        {
            stack = new Stack<SceneObject>();
            parked[plan] = stack;
        }

        stack.Push(o);
        return true;
    }

    private static bool SameShape(SceneObject o, NodePlan node)
    {
        if (node.Nested != null || o.ComponentList.Count != node.Components.Count || o.ChildList.Count != node.Children.Count)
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

        for (var i = 0; i < node.Children.Count; i++)
        {
            if (!SameShape(o.ChildList[i], node.Children[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts a parked copy back to what <see cref="ReplayNode"/> makes, before it is put under its parent.</summary>
    private static void Restore(SceneObject obj, NodePlan node)
    {
        obj.Unpark();
        obj.ResetTransform();
        obj.Name = "Object";
        obj.SetActive(true);
        ApplyNodeValues(obj, node);

        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            var cp = node.Components[i];
            ((IRecyclable)comp).ResetForReuse();
            comp.ResetLifecycle(cp.Enabled ?? true);
            comp.RefreshCanTick();
            if (comp is IRectComponent)
            {
                obj.IsRect = true;
            }

            // Plain values go back as the template gives them; lists, references and bindings stay the copy's own.
            foreach (var f in cp.Fields)
            {
                if (f.Value is Constant constant)
                {
                    f.Member.Set(comp, constant.Make(default));
                }
            }
        }

        for (var i = 0; i < node.Children.Count; i++)
        {
            Restore(obj.ChildList[i], node.Children[i]);
        }
    }
}
