/*
 * Checks how copies made from template files are parked when destroyed and handed out again. The
 * constructor writes the templates into a temporary folder, opens a headless host on it and spawns
 * a parent, and the tests get copies under that parent through Take. Destroying a copy takes
 * effect only in a following host.Step, so the tests step before they look at ParkedCount or take
 * again. Object identity then tells reuse from a new build, and a second, freshly made copy serves
 * as the reference for values and hooks.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests;

/// <summary>
/// Copies taken from a template's pool: a destroyed one leaves the world as any destroyed object does and comes back
/// as a new copy, through the same hooks, with the template's values, and with nothing that held the old one
/// (a tween) reaching the new one.
/// </summary>
public sealed class PoolTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly HeadlessHost host;
    private readonly SceneObject parent;

    public PoolTests()
    {
        // The scale, the count of 3 and the switched-off raycast differ from what the tests later
        // write over them, so a value left from an earlier life shows. The probe's changed field
        // is not named here and has to come back as 0.
        assets.Write("Templates/Pooled.json", """
            {"name": "Pooled", "scale": [0.8, 0.8, 1], "rect": {"sizeDelta": [150, 150]},
             "components": [{"type": "Image", "raycastTarget": false}, {"type": "PoolProbe", "count": 3}]}
            """);
        // LifeProbe is what keeps copies of this template out of the pool: templates holding
        // PoolProbe without it, such as Kind1, do have their copies parked.
        assets.Write("Templates/Kept.json", """{"name": "Kept", "components": [{"type": "PoolProbe"}, {"type": "LifeProbe"}]}""");
        // The probe sits on the root and the child has only an Image, so this template shows
        // whether reuse reaches below the root.
        assets.Write("Templates/Tipped.json", """
            {"name": "Tipped", "components": [{"type": "PoolProbe", "count": 2}],
             "children": [{"name": "Tip", "rect": {"sizeDelta": [20, 30]}, "components": [{"type": "Image", "raycastTarget": false}]}]}
            """);
        // Name and count both carry the index, so a copy handed out for the wrong path is
        // recognised by either: Kind4 must come with a count of 4.
        for (var i = 0; i < 6; i++)
        {
            assets.Write($"Templates/Kind{i}.json", $$"""{"name": "Kind{{i}}", "components": [{"type": "PoolProbe", "count": {{i}}}]}""");
        }

        host = new HeadlessHost(assetRoot: assets.Root);
        parent = host.Spawn("Lane");
        parent.IsRect = true;
    }

    public void Dispose()
    {
        // The host goes first because it was opened on the folder that is disposed after it.
        host.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// This is the route that may return a parked copy. Tests that want a reference copy call
    /// Instantiate or switch pooling off instead.
    /// </summary>
    private SceneObject Take(string template = "Templates/Pooled") => host.World.Templates.Take(template, parent);

    // A life's hooks with frames counted from its first one, so two lives compare.
    private static List<string> FromFirst(IEnumerable<string> log)
    {
        // An entry reads hook@frame and is cut at its first @. With a first entry at frame 4,
        // create@4 and start@5 become create@+0 and start@+1. An empty log gives an empty list,
        // since entries[0] is read only while an entry is being projected.
        var entries = log.Select(e => (Hook: e[..e.IndexOf('@')], Frame: long.Parse(e[(e.IndexOf('@') + 1)..]))).ToList();
        return entries.Select(e => $"{e.Hook}@+{e.Frame - entries[0].Frame}").ToList();
    }

    /// <summary>
    /// Follows one object through two lives and holds the second against a copy that was never
    /// pooled. The first life is spelled out hook by hook, so the later comparison does not rest on
    /// two logs that merely agree with each other.
    /// </summary>
    [Fact]
    public void A_destroyed_copy_comes_back_as_a_new_one_through_the_hooks_of_a_destroy_and_of_a_new_copy()
    {
        var first = Take();
        var probe = first.GetComponent<PoolProbe>()!;
        host.Step(2);
        probe.changed = 9;
        first.GetComponent<Image>()!.color = new Color(1, 0, 0, 0.5f);
        first.LocalScale = Vector3.One;
        first.AnchoredPosition = new Vector2(40, -900);
        // Freezing is why the log has no tick@3: this step is frame 3, and the next entry after
        // tick@2 is disable@4.
        first.SetFrozen(true);
        host.Step();
        first.Destroy();
        // Destroy only requests the removal. The object is still whole here, and the disable and
        // destroyed hooks run in the step that follows.
        Assert.False(first.IsDestroyed);
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Null(first.Parent);
        Assert.Equal(1, host.World.Templates.ParkedCount);
        var firstLife = probe.Log.ToList();
        Assert.Equal(["create@0", "enable@0", "start@1", "tick@1", "tick@2", "disable@4", "destroyed@4"], firstLife);

        // The probe object survives along with its copy, so the old entries have to go before the
        // take, which itself logs create and enable.
        probe.Log.Clear();
        var again = Take();
        Assert.Same(first, again);
        Assert.Equal(1, again.Generation);
        Assert.Equal(0, host.World.Templates.ParkedCount);

        // From here on nothing is parked, so both copies end in a real destroy even though one of
        // them came out of the pool. That is why the last count is 0.
        host.World.Templates.Pooling = false;
        var fresh = Take();
        var freshProbe = fresh.GetComponent<PoolProbe>()!;
        host.Step(2);
        fresh.Destroy();
        again.Destroy();
        host.Step();

        // Both copies were taken in the same frame and destroyed in the same frame, so their logs
        // must match in relative frames and, on the next line, in absolute ones too.
        Assert.Equal(FromFirst(freshProbe.Log), FromFirst(probe.Log));
        Assert.Equal(freshProbe.Log, probe.Log);
        Assert.Equal(0, host.World.Templates.ParkedCount);
    }

    [Fact]
    public void A_reused_copy_has_the_template_s_values_and_a_new_copy_s_own()
    {
        var first = Take();
        var probe = first.GetComponent<PoolProbe>()!;
        // The template names count but not changed, so the two take different ways back: 8 must
        // return to 3 and 9 to 0.
        probe.count = 8;
        probe.changed = 9;
        var image = first.GetComponent<Image>()!;
        image.color = new Color(1, 0, 0, 0.5f);
        image.raycastTarget = true;
        first.LocalScale = Vector3.One;
        first.AnchorMin = Vector2.Zero;
        first.AnchoredPosition = new Vector2(40, -900);
        // Destroyed while inactive, so the reused copy has to be switched on again to match the
        // fresh one.
        first.SetActive(false);
        first.Destroy();
        host.Step();

        var again = Take();
        // Made after the take has emptied the pool, so it cannot be the parked object and can
        // stand as the reference.
        var fresh = host.World.Templates.Instantiate("Templates/Pooled", parent);
        Assert.Same(first, again);
        // The fresh copy was added to the same parent right after the reused one and so sits one
        // place later, which the minus one evens out. The reused copy must therefore have joined
        // at the end of the siblings and not at its old place.
        Assert.Equal((fresh.Name, fresh.ActiveSelf, fresh.ActiveInHierarchy, fresh.LocalScale, fresh.WorldRect, fresh.SiblingIndex - 1), (again.Name, again.ActiveSelf, again.ActiveInHierarchy, again.LocalScale, again.WorldRect, again.SiblingIndex));
        var (a, b) = (fresh.GetComponent<PoolProbe>()!, again.GetComponent<PoolProbe>()!);
        // Checked against the literal template values first, because two copies that were wrong in
        // the same way would pass the comparison below.
        Assert.Equal((3, 0), (b.count, b.changed));
        Assert.Equal((a.count, a.changed, a.IsCreated), (b.count, b.changed, b.IsCreated));
        var (ia, ib) = (fresh.GetComponent<Image>()!, again.GetComponent<Image>()!);
        Assert.Equal((ia.color, ia.raycastTarget, ia.sprite), (ib.color, ib.raycastTarget, ib.sprite));
    }

    [Fact]
    public void A_tween_of_the_copy_s_last_life_never_moves_the_reused_one()
    {
        var first = Take();
        var completed = false;
        host.Step();

        // Destroyed at the end of the frame by another destroy hook, after tweens advanced: the tween is still
        // listed when the copy goes back to the pool, and meets the new life in the next frame.
        var other = Take();
        other.GetComponent<PoolProbe>()!.alsoDestroy = first;
        host.World.Tweens.MoveLocalY(first, 500, 1).OnComplete(() => completed = true);
        other.Destroy();
        host.Step();
        Assert.True(first.IsDestroyed);

        var again = Take();
        Assert.Same(first, again);
        // Read after the take, so it is the new life's own height that must hold still.
        var y = again.LocalPosition.Y;
        // Longer than the tween's duration of 1, so a tween that still reached this object would
        // have moved it to 500 and run its callback by now.
        host.StepSeconds(1.5);
        Assert.Equal(y, again.LocalPosition.Y);
        Assert.False(completed);
        // The stale tween must also leave the list, not merely stop moving things.
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void A_finished_tween_handed_back_is_started_again_and_one_still_running_is_not_touched()
    {
        var o = Take();
        var rise = host.World.Tweens.MoveLocalY(o, 100, 0.1f);
        // The first tween has only just begun, so the offer to reuse it is declined and a second
        // tween object is returned.
        Assert.NotSame(rise, host.World.Tweens.MoveLocalY(o, 100, 0.1f, reuse: rise));
        // Past the 0.1 duration, which makes the first tween finished and therefore reusable.
        host.StepSeconds(0.2);
        Assert.True(rise.IsDone);

        var ends = 0;
        // The same object now has a new target, duration and callback. Elapsed must be back at 0,
        // or the 0.5 run would start part of the way through.
        var again = host.World.Tweens.MoveLocalY(o, 300, 0.5f, reuse: rise).OnComplete(() => ends++);
        Assert.Same(rise, again);
        Assert.False(again.IsDone);
        Assert.Equal(0, again.Elapsed);
        host.StepSeconds(0.6);
        Assert.Equal(300, o.LocalPosition.Y, 3);
        // One call shows that the restarted tween completes once and is not completed again in
        // later frames.
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The two rows rule out parking for separate reasons: the first by a component of the template
    /// with pooling on, the second by the switch alone, as Pooled copies are otherwise parked.
    /// </summary>
    [Theory]
    [InlineData("Templates/Kept", true)]
    [InlineData("Templates/Pooled", false)]
    public void A_copy_with_a_component_that_does_not_opt_in_or_with_pooling_off_is_destroyed_for_good(string template, bool pooling)
    {
        host.World.Templates.Pooling = pooling;
        var first = Take(template);
        host.Step();
        first.Destroy();
        host.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal(0, host.World.Templates.ParkedCount);
        Assert.NotSame(first, Take(template));
    }

    [Fact]
    public void A_copy_whose_shape_changed_in_its_life_is_destroyed_for_good()
    {
        var first = Take();
        // The template has no children, so one extra child is enough to keep the copy from being
        // parked. If it were reused, the next taker could find Extra under it.
        new SceneObject("Extra").SetParent(first);
        first.Destroy();
        host.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal(0, host.World.Templates.ParkedCount);
    }

    [Fact]
    public void A_copy_with_children_comes_back_with_its_children_as_the_template_gives_them()
    {
        var first = Take("Templates/Tipped");
        var tip = first.Find("Tip")!;
        // The later Find("Tip") on the reused copy succeeds only if the child's name has been put
        // back, so the renaming is tested by the lookup itself.
        tip.Name = "Bent";
        tip.SizeDelta = new Vector2(1, 1);
        tip.GetComponent<Image>()!.raycastTarget = true;
        tip.SetActive(false);
        host.Step();
        first.Destroy();
        host.Step();

        var again = Take("Templates/Tipped");
        var fresh = host.World.Templates.Instantiate("Templates/Tipped", parent);
        Assert.Same(first, again);
        var (a, b) = (fresh.Find("Tip")!, again.Find("Tip")!);
        Assert.Same(tip, b);
        Assert.Equal((a.ActiveInHierarchy, a.WorldRect, a.GetComponent<Image>()!.raycastTarget), (b.ActiveInHierarchy, b.WorldRect, b.GetComponent<Image>()!.raycastTarget));
        // The child's generation moves on together with the root's, although only the root was
        // destroyed by the test.
        Assert.Equal(1, b.Generation);
    }

    /// <summary>
    /// These strings select the cases of the switch below. The last one has no case of its own and
    /// lands in default, so a new string added here needs its own case or it would repeat the child
    /// replacement.
    /// </summary>
    public static TheoryData<string> ShapeChanges => ["component on the root", "object under a child", "child replaced"];

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_copy_whose_objects_changed_in_their_life_is_destroyed_for_good(string change)
    {
        var first = Take("Templates/Tipped");
        var tip = first.Find("Tip")!;
        switch (change)
        {
            case "component on the root":
                first.AddComponent(new PoolProbe());
                break;
            case "object under a child":
                new SceneObject("Extra").SetParent(tip);
                break;
            default:
                // As many children and components as before, but not the objects the template made.
                tip.Destroy();
                // The old child leaves only during a step. Without this one it could still be
                // under the root when its replacement arrives, and the number of children would
                // give the change away.
                host.Step();
                var other = new SceneObject("Tip");
                other.AddComponent(new PoolProbe());
                other.SetParent(first);
                break;
        }

        first.Destroy();
        host.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal(0, host.World.Templates.ParkedCount);
        Assert.NotSame(first, Take("Templates/Tipped"));
    }

    [Theory]
    [InlineData("a component")]
    [InlineData("a child")]
    public void A_copy_of_a_one_object_template_that_gained_something_is_destroyed_for_good_while_an_unchanged_one_is_kept(string gained)
    {
        // The unchanged copy goes first, so the changed one meets a plan whose shape is already known.
        var (kept, changed) = (Take("Templates/Kind1"), Take("Templates/Kind1"));
        host.Step();
        kept.Destroy();
        host.Step();
        if (gained == "a component")
        {
            changed.AddComponent(new PoolProbe());
        }
        else
        {
            new SceneObject("Extra").SetParent(changed);
        }

        changed.Destroy();
        host.Step();

        Assert.True(changed.IsDestroyed);
        // Only the unchanged copy is parked.
        Assert.Equal(1, host.World.Templates.ParkedCount);
        Assert.Same(kept, Take("Templates/Kind1"));
        // The take above emptied the pool, so this one has to build a new object, and the changed
        // copy must not turn up in its place.
        Assert.NotSame(changed, Take("Templates/Kind1"));
    }

    [Fact]
    public void Each_template_hands_out_its_own_copies_whatever_string_names_its_path()
    {
        // More templates than a take remembers, taken in turn, by the same strings and by equal ones.
        var paths = Enumerable.Range(0, 6).Select(i => $"Templates/Kind{i}").ToArray();
        var copies = paths.Select(p => new List<SceneObject> { Take(p) }).ToArray();
        // The test's own tally of parked copies per template. It predicts whether a take reuses or
        // builds, and its sum must equal ParkedCount after each round.
        var parkedOf = new int[paths.Length];
        host.Step();
        for (var i = 0; i < paths.Length; i++)
        {
            copies[i][0].Destroy();
            parkedOf[i] = 1;
        }

        host.Step();
        // Repeated indices outrun the pool. In the third order Kind2 has one copy parked, so its
        // first take reuses and its second builds, leaving two parked afterwards; the totals after
        // the four rounds are 6, 6, 9 and 11. The last order is written with new[] because
        // collection expressions have no type of their own, and it gives the array its element
        // type.
        foreach (var (order, sameStrings) in new[] { ([0, 1, 2, 3, 4, 5], true), ([5, 3, 1, 0, 2, 4], true), ([2, 0, 2, 0, 1, 1], true), (new[] { 3, 4, 3, 4, 0 }, false) })
        {
            var taken = new List<(int Template, SceneObject Copy)>();
            foreach (var i in order)
            {
                // Copying the characters makes an equal string that is a different object, so a
                // lookup by reference alone would miss it.
                var again = Take(sameStrings ? paths[i] : new string(paths[i].AsSpan()));
                Assert.Equal(($"Kind{i}", i), (again.Name, again.GetComponent<PoolProbe>()!.count));

                // From the template's own pool while it has copies parked; a new copy once it has none.
                var fromPool = parkedOf[i] > 0;
                Assert.Equal(fromPool, copies[i].Contains(again));
                if (fromPool)
                {
                    parkedOf[i]--;
                }
                else
                {
                    copies[i].Add(again);
                }

                taken.Add((i, again));
            }

            // Copies are destroyed only once the whole order has been taken. Destroying them
            // inside the loop above would not let a repeated index find its pool empty.
            foreach (var (i, copy) in taken)
            {
                copy.Destroy();
                parkedOf[i]++;
            }

            host.Step();
            Assert.Equal(parkedOf.Sum(), host.World.Templates.ParkedCount);
        }
    }

    [Fact]
    public void Copies_of_a_plan_dropped_for_a_new_asset_loader_are_never_handed_out_again()
    {
        var parked = Take();
        var live = Take();
        host.Step();
        parked.Destroy();
        host.Step();
        Assert.Equal(1, host.World.Templates.ParkedCount);

        // Plans hold the values the old loaders made, so a new loader drops them and the copies they pooled.
        host.World.Templates.RegisterAssetType(path => new Template(path));
        Assert.Equal(0, host.World.Templates.ParkedCount);
        // This copy was alive when its plan was dropped. Its destroy must not park it, neither
        // under the old plan nor under the new one.
        live.Destroy();
        host.Step();
        Assert.True(live.IsDestroyed);
        Assert.Equal(0, host.World.Templates.ParkedCount);

        var next = Take();
        Assert.NotSame(parked, next);
        Assert.NotSame(live, next);
        // Pooling itself goes on after the loader change: a copy made from the new plan is parked
        // and comes back as usual.
        next.Destroy();
        host.Step();
        Assert.Same(next, Take());
    }

    [Theory]
    [InlineData("anchorMin")]
    [InlineData("anchorMax")]
    [InlineData("pivot")]
    [InlineData("anchoredPosition")]
    [InlineData("sizeDelta")]
    [InlineData("offsetMin")]
    [InlineData("offsetMax")]
    public void Each_rect_value_of_a_template_reaches_every_copy_built_replayed_or_reused(string field)
    {
        // Each case names a single rect field, so the others keep their defaults. Both numbers are
        // exact in binary floating point, which lets the exact comparison below hold without a
        // tolerance.
        assets.Write("Templates/Boxed.json", $$"""{"name": "Boxed", "rect": {"{{field}}": [0.25, -0.75]}, "components": [{"type": "PoolProbe"}]}""");
        static (Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2) Rect(SceneObject o) =>
            (o.AnchorMin, o.AnchorMax, o.Pivot, o.AnchoredPosition, o.SizeDelta, o.OffsetMin, o.OffsetMax);
        Vector2 Named(SceneObject o) => field switch
        {
            "anchorMin" => o.AnchorMin,
            "anchorMax" => o.AnchorMax,
            "pivot" => o.Pivot,
            "anchoredPosition" => o.AnchoredPosition,
            "sizeDelta" => o.SizeDelta,
            "offsetMin" => o.OffsetMin,
            _ => o.OffsetMax,
        };

        // The first two takes overlap, so the pool has nothing to offer and both are new objects.
        // Only the third take, after the destroy, gets a parked one.
        var built = Take("Templates/Boxed");
        var replayed = Take("Templates/Boxed");
        Assert.Equal(new Vector2(0.25f, -0.75f), Named(built));
        Assert.Equal(Rect(built), Rect(replayed));

        // The offsets follow from anchors, pivot, size and position, so changing these five
        // disturbs all seven compared values. The first copy is left untouched as the reference.
        replayed.AnchorMin = new Vector2(0.1f, 0.2f);
        replayed.AnchorMax = new Vector2(0.9f, 0.8f);
        replayed.Pivot = Vector2.Zero;
        replayed.SizeDelta = new Vector2(7, 7);
        replayed.AnchoredPosition = new Vector2(3, 4);
        replayed.Destroy();
        host.Step();
        var reused = Take("Templates/Boxed");
        Assert.Same(replayed, reused);
        Assert.Equal(Rect(built), Rect(reused));
    }
}
