/*
 * Pins the order in which a scene object's components get their hooks, from creation through
 * ticking to destruction, and how tweens end along with their targets. Each test builds objects in
 * a HeadlessHost, advances it by whole frames with Step, and compares the shared journal with an
 * exact list. The probes write to that journal as their hooks run, mostly as tag, hook and frame
 * number, so "a:tick@2" is a tick of probe a in frame 2. The small component classes at the end
 * override chosen hooks, to show that missing or inherited ones do not disturb the order.
 */
namespace TugBeat.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The colon is part of the prefix, so a tag that merely begins with the same letters is not
    /// picked up.
    /// </summary>
    private List<string> Of(string tag) => journal.Where(e => e.StartsWith(tag + ":", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Start_runs_once_before_the_first_tick_then_tick_and_late_tick_every_frame()
    {
        host.Spawn("A", new LifeProbe("a", journal));
        // Creation and enabling happen inside Spawn, before any frame has run, hence frame 0.
        // Start waits for the first Step.
        Assert.Equal(["a:create@0", "a:enable@0"], journal);

        host.Step(2);

        Assert.Equal(["a:create@0", "a:enable@0", "a:start@1", "a:tick@1", "a:late@1", "a:tick@2", "a:late@2"], journal);
    }

    [Fact]
    public void A_disabled_component_is_created_with_its_object_but_starts_only_once_enabled()
    {
        var probe = new LifeProbe("a", journal) { Enabled = false };
        host.Spawn("A", probe);
        host.Step(2);
        // Being disabled does not hold back creation: the final list still has create@0. It is
        // enable, start and tick that must wait.
        Assert.DoesNotContain(journal, e => e.Contains(":start", StringComparison.Ordinal) || e.Contains(":tick", StringComparison.Ordinal));

        probe.Enabled = true;
        host.Step();

        // Two frames had run when the component was enabled, so enable is stamped 2 at once, while
        // start comes with the next frame, 3.
        Assert.Equal(["a:create@0", "a:enable@2", "a:start@3", "a:tick@3", "a:late@3"], journal);
    }

    [Fact]
    public void Creation_waits_for_the_first_activation_and_runs_once()
    {
        var parent = host.Spawn("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        // The object's own active flag is on, but its parent is hidden, so adding the component
        // must not create it yet.
        child.AddComponent(new LifeProbe("c", journal));
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["c:create@1", "c:enable@1"], journal);

        // The second round of hiding and showing repeats disable and enable, and must not repeat
        // create.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c:create@1", "c:enable@1", "c:disable@1", "c:enable@1"], journal);
    }

    [Fact]
    public void Components_added_during_a_tick_start_ticking_in_the_next_frame()
    {
        var spawner = new LifeProbe("s", journal);
        var existing = host.Spawn("Existing");
        // Both additions happen in the middle of frame 1, one on a new object and one on an object
        // already in the scene. Each is created and enabled on the spot, but neither may start or
        // tick until frame 2, even if its place in the hierarchy is still ahead of the running
        // tick.
        spawner.OnTick = p =>
        {
            if (p.Ticks == 1)
            {
                host.Spawn("Fresh", new LifeProbe("fresh", journal));
                existing.AddComponent(new LifeProbe("late", journal));
            }
        };
        host.Spawn("Spawner", spawner);

        host.Step();
        Assert.Equal(["fresh:create@1", "fresh:enable@1"], Of("fresh"));
        Assert.Equal(["late:create@1", "late:enable@1"], Of("late"));

        host.Step();
        Assert.Equal(["fresh:create@1", "fresh:enable@1", "fresh:start@2", "fresh:tick@2", "fresh:late@2"], Of("fresh"));
        Assert.Equal(["late:create@1", "late:enable@1", "late:start@2", "late:tick@2", "late:late@2"], Of("late"));
    }

    [Fact]
    public void Ticks_follow_hierarchy_order_through_sibling_and_parent_changes()
    {
        var order = new List<string>();
        // Roots come from Spawn and children are built loose and then attached. Each probe adds
        // its object's name to the list as it ticks, so the list shows one frame's tick order.
        SceneObject Make(string name, SceneObject? parent)
        {
            var o = parent == null ? host.Spawn(name) : new SceneObject(name);
            o.SetParent(parent);
            o.AddComponent(new LifeProbe { OnTick = _ => order.Add(name) });
            return o;
        }

        var a = Make("a", null);
        var b = Make("b", null);
        var c = Make("c", b);
        host.Step();
        Assert.Equal(["a", "b", "c"], order);

        order.Clear();
        // The roots become b and a, and c stays under b, so a depth-first walk gives b, c, a.
        a.SetAsLastSibling();
        host.Step();
        Assert.Equal(["b", "c", "a"], order);

        order.Clear();
        // Now c is the first root, and a has moved under b, so the walk gives c, b, a.
        c.SetParent(null);
        c.SetAsFirstSibling();
        a.SetParent(b);
        host.Step();
        Assert.Equal(["c", "b", "a"], order);

        order.Clear();
        // Hiding b also silences its child a, and c is disabled by itself, so nothing is left to
        // tick. Showing b again brings back b and a, while c stays disabled.
        b.SetActive(false);
        c.GetComponent<LifeProbe>()!.Enabled = false;
        host.Step();
        Assert.Empty(order);

        b.SetActive(true);
        host.Step();
        Assert.Equal(["b", "a"], order);
    }

    // The tick list is stored in runs of 64: a throwing tick at the end or the start of a run, or in the middle.
    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(100)]
    public void A_throwing_tick_is_reported_and_the_other_ticks_still_run(int before)
    {
        var ticked = new List<string>();
        // The quiet probes set the index at which Bad lands. With 63 of them it takes index 63,
        // the last of the first run; with 64 it opens the second run; with 100 it sits at place 36
        // inside it. Good follows directly behind in each case.
        for (var i = 0; i < before; i++)
        {
            host.Spawn("Quiet" + i, new LifeProbe());
        }

        host.Spawn("Bad", new LifeProbe
        {
            OnTick = p =>
            {
                ticked.Add("bad");
                if (p.Ticks == 1)
                {
                    throw new InvalidOperationException("tick failed");
                }
            },
        });
        host.Spawn("Good", new LifeProbe { OnTick = _ => ticked.Add("good") });

        host.Step(2);

        // Bad throws in the first frame alone, yet ticks again in the second: a throw does not
        // take a component off the tick list, and Good runs both times.
        Assert.Equal(["bad", "good", "bad", "good"], ticked);
        var error = Assert.Single(host.World.Errors);
        Assert.Contains("frame tick", error, StringComparison.Ordinal);
        Assert.Contains("'Bad'", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Every_component_of_an_object_keeps_its_place_through_its_whole_life(int count)
    {
        var o = host.Spawn("Many");
        var added = new List<Component>();
        for (var i = 0; i < count; i++)
        {
            added.Add(o.AddComponent(new LifeProbe("c" + i, journal)));
        }

        var child = new SceneObject("Child");
        child.SetParent(o);
        child.AddComponent(new LifeProbe("child", journal));
        host.Step();

        Assert.Equal(added, o.Components);
        // Reads the same components by index, since enumeration on the line above and indexing
        // could disagree. The index equal to the count must throw, not return an empty slot.
        Assert.Equal(added, Enumerable.Range(0, o.Components.Count).Select(i => o.Components[i]));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Components[count]);
        Assert.Same(added[0], o.GetComponent<LifeProbe>());
        // The object's own components tick in the order they were added, and the child's comes
        // after them. Destruction below runs the other way round between child and parent.
        Assert.Equal([.. added.Select((_, i) => $"c{i}:tick@1"), "child:tick@1"], journal.Where(e => e.Contains(":tick", StringComparison.Ordinal)));

        o.Destroy();
        host.Step();

        // What is below goes first, then the object's own components in the order they were added.
        Assert.Equal(["child:destroyed@2", .. added.Select((_, i) => $"c{i}:destroyed@2")], journal.Where(e => e.Contains(":destroyed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, false, false, "c0:disable c0:destroyed")]
    [InlineData(3, false, false, "c0:disable c1:disable c2:disable c0:destroyed c1:destroyed c2:destroyed")]
    [InlineData(1, true, false, "c0:disable c0:destroyed")]
    [InlineData(2, true, false, "c0:disable c1:disable c0:destroyed c1:destroyed")]
    [InlineData(1, false, true, "c0:destroyed")]
    [InlineData(2, false, true, "c0:destroyed c1:destroyed")]
    public void A_destroyed_object_disables_every_component_before_it_destroys_any(int count, bool firstAddsOneOnDisable, bool hiddenBefore, string expected)
    {
        var o = host.Spawn("Leaving");
        for (var i = 0; i < count; i++)
        {
            // The first probe alone may add a component while it is being disabled, so the
            // object's component list grows during the very pass that is walking it.
            o.AddComponent(new LeavingProbe("c" + i, journal, addsOnDisable: i == 0 && firstAddsOneOnDisable));
        }

        host.Step();
        // Hiding beforehand already runs the disable hooks. The journal is cleared so that the
        // expected text shows they are not run a second time on destruction.
        if (hiddenBefore)
        {
            o.SetActive(false);
            host.Step();
            journal.Clear();
        }

        o.Destroy();
        host.Step();

        // A component added by a disable hook lands on an object already hidden: it is never created, so it has no hooks to run.
        Assert.Equal(expected, string.Join(' ', journal));
        Assert.True(o.IsDestroyed);
        // The component added by the disable hook stays in the object's list, so with a count of 2
        // the list ends at 3.
        Assert.Equal(count + (firstAddsOneOnDisable ? 1 : 0), o.Components.Count);
        Assert.All(o.Components, c => Assert.False(c.IsActiveAndEnabled));
    }

    [Fact]
    public void Hooks_overridden_only_in_a_base_class_or_only_some_of_them_still_run_in_order()
    {
        var few = new FewHooks(journal);
        var inherited = new InheritedHooks(journal);
        var o = host.Spawn("Few", few);
        o.AddComponent(inherited);
        host.Step();
        o.SetFrozen(true);
        host.Step();
        o.SetFrozen(false);
        host.Step();
        o.SetActive(false);
        o.Destroy();
        host.Step();

        // A frozen frame gives no base:tick, so the two ticks stand on either side of the freeze
        // pair. Hooks that a class lacks leave no gap: the first component has no create or
        // destroy entry, and the second no start or disable.
        Assert.Equal(["few:enable", "base:create", "derived:enable", "few:start", "base:tick", "base:freeze:True", "base:freeze:False", "base:tick", "few:disable", "derived:destroyed"], journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var root = host.Spawn("Root");
        var victim = new SceneObject("Victim");
        victim.SetParent(root);
        var inner = new SceneObject("Inner");
        inner.SetParent(victim);
        inner.AddComponent(new LifeProbe("inner", journal));
        victim.AddComponent(new LifeProbe("victim", journal));
        var restOfTickRan = false;
        var killer = new LifeProbe("killer", journal)
        {
            OnTick = p =>
            {
                if (p.Ticks == 2)
                {
                    victim.Destroy();
                    // Destroy called during a tick only marks the object. Until the frame ends it
                    // can still be found and does not count as destroyed, so the code after the
                    // call can go on using it.
                    Assert.False(victim.IsDestroyed);
                    Assert.Same(victim, root.Find("Victim"));
                    restOfTickRan = true;
                }
            },
        };

        // The killer ticks before the victim, so the victim's own tick in that frame shows it still runs.
        host.Spawn("Killer", killer).SetAsFirstSibling();
        host.Step(2);

        Assert.True(restOfTickRan);
        Assert.True(victim.IsDestroyed);
        Assert.True(inner.IsDestroyed);
        Assert.Null(root.Find("Victim"));
        Assert.Null(host.World.Scenes.Find("Root/Victim/Inner"));
        Assert.Empty(root.Children);
        // The five skipped entries are create@0, enable@0, start@1, tick@1 and late@1. What
        // remains is the whole of frame 2: the victim still ticks and late-ticks after being
        // marked, and only then is disabled and destroyed.
        Assert.Equal(["victim:tick@2", "victim:late@2", "victim:disable@2", "victim:destroyed@2"], Of("victim").Skip(5).ToList());
        Assert.Contains("inner:destroyed@2", journal);

        var count = journal.Count;
        host.Step(2);
        Assert.Equal(count + 4, journal.Count); // only the killer's tick and late tick, twice
    }

    [Fact]
    public void An_object_destroyed_outside_any_scene_goes_at_once()
    {
        var loose = new SceneObject("Loose");
        loose.AddComponent(new LifeProbe("l", journal));
        // With no scene there is no end of frame to wait for, so the object must be gone when the
        // call returns.
        loose.Destroy();

        Assert.True(loose.IsDestroyed);
        Assert.Empty(journal); // never active, so never created: no destroy hook either
    }

    [Theory]
    [InlineData("destroyed midway", false, false)]
    [InlineData("destroyed in the frame the tween ends", true, false)]
    [InlineData("parent destroyed midway", false, true)]
    [InlineData("parent destroyed in the frame the tween ends", true, true)]
    public void A_tween_dies_with_its_target_and_never_completes(string why, bool inFinalFrame, bool destroyParent)
    {
        var parent = host.Spawn("Parent");
        var arrow = new SceneObject("Arrow");
        arrow.SetParent(parent);
        var completed = false;
        // Half a second is 30 frames here, as the last test shows, so frame 15 is the middle of
        // the tween.
        var tween = host.World.Tweens.MoveLocalY(arrow, 5, 0.5f).OnComplete(() => completed = true);
        var killer = new LifeProbe
        {
            OnTick = p =>
            {
                // Ticks run before tweens advance: this frame's advance is the one that would finish the tween.
                var finishing = tween.Elapsed + p.World.Time.DeltaTime >= tween.Duration;
                // The final-frame cases destroy the target in the tick just before the advance
                // that would finish the tween. The target is then marked but not yet gone, and
                // even so the callback must not run.
                if (inFinalFrame ? finishing : p.Ticks == 15)
                {
                    (destroyParent ? parent : arrow).Destroy();
                }
            },
        };
        host.Spawn("Killer", killer);

        // Sixty frames are twice the tween's length, so a completion that came late would still be
        // seen.
        host.Step(60);

        Assert.False(completed, why);
        // The tween must also leave the list of running tweens, not merely stay silent.
        Assert.Equal(0, host.World.Tweens.Count);
        Assert.True(arrow.IsDestroyed, why);
    }

    [Fact]
    public void A_tween_on_a_living_object_completes_once_at_its_end()
    {
        var arrow = host.Spawn("Arrow");
        var completions = new List<long>();
        host.World.Tweens.MoveLocalY(arrow, 5, 0.5f).OnComplete(() => completions.Add(host.World.Time.FrameCount));

        host.Step(15);
        // After 15 frames 0.25 of the 0.5 seconds have passed, so the object is halfway to 5. The
        // comparison allows for rounding to three places, while the end position below must be
        // exactly 5.
        Assert.Equal(2.5f, arrow.LocalPosition.Y, 3);
        host.Step(45);

        // Stores the frame number of each completion, so one entry of 30 proves both the moment
        // and that the 30 frames after it did not fire it again.
        Assert.Equal([30L], completions);
        Assert.Equal(5f, arrow.LocalPosition.Y);
    }
}

/// <summary>Overrides a few hooks and no tick: the others must be skipped without changing the order of the rest.</summary>
internal sealed class FewHooks(List<string> journal) : Component
{
    protected internal override void OnEnable() => journal.Add("few:enable");

    protected internal override void OnStart() => journal.Add("few:start");

    protected internal override void OnDisable() => journal.Add("few:disable");
}

/// <summary>Hooks overridden in a base class reach a class that overrides none of them itself.</summary>
internal class HookBase(List<string> journal) : Component
{
    /// <summary>
    /// Gives derived classes the list that this class already holds, so they need not capture the
    /// constructor parameter a second time.
    /// </summary>
    protected List<string> Journal => journal;

    protected internal override void OnCreate() => journal.Add("base:create");

    protected internal override void Tick() => journal.Add("base:tick");

    protected internal override void OnFreezeChanged(bool frozen) => journal.Add("base:freeze:" + frozen);
}

/// <summary>
/// Adds two hooks of its own and leaves create, tick and freeze to the base class, so both levels
/// of the hierarchy must be looked at to find what to call.
/// </summary>
internal sealed class InheritedHooks(List<string> journal) : HookBase(journal)
{
    protected internal override void OnEnable() => Journal.Add("derived:enable");

    protected internal override void OnDestroyed() => Journal.Add("derived:destroyed");
}

/// <summary>Notes its disable and destroy hooks; its disable hook may add another component to its object.</summary>
internal sealed class LeavingProbe(string tag, List<string> journal, bool addsOnDisable) : Component
{
    protected internal override void OnDisable()
    {
        journal.Add(tag + ":disable");
        if (addsOnDisable)
        {
            // The new probe is told not to add another, so the chain would end after one even if
            // its own disable hook ran.
            SceneObject.AddComponent(new LeavingProbe("added", journal, false));
        }
    }

    protected internal override void OnDestroyed() => journal.Add(tag + ":destroyed");
}
