/*
 * Checks three ways of reaching a shared object: SingletonMono finds a component in the current
 * world or makes one, Singleton holds one plain object, and the managers' accessors throw when the
 * world has none. A new HeadlessHost takes over as the current world, so the accessors answer for
 * the host created last until MakeCurrent is called on another. Destruction takes effect at the
 * end of a frame, which is why several tests step the host before they read again.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Core;

/// <summary>A manager of the kind the game reaches through its singleton accessor; used only here.</summary>
public sealed class TestService : SingletonMono<TestService>
{
}

public sealed class TestRegistry : Singleton<TestRegistry>
{
    /// <summary>
    /// The object is shared by whatever runs in the process, so a test can rely only on a lower
    /// bound for this count.
    /// </summary>
    public int Uses { get; set; }
}

public sealed class SingletonMonoTests : IDisposable
{
    private readonly string emptyAssets;
    private readonly HeadlessHost host;

    public SingletonMonoTests()
    {
        emptyAssets = Directory.CreateTempSubdirectory("tugbeat-singleton-tests").FullName;
        host = new(assetRoot: emptyAssets);
    }

    public void Dispose()
    {
        // The host is closed before its asset folder is deleted.
        host.Dispose();
        Directory.Delete(emptyAssets, recursive: true);
    }

    private SceneObject Holder(string name, bool active = true)
    {
        var o = host.Spawn(name, new TestService());
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Looks through all loaded scenes and includes inactive objects, so a single result proves
    /// that the accessor left no hidden duplicate behind.
    /// </summary>
    private List<TestService> AllServices() =>
        [.. host.World.Scenes.Loaded.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<TestService>(includeInactive: true))];

    [Fact]
    public void With_none_in_the_scene_it_makes_one_on_an_object_named_after_the_class_and_keeps_it()
    {
        host.Step();

        var first = TestService.Instance;
        var second = TestService.Instance;

        Assert.Same(first, second);
        Assert.Equal("TestService", first.SceneObject.Name);
        Assert.Same(host.Scene, first.SceneObject.Scene);
        Assert.Same(first, Assert.Single(AllServices()));
        Assert.True(first.IsCreated);
    }

    [Fact]
    public void With_no_scene_loaded_the_new_holder_gets_a_scene_of_its_own()
    {
        // Nothing has been stepped or spawned here, so the accessor has to come up with a scene
        // for the holder as well.
        var made = TestService.Instance;

        Assert.NotNull(made.SceneObject.Scene);
        Assert.True(made.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent_from_the_end_of_its_frame()
    {
        var first = TestService.Instance;
        first.SceneObject.Destroy();
        Assert.Same(first, TestService.Instance); // still there until the frame ends

        host.Step();
        var next = TestService.Instance;

        Assert.NotSame(first, next);
        Assert.False(next.SceneObject.IsDestroyed);
        Assert.Same(next, Assert.Single(AllServices()));
    }

    [Fact]
    public void Of_two_active_ones_the_first_found_is_kept_while_it_lives_then_the_other_is_found()
    {
        var a = Holder("A");
        var b = Holder("B");

        Assert.Same(a.GetComponent<TestService>(), TestService.Instance);

        // B now stands before A, and a fresh search would meet it first. Getting A again shows
        // that the instance found earlier is remembered.
        b.SetAsFirstSibling();
        Assert.Same(a.GetComponent<TestService>(), TestService.Instance);

        a.Destroy();
        host.Step();
        Assert.Same(b.GetComponent<TestService>(), TestService.Instance);
        // One service left means that B was found and no new one was made in place of A.
        Assert.Single(AllServices());
    }

    [Fact]
    public void An_inactive_one_is_not_found_so_a_new_one_is_made()
    {
        var hidden = Holder("Hidden", active: false);

        // The hidden service still exists, so the world now holds two; an inactive one does not
        // stop the accessor from making another.
        var made = TestService.Instance;

        Assert.NotSame(hidden.GetComponent<TestService>(), made);
        Assert.Equal("TestService", made.SceneObject.Name);
    }

    [Fact]
    public void An_instance_made_in_a_scene_goes_with_that_scene()
    {
        var first = TestService.Instance;

        // The new scene replaces the old one at once: the first holder is already destroyed
        // without a step in between.
        host.World.Scenes.CreateEmpty("Next");
        var next = TestService.Instance;

        Assert.True(first.SceneObject.IsDestroyed);
        Assert.NotSame(first, next);
        Assert.Equal("Next", next.SceneObject.Scene!.Name);
    }

    [Fact]
    public void An_instance_from_another_world_is_not_returned()
    {
        var mine = Holder("Mine").GetComponent<TestService>()!;
        Assert.Same(mine, TestService.Instance);

        // The remembered instance is still alive while this second world is current, so the
        // accessor must compare worlds and not just check for destruction.
        using (var other = new HeadlessHost(assetRoot: emptyAssets))
        {
            other.Step();
            var theirs = TestService.Instance;
            Assert.NotSame(mine, theirs);
            Assert.Same(other.World, theirs.SceneObject.World);
        }

        // Closing the other host does not hand the role back in this test; the first world is made
        // current by hand, and its service must be the same as before.
        host.World.MakeCurrent();
        Assert.Same(mine, TestService.Instance);
    }

    [Fact]
    public void Reading_it_with_no_world_running_fails_clearly()
    {
        // Dispose of the test class closes the host again afterwards, so closing a host twice has
        // to work.
        host.Dispose();

        var ex = Assert.Throws<InvalidOperationException>(() => TestService.Instance);
        Assert.Contains("TestService", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_names_the_holder_after_the_class()
    {
        // The object starts with a different name, so that the renaming by Reset can be seen.
        var o = host.Spawn("GameObject", new TestService());

        o.GetComponent<TestService>()!.Reset();

        Assert.Equal("TestService", o.Name);
    }

    [Fact]
    public void The_plain_singleton_is_one_shared_instance()
    {
        TestRegistry.instance.Uses++;

        Assert.Same(TestRegistry.instance, TestRegistry.instance);
        Assert.True(TestRegistry.instance.Uses >= 1);
    }
}

/// <summary>The managers reached through a plain accessor: each reads its own world, and absence is one clear error.</summary>
public sealed class ManagerAccessorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The accessors are wrapped in functions so that they are read inside Assert.Throws; read
    /// while the data is built, they would throw before the test began.
    /// </summary>
    public static TheoryData<string, Func<object>> Accessors => new()
    {
        { nameof(SoundManager), () => SoundManager.instance },
        { nameof(GameManager), () => GameManager.instance },
        { nameof(AdManager), () => AdManager.instance },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void A_missing_manager_is_an_error_that_names_it(string name, Func<object> read)
    {
        // Even with a world running, these accessors do not make a manager as SingletonMono does.
        host.Step();
        var ex = Assert.Throws<InvalidOperationException>(read);
        Assert.Contains(name, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_world_running_the_error_names_the_manager_too()
    {
        host.Dispose();
        var ex = Assert.Throws<InvalidOperationException>(() => SoundManager.instance);
        Assert.Contains(nameof(SoundManager), ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_manager_of_another_world_is_not_this_worlds()
    {
        var mine = new SoundManager();
        host.Spawn("SoundManager", mine);
        Assert.Same(mine, SoundManager.instance);

        using (var other = new HeadlessHost())
        {
            // The first sound manager is still alive, but the world that is current now has none,
            // so reading must fail and not return the foreign one.
            Assert.Throws<InvalidOperationException>(() => SoundManager.instance);
        }

        host.World.MakeCurrent();
        Assert.Same(mine, SoundManager.instance);
    }
}
