/*
 * Checks the parent and child structure of scene objects: live child and component lists, refused
 * cycles, and the removal of destroyed objects. Destroy only requests the removal; the object
 * leaves its parent and runs its destroy hooks during the next Step, so the tests assert after
 * stepping. Objects created with new enter the host's scene by being parented to a spawned one.
 * Two small components supply the hooks: OnLeave runs an action as its object leaves, and
 * FailingCleanUp makes that departure throw.
 */
namespace TugBeat.Engine.Tests;

public sealed class SceneTreeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only the top object is spawned; the other two join the scene through SetParent, giving the
    /// path Top/Child/Grandchild.
    /// </summary>
    private SceneObject Chain(out SceneObject child, out SceneObject grandchild)
    {
        var top = host.Spawn("Top");
        child = new SceneObject("Child");
        child.SetParent(top);
        grandchild = new SceneObject("Grandchild");
        grandchild.SetParent(child);
        return top;
    }

    [Fact]
    public void Children_and_components_read_before_any_were_added_show_them_once_they_are()
    {
        var o = host.Spawn("Empty");
        var other = host.Spawn("Other");
        // These lists are taken while empty and held on to. They must be views that show later
        // additions, not snapshots or a fixed empty list.
        var children = o.Children;
        var components = o.Components;
        Assert.Empty(children);
        Assert.Empty(components);
        Assert.Empty(other.Children);

        var child = new SceneObject("Child");
        child.SetParent(o);
        var probe = o.AddComponent(new LifeProbe());

        Assert.Equal([child], children);
        Assert.Equal([probe], components);
        // The second object guards against an empty list shared between objects, through which the
        // new child would show up here as well.
        Assert.Empty(other.Children);
        Assert.Empty(other.Components);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void An_object_put_under_itself_or_below_itself_is_refused_and_the_tree_stays_as_it_was(string under)
    {
        var top = Chain(out var child, out var grandchild);
        host.Step();
        var target = under switch { "self" => top, "child" => child, _ => grandchild };

        var error = Assert.Throws<InvalidOperationException>(() => top.SetParent(target));

        Assert.Contains("'Top'", error.Message, StringComparison.Ordinal);
        // The check has to come before anything is changed: a half-done move would detach Top from
        // the scene root or break the path down to the grandchild.
        Assert.Null(top.Parent);
        Assert.Same(top, host.World.Scenes.Find("Top"));
        Assert.Same(grandchild, host.World.Scenes.Find("Top/Child/Grandchild"));
        Assert.True(grandchild.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 0, 7, 3 })]
    [InlineData(new[] { 0, 4 })]
    [InlineData(new[] { 1, 2, 5, 6 })]
    public void Destroyed_siblings_leave_from_any_place_and_the_others_keep_their_order(int[] gone)
    {
        var lane = host.Spawn("Lane");
        var items = Enumerable.Range(0, 8).Select(i => new SceneObject("Item" + i)).ToList();
        foreach (var item in items)
        {
            item.SetParent(lane);
        }

        foreach (var i in gone)
        {
            // The order of these calls is part of the case: 0, 7, 3 removes the first, the last
            // and then a middle item, and must leave Item1, 2, 4, 5 and 6 in that order.
            items[i].Destroy();
        }

        host.Step();

        Assert.Equal(items.Where((_, i) => !gone.Contains(i)), lane.Children);
        Assert.All(gone, i => Assert.True(items[i].IsDestroyed));
        Assert.All(gone, i => Assert.Null(items[i].Parent));
    }

    [Fact]
    public void An_object_that_fails_to_leave_is_reported_and_the_others_destroyed_in_that_frame_still_leave()
    {
        var root = host.Spawn("Root");
        string[] names = ["First", "Broken", "Last"];
        // The closing ToList matters: without it each pass over the sequence would create and
        // parent a fresh set of objects.
        var objects = names.Select(name =>
        {
            var o = new SceneObject(name);
            o.SetParent(root);
            return o;
        }).ToList();
        var broken = objects[1].AddComponent(new FailingCleanUp());
        // Starting the routine runs it to its yield inside the try block. Only then does ending it
        // run the finally block, which throws while the object leaves.
        broken.StartRoutine(FailingCleanUp.Run());

        foreach (var o in objects)
        {
            o.Destroy();
        }

        host.Step();

        // The failing object sits between the other two, so the one before it and the one after it
        // are both shown to be unaffected.
        Assert.Contains("destroying 'Broken'", Assert.Single(host.World.Errors), StringComparison.Ordinal);
        Assert.True(objects[0].IsDestroyed);
        Assert.True(objects[2].IsDestroyed);
        Assert.DoesNotContain(objects[0], root.Children);
        Assert.DoesNotContain(objects[2], root.Children);

        // Two more frames add no second error, so the failed removal is not reported again on
        // later frames.
        host.Step(2);
        Assert.Single(host.World.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Objects_destroyed_by_a_destroy_hook_leave_in_the_same_frame_in_the_order_they_were_destroyed(int count)
    {
        var root = host.Spawn("Root");
        var left = new List<string>();
        var others = Enumerable.Range(0, count).Select(i =>
        {
            var o = new SceneObject("Other" + i);
            o.SetParent(root);
            o.AddComponent(new OnLeave(() => left.Add(o.Name)));
            return o;
        }).ToList();
        var first = new SceneObject("First");
        first.SetParent(root);
        first.AddComponent(new OnLeave(() =>
        {
            left.Add("First");
            // Walking backwards makes the destroy order differ from the child order, so the test
            // can tell them apart. With three others the expected list would be First, Other2,
            // Other1, Other0.
            for (var i = others.Count - 1; i >= 0; i--)
            {
                others[i].Destroy();
            }
        }));
        host.Step();

        first.Destroy();
        // A single Step has to cover First and everything its hook destroys, so objects added to
        // the pending removals while these are being worked through are handled in the same frame.
        host.Step();

        Assert.Equal(["First", .. Enumerable.Range(0, count).Reverse().Select(i => "Other" + i)], left);
        Assert.All(others, o => Assert.True(o.IsDestroyed));
        Assert.Empty(root.Children);
    }

    private sealed class OnLeave(Action leaving) : Component
    {
        protected internal override void OnDestroyed() => leaving();
    }

    /// <summary>A routine whose clean-up throws when it is ended, as its object leaves.</summary>
    private sealed class FailingCleanUp : Component
    {
        public static IEnumerator<Wait> Run()
        {
            // A finally block runs on disposal only if the iterator was suspended inside its try,
            // so the routine must have taken its first step before it is ended.
            try
            {
                while (true)
                {
                    yield return Wait.Frame;
                }
            }
            finally
            {
                CleanUp();
            }
        }

        private static void CleanUp() => throw new InvalidOperationException("clean-up failed");
    }
}
