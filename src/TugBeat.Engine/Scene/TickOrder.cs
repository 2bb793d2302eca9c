namespace TugBeat.Engine;

/// <summary>
/// The world's tick list: every enabled component of every object active in the hierarchy, in hierarchy order
/// (loaded scenes in load order, then the persistent scene; roots in order; each object's components before its
/// children's). Changes to the tree are only noted while a frame runs and applied at the start of the next one,
/// so an object created during a tick starts ticking next frame and one hidden mid-frame stays in the list, skipped
/// by the loops' checks, until then.
/// <para>
/// Applying a change touches only the objects that changed: each listed object carries a label that grows in
/// hierarchy order, so its components are found and placed by binary search. A new object's label is chosen
/// between its nearest listed neighbours; when no room is left between two labels, or a scene loads or unloads,
/// the whole list is rebuilt and relabelled.
/// </para>
/// </summary>
internal sealed class TickOrder
{
    // Labels of a full rebuild are this far apart (room for 2^22 objects); an object added last or first takes at
    // most StepCap of the room next to it, so arrows spawned one after another into a lane fit 2^24 times before a
    // relabel is needed, and one put between two others 40 times at the same spot.
    private const long Spacing = 1L << 40;
    private const long StepCap = 1L << 16;

    private readonly SceneManager scenes;
    private readonly LabelledList ticks = new(keepsPlaces: true);
    private readonly LabelledList lateTicks = new(keepsPlaces: false);
    private readonly List<SceneObject> marked = [];
    private readonly List<SceneObject> labelled = [];
    private bool rebuildAll = true;

    // A fresh token per full rebuild: an object is listed only while it holds the current one, so objects that
    // left the world while listed need no clean-up.
    private object generation = new();

    internal TickOrder(SceneManager scenes)
    {
        this.scenes = scenes;
    }

    internal LabelledList TickList => ticks;

    internal LabelledList LateTickList => lateTicks;

    /// <summary>The tick list in order, copied (tests compare it with a walk of the tree).</summary>
    internal List<Component> Ticks => ticks.ToList();

    internal List<Component> LateTicks => lateTicks.ToList();

    /// <summary>How many full rebuilds have run (tests read it to see that edits do not rebuild).</summary>
    internal int FullRebuilds { get; private set; }

    /// <summary>A scene was loaded or unloaded: rebuild the whole list at the next frame.</summary>
    internal void InvalidateAll() => rebuildAll = true;

    /// <summary>
    /// The object moved, was (de)activated, or arrived or left: re-place it and everything below it. An object that
    /// stays where it is (a change of activation) is covered by a noted parent; one that moves never is, since the
    /// parent's walk would no longer reach it.
    /// </summary>
    internal void MarkSubtree(SceneObject o, bool staysInPlace = false)
    {
        if (o.TickMarkedIn == this)
        {
            o.TickSubtreeMark = true;
            return;
        }

        if (staysInPlace && o.Parent is { TickSubtreeMark: true } p && p.TickMarkedIn == this)
        {
            return;
        }

        o.TickMarkedIn = this;
        o.TickSubtreeMark = true;
        marked.Add(o);
    }

    /// <summary>
    /// Set by the world while its end-of-frame pass destroys objects. Nothing walks the list again before the next
    /// frame's changes go in, so what leaves then comes out at once, while its entries are still in cache, and the
    /// gaps it leaves are there for that frame's arrivals to fill.
    /// </summary>
    internal bool LeavesAtOnce { get; set; }

    /// <summary>The object left the tree (destroyed, or parked for reuse): take it and everything listed below it out.</summary>
    internal void Leave(SceneObject o)
    {
        if (LeavesAtOnce && !rebuildAll)
        {
            Unlist(o);
        }
        else
        {
            MarkSubtree(o);
        }
    }

    /// <summary>A component of the object was added, enabled or disabled: re-list that object's components.</summary>
    internal void MarkComponents(SceneObject o)
    {
        if (o.TickMarkedIn == this)
        {
            return;
        }

        o.TickMarkedIn = this;
        o.TickSubtreeMark = false;
        marked.Add(o);
    }

    /// <summary>Brings the list up to date with the tree; runs at the start of the frame phase, never during ticks.</summary>
    internal void Apply()
    {
        if (!rebuildAll && marked.Count == 0 && !ticks.HasGaps && !lateTicks.HasGaps)
        {
            return;
        }

        if (rebuildAll || marked.Count > 64 + (ticks.Count / 4))
        {
            Rebuild();
            return;
        }

        for (var i = 0; i < marked.Count; i++)
        {
            var o = marked[i];
            if (o.TickSubtreeMark)
            {
                Unlist(o);
            }
            else if (IsListed(o))
            {
                RemoveEntriesOf(o);
            }
        }

        // Objects whose own components changed first: they kept their labels, so they go back in place.
        for (var i = 0; i < marked.Count; i++)
        {
            var o = marked[i];
            if (!o.TickSubtreeMark && IsListed(o))
            {
                Component? previous = null;
                ListComponents(o, ref previous);
            }
        }

        for (var i = 0; i < marked.Count && !rebuildAll; i++)
        {
            var o = marked[i];
            if (o.TickSubtreeMark && o.ActiveInHierarchy && !o.IsDestroyed && !IsListed(o) && !HasMarkedAncestor(o))
            {
                ListSubtree(o);
            }
        }

        ticks.CloseGaps();
        lateTicks.CloseGaps();
        ClearMarks();
        if (rebuildAll)
        {
            Rebuild();
        }
    }

    private bool IsListed(SceneObject o) => ReferenceEquals(o.TickListed, generation);

    private bool HasMarkedAncestor(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.TickMarkedIn == this && p.TickSubtreeMark)
            {
                return true;
            }
        }

        return false;
    }

    private void ClearMarks()
    {
        for (var i = 0; i < marked.Count; i++)
        {
            var o = marked[i];
            if (o.TickMarkedIn == this)
            {
                o.TickMarkedIn = null;
                o.TickSubtreeMark = false;
            }
        }

        marked.Clear();
    }

    /// <summary>The full walk, the reference the incremental updates must always agree with.</summary>
    internal void Rebuild()
    {
        ClearMarks();
        rebuildAll = false;
        FullRebuilds++;
        generation = new object();
        ticks.Clear();
        lateTicks.Clear();
        long label = 0;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var roots = scenes.LoadedAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Collect(roots[i], ref label);
            }
        }
    }

    private void Collect(SceneObject o, ref long label)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        o.TickListed = generation;
        o.TickLabel = label;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled)
            {
                c.TickLabel = label;
                ticks.Add(c);
                if (c.HasLateTick)
                {
                    lateTicks.Add(c);
                }
            }
        }

        label += Spacing;
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            Collect(ch[i], ref label);
        }
    }

    /// <summary>
    /// Lists the enabled components of a labelled object where its label belongs: right after
    /// <paramref name="previous"/>, the entry before them in the list, when it is known. <paramref name="previous"/>
    /// becomes the last entry listed.
    /// </summary>
    private void ListComponents(SceneObject o, ref Component? previous)
    {
        var comps = o.ComponentList;
        var label = o.TickLabel;
        LabelledList.Place at = default, lateAt = default;
        bool placed = false, latePlaced = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
            {
                continue;
            }

            c.TickLabel = label;
            if (!placed)
            {
                at = previous == null ? ticks.Find(label) : ticks.FindAfter(previous, label);
                placed = true;
            }

            ticks.InsertAt(ref at, c);
            previous = c;
            if (c.HasLateTick)
            {
                if (!latePlaced)
                {
                    lateAt = lateTicks.Find(label);
                    latePlaced = true;
                }

                lateTicks.InsertAt(ref lateAt, c);
            }
        }
    }

    /// <summary>Takes the object and everything listed below it out of the list.</summary>
    private void Unlist(SceneObject o)
    {
        if (IsListed(o))
        {
            RemoveEntriesOf(o);
            o.TickListed = null;
        }

        // Objects below an unlisted one are unlisted too, unless they moved there this frame (and are noted themselves).
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            if (IsListed(ch[i]))
            {
                Unlist(ch[i]);
            }
        }
    }

    private void RemoveEntriesOf(SceneObject o)
    {
        // Components are only ever added, so an object with no late-tick component now had none listed.
        var late = false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            ticks.Remove(comps[i]);
            late |= comps[i].HasLateTick;
        }

        if (late)
        {
            lateTicks.RemoveOf(o);
        }
    }

    /// <summary>Labels an active object that is not listed, and its active descendants, between its listed neighbours, and lists them.</summary>
    private void ListSubtree(SceneObject o)
    {
        // The common case, an object with nothing below it put last after a listed sibling with nothing below it
        // (an arrow spawned into its lane), needs no walk for its neighbour before and no list of what to label.
        if (o.ChildList.Count == 0 && o.Parent?.ChildList is { Count: > 1 } row && row[^1] == o && row[^2] is { ChildList.Count: 0 } left && IsListed(left))
        {
            if (TryLabels(o, row.Count - 1, left.TickLabel, siblingBefore: true, count: 1, out var only, out _))
            {
                var entry = LastEntry(left);
                o.TickLabel = only;
                o.TickListed = generation;
                ListComponents(o, ref entry);
            }

            return;
        }

        var siblings = Siblings(o);
        var index = SceneObject.IndexIn(siblings, o);
        var previous = Predecessor(o, index, out var siblingBefore);
        labelled.Clear();
        CollectActive(o, labelled);
        if (!TryLabels(o, index, previous?.TickLabel ?? long.MinValue / 2, siblingBefore, labelled.Count, out var label, out var step))
        {
            return;
        }

        // The entries go right after the previous object's last one.
        var last = previous == null ? null : LastEntry(previous);
        foreach (var n in labelled)
        {
            n.TickLabel = label;
            n.TickListed = generation;
            label += step;
            ListComponents(n, ref last);
        }
    }

    /// <summary>
    /// The labels of <paramref name="count"/> objects put, in order, where <paramref name="o"/> is: after the
    /// listed object labelled <paramref name="before"/>, before the next listed one. False (and the whole list
    /// relabelled at the end of this pass) when there is no room left between the two.
    /// </summary>
    private bool TryLabels(SceneObject o, int index, long before, bool siblingBefore, int count, out long first, out long step)
    {
        if (TrySuccessor(o, index, out var after, out var siblingAfter))
        {
            // Objects put last among their listed siblings again and again (arrows spawned into a lane, many in
            // one frame too) pack toward what precedes them, those put first toward what follows them, so neither
            // pattern halves the room each time; an object put between two siblings takes the middle. The
            // division (slow on a spawn's path) is skipped when the room is plainly wider than the step.
            var span = after - before;
            var edge = !siblingAfter || !siblingBefore;
            var room = edge && span > StepCap * (count + 1L) ? StepCap : span / (count + 1);
            step = edge ? Math.Min(room, StepCap) : room;
            first = !siblingAfter || siblingBefore ? before + step : after - (step * count);
            rebuildAll |= room < 1;
            return room >= 1;
        }

        step = StepCap;
        first = before + step;
        rebuildAll |= before > long.MaxValue / 2;
        return before <= long.MaxValue / 2;
    }

    // The object's last entry in the tick list, if it has any: its listed components lie together in their order.
    private static Component? LastEntry(SceneObject o)
    {
        var comps = o.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i].TickChunk != null)
            {
                return comps[i];
            }
        }

        return null;
    }

    private static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        into.Add(o);
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            CollectActive(ch[i], into);
        }
    }

    /// <summary>
    /// The nearest listed object before <paramref name="o"/> in hierarchy order, if any; <paramref name="sibling"/>
    /// tells whether it is below a sibling of <paramref name="o"/> rather than above it.
    /// </summary>
    private SceneObject? Predecessor(SceneObject o, int index, out bool sibling)
    {
        var node = o;
        while (true)
        {
            var siblings = Siblings(node);
            for (var j = (node == o ? index : SceneObject.IndexIn(siblings, node)) - 1; j >= 0; j--)
            {
                if (IsListed(siblings[j]))
                {
                    sibling = node == o;
                    return LastListedBelow(siblings[j]);
                }
            }

            var parent = node.Parent;
            if (parent == null)
            {
                break;
            }

            if (IsListed(parent))
            {
                sibling = false;
                return parent;
            }

            node = parent;
        }

        sibling = false;

        // Earlier scenes, last root first.
        for (var s = SceneIndex(node) - 1; s >= 0; s--)
        {
            var roots = scenes.LoadedAt(s).Roots;
            for (var j = roots.Count - 1; j >= 0; j--)
            {
                if (IsListed(roots[j]))
                {
                    return LastListedBelow(roots[j]);
                }
            }
        }

        return null;
    }

    private SceneObject LastListedBelow(SceneObject o)
    {
        while (true)
        {
            SceneObject? next = null;
            var ch = o.ChildList;
            for (var j = ch.Count - 1; j >= 0; j--)
            {
                if (IsListed(ch[j]))
                {
                    next = ch[j];
                    break;
                }
            }

            if (next == null)
            {
                return o;
            }

            o = next;
        }
    }

    /// <summary>
    /// The label of the nearest listed object after <paramref name="o"/> and everything below it;
    /// <paramref name="sibling"/> tells whether that object is a sibling of <paramref name="o"/>.
    /// </summary>
    private bool TrySuccessor(SceneObject o, int index, out long label, out bool sibling)
    {
        var node = o;
        while (true)
        {
            var siblings = Siblings(node);
            for (var j = (node == o ? index : SceneObject.IndexIn(siblings, node)) + 1; j < siblings.Count; j++)
            {
                if (IsListed(siblings[j]))
                {
                    label = siblings[j].TickLabel;
                    sibling = node == o;
                    return true;
                }
            }

            if (node.Parent == null)
            {
                break;
            }

            node = node.Parent;
        }

        sibling = false;
        for (var s = SceneIndex(node) + 1; s < scenes.LoadedCount; s++)
        {
            var roots = scenes.LoadedAt(s).Roots;
            for (var j = 0; j < roots.Count; j++)
            {
                if (IsListed(roots[j]))
                {
                    label = roots[j].TickLabel;
                    return true;
                }
            }
        }

        label = 0;
        return false;
    }

    private static List<SceneObject> Siblings(SceneObject o) => o.Parent?.ChildList ?? o.OwnerScene?.RootList ?? [o];

    private int SceneIndex(SceneObject root)
    {
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            if (scenes.LoadedAt(s) == root.OwnerScene)
            {
                return s;
            }
        }

        return scenes.LoadedCount;
    }
}
