/*
 * Puts new objects under parents in five different states and compares their flags and lifecycle
 * hooks, right after the arrival and again one frame later. Parent builds the receiving object,
 * Arriving builds the newcomer while it is still detached, and SetParent joins the two. LifeProbe
 * components write their hooks to one shared journal, which Hooks reads back by tag. A second test
 * covers an object that gains a child while its own creation hook is running.
 */
namespace TugBeat.Engine.Tests;

/// <summary>
/// A new object put under a parent takes the parent's state at once: shown or hidden, frozen, being destroyed, in a
/// scene or not. An object that arrives alone (every spawned arrow) and one that brings children must come out alike.
/// </summary>
public sealed class ArrivalTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    private SceneObject Parent(string state)
    {
        // An object that is never spawned belongs to no scene, so its children have nothing that
        // could create or tick them.
        var parent = state == "outside any scene" ? new SceneObject("Parent") : host.Spawn("Parent");
        switch (state)
        {
            case "hidden":
                parent.SetActive(false);
                break;
            case "frozen":
                parent.SetFrozen(true);
                break;
            case "being destroyed":
                // The parent lives through one frame and is then destroyed without another step,
                // so it is still going away when the newcomer arrives. Falling through to the step
                // below would finish the destruction first.
                host.Step();
                parent.Destroy();
                return parent;
        }

        host.Step();
        return parent;
    }

    private SceneObject Arriving(bool withChild, string tag)
    {
        var o = new SceneObject("New");
        // The probe is in place before the object has a parent in the scene, so its hooks must
        // come from the arrival and not from AddComponent.
        o.AddComponent(new LifeProbe(tag, journal));
        if (withChild)
        {
            var child = new SceneObject("Child");
            child.SetParent(o);
            child.AddComponent(new LifeProbe("child", journal));
        }

        return o;
    }

    /// <summary>
    /// Cuts the hook name out from between the colon and the '@': an entry that begins "new:tick@"
    /// gives "tick". The colon in the prefix keeps "new" from also matching "new with child".
    /// </summary>
    private List<string> Hooks(string tag) =>
        journal.Where(e => e.StartsWith(tag + ":", StringComparison.Ordinal)).Select(e => e[(tag.Length + 1)..e.IndexOf('@')]).ToList();

    /// <summary>
    /// A frozen arrival is created and enabled but not started. One that arrives under a dying
    /// parent still starts and ticks in that frame before it is disabled and destroyed.
    /// </summary>
    [Theory]
    [InlineData("shown", true, false, false, "create enable", "create enable start tick late")]
    [InlineData("hidden", false, false, false, "", "")]
    [InlineData("frozen", true, true, false, "create enable", "create enable")]
    [InlineData("being destroyed", true, false, true, "create enable", "create enable start tick late disable destroyed")]
    [InlineData("outside any scene", false, false, false, "", "")]
    public void A_new_object_takes_its_parents_state_whether_it_arrives_alone_or_with_children(
        string state, bool active, bool frozen, bool gone, string hooksAtOnce, string hooksAfterAFrame)
    {
        foreach (var withChild in new[] { false, true })
        {
            // Each round's objects have their own tags, so the first round's go on ticking unseen.
            var tag = withChild ? "new with child" : "new";
            var parent = Parent(state);
            var o = Arriving(withChild, tag);

            o.SetParent(parent);

            // The flags have to hold for the child too, since it arrives through its parent and
            // not by a SetParent into the scene of its own.
            var below = withChild ? new[] { o, o.GetChild(0) } : [o];
            foreach (var x in below)
            {
                Assert.Equal((active, frozen, gone), (x.ActiveInHierarchy, x.FrozenInHierarchy, x.GoneInHierarchy));
            }

            Assert.Equal(hooksAtOnce, string.Join(' ', Hooks(tag)));
            host.Step();
            Assert.Equal(hooksAfterAFrame, string.Join(' ', Hooks(tag)));
            if (withChild)
            {
                // The "child" tag is written only in the second round, so its journal needs no
                // separating by round.
                Assert.Equal(Hooks(tag), Hooks("child"));
            }

            // Being in the tick list must agree with the active flag as it stands after the frame,
            // in every state. A frozen object is active, so it stays listed although it gets no
            // tick.
            Assert.Equal(o.ActiveInHierarchy, host.World.TickOrder.Ticks.Contains(o.GetComponent<LifeProbe>()!));
        }
    }

    /// <summary>Puts a new child under its object from its creation hook, as a view that builds its own rows does.</summary>
    private sealed class Grows(List<string> journal) : Component
    {
        /// <summary>
        /// This runs inside the SetParent call that brings the new object in, so the row joins an
        /// object whose own arrival is not finished yet.
        /// </summary>
        protected internal override void OnCreate()
        {
            var row = new SceneObject("Row");
            row.AddComponent(new LifeProbe("row", journal));
            row.SetParent(SceneObject);
        }
    }

    [Fact]
    public void A_child_put_under_the_new_object_by_its_creation_hook_is_shown_and_ticks_from_the_next_frame()
    {
        var parent = host.Spawn("Parent");
        host.Step();
        var o = new SceneObject("New");
        o.AddComponent(new Grows(journal));
        o.AddComponent(new LifeProbe("new", journal));

        o.SetParent(parent);

        var row = o.GetChild(0);
        Assert.True(row.ActiveInHierarchy);
        // The row is created and enabled within the same call; its start and first tick wait for
        // the next step.
        Assert.Equal("create enable", string.Join(' ', Hooks("row")));
        host.Step();
        Assert.Equal("create enable start tick late", string.Join(' ', Hooks("row")));
        Assert.Equal("create enable start tick late", string.Join(' ', Hooks("new")));
        // The new object's probe must come before its row's. The filter drops other components,
        // such as Grows.
        Assert.Equal(
            [o.GetComponent<LifeProbe>()!, row.GetComponent<LifeProbe>()!],
            host.World.TickOrder.Ticks.Where(c => c is LifeProbe).ToList());
    }
}
