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
            o.AddComponent(random.Next(3) == 0 ? new Plain() : new LifeProbe(o.Name, journal) { OnTick = TickEdit });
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
            Assert.Equal(Walk(lateOnly: false), host.World.TickOrder.Ticks);
            Assert.Equal(Walk(lateOnly: true), host.World.TickOrder.LateTicks);
            host.Step();
        }

        // The edits were applied one by one, not by walking the whole tree again; only scene changes rebuild.
        Assert.Equal(rebuilds + sceneChanges, host.World.TickOrder.FullRebuilds);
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

    private sealed class Plain : Component
    {
        protected internal override void LateTick()
        {
        }
    }
}
