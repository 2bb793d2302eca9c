namespace TugBeat.Engine.Tests;

/// <summary>
/// The tick list is kept up to date edit by edit; after any mix of edits it must hold exactly what a walk of the
/// whole tree gives: every enabled component of every active object, in hierarchy order.
/// </summary>
public sealed class TickOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<SceneObject> objects = [];
    private readonly List<string> journal = [];
    private Random random = new(0);
    private int made;
    private int sceneChanges;
    private int goneEdits;

    public void Dispose() => host.Dispose();

    /// <summary>The reference: a walk of every loaded scene in load order, the persistent scene last.</summary>
    private List<Component> Walk(bool lateOnly)
    {
        var list = new List<Component>();
        foreach (var scene in host.World.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, list, lateOnly);
            }
        }

        return list;
    }

    private static void Walk(SceneObject o, List<Component> into, bool lateOnly)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        into.AddRange(o.Components.Where(c => c.Enabled && (!lateOnly || c.HasLateTick)));
        foreach (var ch in o.Children)
        {
            Walk(ch, into, lateOnly);
        }
    }

    private SceneObject Make(SceneObject? parent)
    {
        var o = new SceneObject("N" + made++);
        var count = random.Next(3);
        for (var i = 0; i < count; i++)
        {
            o.AddComponent(random.Next(3) == 0 ? new Plain() : new LifeProbe(o.Name, journal) { OnTick = TickEdit, OnGone = GoneEdit });
        }

        if (random.Next(6) == 0)
        {
            o.SetActive(false);
        }

        if (parent != null)
        {
            o.SetParent(parent);
        }
        else
        {
            host.Scene.Add(o);
        }

        objects.Add(o);
        return o;
    }

    private SceneObject? Pick()
    {
        objects.RemoveAll(o => o.IsDestroyed);
        return objects.Count == 0 ? null : objects[random.Next(objects.Count)];
    }

    // Some edits happen inside ticks, where the list is being walked.
    private void TickEdit(LifeProbe probe)
    {
        if (random.Next(40) == 0)
        {
            Edit();
        }
    }

    // Some happen in destroy hooks, while the objects destroyed in the frame leave the list.
    private void GoneEdit(LifeProbe probe)
    {
        if (random.Next(4) == 0)
        {
            goneEdits++;
            Edit();
        }
    }

    private void Edit()
    {
        var o = Pick();
        if (o == null)
        {
            Make(null);
            return;
        }

        if (random.Next(250) == 0)
        {
            // A new scene replaces the loaded one; the persistent scene's objects stay. This one rebuilds the list.
            host.World.Scenes.CreateEmpty("Scene" + sceneChanges++);
            return;
        }

        switch (random.Next(11))
        {
            case 0:
            case 1:
                Make(random.Next(4) == 0 ? null : o);
                break;
            case 2:
                o.Destroy();
                break;
            case 3:
                var target = Pick();
                if (target != null && target != o && !target.IsDescendantOf(o) && !target.IsDestroyPending)
                {
                    o.SetParent(random.Next(5) == 0 ? null : target);
                }

                break;
            case 4:
                o.SetSiblingIndex(random.Next(-1, 6));
                break;
            case 5:
                o.SetActive(!o.ActiveSelf);
                break;
            case 6:
                if (o.Components.Count > 0)
                {
                    var c = o.Components[random.Next(o.Components.Count)];
                    c.Enabled = !c.Enabled;
                }

                break;
            case 7:
                o.AddComponent(new LifeProbe(o.Name, journal) { OnTick = TickEdit });
                break;
            case 8:
                if (o.Scene != null && !o.IsDestroyPending)
                {
                    host.World.Scenes.KeepAcrossLoads(o);
                }

                break;
            case 9:
                // A small subtree built away from the world, then put in it at once.
                var detached = new SceneObject("Detached" + made++);
                detached.AddComponent(new LifeProbe(detached.Name, journal));
                var child = new SceneObject("DetachedChild" + made++);
                child.AddComponent(new Plain());
                child.SetParent(detached);
                detached.SetParent(o);
                objects.Add(detached);
                objects.Add(child);
                break;
            default:
                o.SetAsFirstSibling();
                break;
        }
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 30)]
    [InlineData(3, 30)]
    [InlineData(4, 150)]
    [InlineData(5, 150)]
    [InlineData(6, 400)]
    public void After_random_edits_between_and_during_frames_the_list_equals_a_full_walk(int seed, int objectCount)
    {
        random = new Random(seed);
        for (var i = 0; i < objectCount; i++)
        {
            Make(i < 4 ? null : Pick());
        }

        host.Step();
        var rebuilds = host.World.TickOrder.FullRebuilds;
        for (var frame = 0; frame < 300; frame++)
        {
            var edits = random.Next(5);
            for (var e = 0; e < edits; e++)
            {
                Edit();
            }

            host.World.TickOrder.Apply();
            AssertListed();
            host.Step();
        }

        // The edits were applied one by one, not by walking the whole tree again; only scene changes rebuild.
        Assert.Equal(rebuilds + sceneChanges, host.World.TickOrder.FullRebuilds);
        Assert.True(goneEdits > 0, "no edit ran in a destroy hook");
        Assert.Empty(host.World.Errors);
    }

    [Theory]
    [InlineData("last", 20_000, false)]
    [InlineData("first", 20_000, false)]
    [InlineData("second", 300, true)]
    public void Spawning_again_and_again_at_one_place_keeps_the_order(string where, int spawns, bool runsOutOfRoom)
    {
        var lanes = new[] { host.Spawn("Lane0"), host.Spawn("Lane1") };
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("Fixed" + i).SetParent(lanes[0]);
        }

        var live = new Queue<SceneObject>();
        host.Step();
        var rebuilds = host.World.TickOrder.FullRebuilds;
        for (var i = 0; i < spawns; i++)
        {
            var o = new SceneObject("Arrow" + i);
            o.AddComponent(new Plain());
            o.SetParent(lanes[0]);
            o.SetSiblingIndex(where switch { "first" => 0, "second" => 1, _ => int.MaxValue });
            live.Enqueue(o);
            if (live.Count > 5)
            {
                live.Dequeue().Destroy();
            }

            host.World.TickOrder.Apply();
            if (i % 97 == 0)
            {
                Assert.Equal(Walk(lateOnly: false), host.World.TickOrder.Ticks);
            }

            host.Step();
        }

        host.World.TickOrder.Apply();
        Assert.Equal(Walk(lateOnly: false), host.World.TickOrder.Ticks);

        // Spawning last or first never runs out of room; squeezing in at one spot does, and the list is then relabelled.
        Assert.Equal(runsOutOfRoom, host.World.TickOrder.FullRebuilds > rebuilds);
    }

    private void AssertListed()
    {
        var order = host.World.TickOrder;
        Assert.Equal(Walk(lateOnly: false), order.Ticks);
        Assert.Equal(Walk(lateOnly: true), order.LateTicks);
        Assert.Null(order.TickList.Inconsistency());
        Assert.Null(order.LateTickList.Inconsistency());
    }

    /// <summary>
    /// Lanes of arrows as a battle makes them, and harsher patterns: what leaves the list leaves a gap, what arrives
    /// fills one or shifts toward one, runs close up and split. Every frame the list must equal a walk of the tree,
    /// and the frame's ticks must run exactly in that order, gaps never ticking.
    /// </summary>
    [Theory]
    [InlineData("arrows")]
    [InlineData("same place")]
    [InlineData("between")]
    [InlineData("bursts")]
    [InlineData("front")]
    public void Entries_leaving_and_arriving_keep_the_list_and_the_ticks_in_hierarchy_order(string pattern)
    {
        var ticked = new List<Component>();
        var root = host.Spawn("Board");
        var lanes = new List<SceneObject>();
        for (var l = 0; l < 6; l++)
        {
            var lane = new SceneObject("Lane" + l);
            lane.SetParent(root);
            lanes.Add(lane);
            for (var i = 0; i < 12; i++)
            {
                Spawn(lane, i % 3 == 0);
            }
        }

        host.Step();
        var rebuilds = host.World.TickOrder.FullRebuilds;
        var live = lanes.Select(l => new Queue<SceneObject>(l.Children)).ToList();
        var list = host.World.TickOrder.TickList;
        int mostChunks = list.Chunks.Count, leastChunks = list.Chunks.Count;
        var filledBefore = list.GapsFilled;
        var rnd = new Random(7);
        var reused = false;
        for (var frame = 0; frame < 400; frame++)
        {
            switch (pattern)
            {
                case "arrows":
                    // One arrow born at the end of a lane, the oldest of another gone.
                    var born = frame * 7 % lanes.Count;
                    live[born].Enqueue(Spawn(lanes[born], frame % 5 == 0));
                    live[(born + 1) % lanes.Count].Dequeue().Destroy();
                    break;
                case "same place":
                    // The last object of a lane gone, and a new last one in the next frame: the new object is
                    // given the label of the one that left, whose entries are still gaps carrying it.
                    var lane = lanes[frame % 2];
                    var gone = lane.GetChild(lane.ChildCount - 1);
                    gone.Destroy();
                    host.Step();
                    var next = Spawn(lane, late: frame % 3 != 0);
                    host.World.TickOrder.Apply();
                    reused |= next.TickLabel == gone.TickLabel;
                    break;
                case "between":
                    // Objects put between two others take labels below the last one's; once they and the last one
                    // are gone, a new last object's label is above the gaps they left, which must not end up after it.
                    var row = lanes[frame % lanes.Count];
                    var end = Spawn(row, late: false);
                    var mid = Spawn(row, late: false);
                    mid.SetSiblingIndex(row.ChildCount - 2);
                    var nearer = Spawn(row, late: false);
                    nearer.SetSiblingIndex(row.ChildCount - 3);
                    host.Step();
                    end.Destroy();
                    mid.Destroy();
                    nearer.Destroy();
                    host.Step();
                    Spawn(row, late: frame % 2 == 0);
                    break;
                case "bursts":
                    if (frame % 20 == 0)
                    {
                        // Many leave at once: runs fill with gaps and close up.
                        foreach (var q in live)
                        {
                            for (var k = q.Count / 2; k > 0; k--)
                            {
                                q.Dequeue().Destroy();
                            }
                        }
                    }
                    else if (frame % 20 == 10)
                    {
                        // Many arrive in one lane: runs fill up and split.
                        var at = rnd.Next(lanes.Count);
                        for (var k = 0; k < 40; k++)
                        {
                            live[at].Enqueue(Spawn(lanes[at], k % 4 == 0));
                        }
                    }
                    else
                    {
                        var at = rnd.Next(lanes.Count);
                        live[at].Enqueue(Spawn(lanes[at], false));
                        if (live[(at + 2) % lanes.Count].TryDequeue(out var old))
                        {
                            old.Destroy();
                        }
                    }

                    break;
                default:
                    // Born first in a lane, gone from its end, with some lanes hidden and shown again.
                    var front = frame % lanes.Count;
                    var o = Spawn(lanes[front], frame % 3 == 0);
                    o.SetAsFirstSibling();
                    lanes[(front + 3) % lanes.Count].GetChild(lanes[(front + 3) % lanes.Count].ChildCount - 1).Destroy();
                    if (frame % 9 == 0)
                    {
                        lanes[(front + 1) % lanes.Count].SetActive(!lanes[(front + 1) % lanes.Count].ActiveSelf);
                    }

                    break;
            }

            host.World.TickOrder.Apply();
            AssertListed();
            mostChunks = Math.Max(mostChunks, list.Chunks.Count);
            leastChunks = Math.Min(leastChunks, list.Chunks.Count);
            var expected = Walk(lateOnly: false).Where(c => c is Ticker).ToList();
            ticked.Clear();
            host.Step();
            Assert.Equal(expected, ticked);
        }

        // No edit rebuilt the list, and the pattern did reach the cases it is here for.
        Assert.Equal(rebuilds, host.World.TickOrder.FullRebuilds);
        Assert.True(list.GapsFilled > filledBefore, "no insert ever found a gap");
        Assert.True(reused || pattern != "same place", "no label was given again");
        if (pattern == "bursts")
        {
            Assert.True(mostChunks > leastChunks, "no run split or emptied");
        }

        Assert.Empty(host.World.Errors);

        SceneObject Spawn(SceneObject lane, bool late)
        {
            var o = new SceneObject("Arrow");
            o.AddComponent(new Ticker(ticked));
            if (late)
            {
                o.AddComponent(new Plain());
                o.AddComponent(new Ticker(ticked));
            }

            o.SetParent(lane);
            return o;
        }
    }

    private sealed class Ticker(List<Component> ticked) : Component
    {
        protected internal override void Tick() => ticked.Add(this);
    }

    private sealed class Plain : Component
    {
        protected internal override void LateTick()
        {
        }
    }
}
