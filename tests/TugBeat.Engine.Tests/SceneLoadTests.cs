/*
 * Loads small scenes from a temporary asset folder and checks when the swap happens, what survives
 * it and how failures are reported. LoadAsync only queues the work: the next Step finishes it, so
 * the tests look at the state both before and after that Step. Objects passed to KeepAcrossLoads
 * outlive the swap and stay reachable through the same lookups as the loaded scene. A failed load
 * leaves the active scene in place.
 */
namespace TugBeat.Engine.Tests;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly HeadlessHost host;

    public SceneLoadTests()
    {
        // The position in this list is the build index, so Start is 0 and Buffer is 1. Broken is
        // left out yet can still be loaded by name.
        assets.Write("Scenes/build.json", """["Start", "Buffer"]""");
        assets.Write("Scenes/Start.json", """{"objects": [{"name": "StartMarker", "components": [{"type": "PanelProbe", "count": 1}]}]}""");
        // The target path starts at a root object of the scene and leads to a child that is listed
        // after the component, so it cannot be resolved while reading strictly from front to back.
        assets.Write("Scenes/Buffer.json", """{"objects": [{"name": "BufferMarker", "components": [{"type": "PanelProbe", "count": 2, "target": "@BufferMarker/Child"}], "children": [{"name": "Child"}]}]}""");
        assets.Write("Scenes/Broken.json", """{"objects": [{"name": "X", "components": [{"type": "NoSuchThing"}]}]}""");
        host = new HeadlessHost(assetRoot: assets.Root);
    }

    public void Dispose()
    {
        // The host goes first, as its asset root is the folder removed next.
        host.Dispose();
        assets.Dispose();
    }

    private SceneManager Scenes => host.World.Scenes;

    [Fact]
    public void A_load_completes_at_the_start_of_the_next_frame_and_replaces_the_loaded_scene()
    {
        var op = Scenes.LoadAsync(0);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Start", Scenes.Active!.Name);
        var start = host.Find("StartMarker");

        var next = Scenes.LoadAsync("Buffer");
        // The old scene stays fully in place until the next frame; the marker is still found right
        // after the request.
        Assert.NotNull(Scenes.Find("StartMarker"));
        host.Step();

        Assert.True(next.IsDone);
        Assert.Null(next.Error);
        Assert.Equal(1, next.BuildIndex);
        Assert.True(start.IsDestroyed);
        Assert.Null(Scenes.Find("StartMarker"));
        var probe = host.Get<PanelProbe>("BufferMarker");
        Assert.Equal(2, probe.count);
        Assert.Same(host.Find("BufferMarker/Child"), probe.TargetAtCreate);
    }

    [Fact]
    public void Objects_kept_across_loads_stay_and_are_not_created_again()
    {
        host.Step();
        var keeper = host.Spawn("Keeper", new PanelProbe());
        var child = new SceneObject("Below");
        child.SetParent(keeper);
        // The call names only the child, yet its parent Keeper survives too, so keeping works on
        // the whole tree an object belongs to.
        Scenes.KeepAcrossLoads(child);
        var ticks = 0;
        keeper.AddComponent(new LifeProbe { OnTick = _ => ticks++ });

        Scenes.LoadAsync("Start");
        host.Step();
        Scenes.LoadAsync("Buffer");
        host.Step();

        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, Scenes.Find("Keeper"));
        Assert.Same(child, Scenes.Find("Keeper/Below"));
        Assert.Equal(1, keeper.GetComponent<PanelProbe>()!.Creations);
        // One tick for each of the two frames that performed a load: a kept object neither misses
        // a tick during a swap nor gets a second one.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void The_first_active_component_is_found_across_the_loaded_and_the_kept_scenes()
    {
        Scenes.LoadAsync("Start");
        host.Step();
        var kept = host.Spawn("Kept", new PanelProbe());
        Scenes.KeepAcrossLoads(kept);

        // Both scenes hold a match here, so this fixes the order: the loaded scene is searched
        // before the kept one.
        Assert.Same(host.Get<PanelProbe>("StartMarker"), Scenes.FindFirstActive<PanelProbe>());

        host.Find("StartMarker").SetActive(false);
        Assert.Same(kept.GetComponent<PanelProbe>(), Scenes.FindFirstActive<PanelProbe>());

        // A disabled component is passed over even though its object is active, which leaves no
        // candidate and gives null instead of an error.
        kept.GetComponent<PanelProbe>()!.Enabled = false;
        Assert.Null(Scenes.FindFirstActive<PanelProbe>());
    }

    [Theory]
    [InlineData("Missing", "Scenes/Missing")]
    [InlineData("Broken", "NoSuchThing")]
    public void A_scene_that_cannot_load_reports_why_and_leaves_the_current_scene_alone(string name, string expected)
    {
        Scenes.LoadAsync("Start");
        host.Step();

        var op = Scenes.LoadAsync(name);
        host.Step();

        // A failed operation still counts as done, so callers have to look at Error to tell it
        // from a success. The failure is also added to the world's error list.
        Assert.True(op.IsDone);
        Assert.Contains(expected, op.Error!.Message, StringComparison.Ordinal);
        Assert.Contains(host.World.Errors, e => e.Contains(name, StringComparison.Ordinal));
        Assert.Equal("Start", Scenes.Active!.Name);
        Assert.False(host.Find("StartMarker").IsDestroyed);
    }

    [Fact]
    public void A_build_index_outside_the_list_is_refused_at_once()
    {
        // Two scenes are listed, so 2 is the first index past the end. It is refused by the call
        // itself, without an operation or a Step.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadAsync(2));
        Assert.Contains("build index 2", ex.Message, StringComparison.Ordinal);
    }
}
