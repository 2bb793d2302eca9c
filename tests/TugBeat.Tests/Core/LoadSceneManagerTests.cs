/*
 * Follows LoadSceneManager from a request to the end of the load, for both forms of OnLoadScene:
 * by name, with the loading screen and a callback, and by index, without them. Each test steps a
 * headless host through game time and looks for a marker object that tells which scene has
 * arrived. The constructor must write the scenes before it builds the UI world on that folder, and
 * must keep screens and loader across loads.
 */
using TugBeat.Engine;
using TugBeat.Tests.UI;

namespace TugBeat.Tests.Core;

/// <summary>The scene loader behind the loading screen, on the real screen templates and small test scenes.</summary>
public sealed class LoadSceneManagerTests : IDisposable
{
    private readonly AssetCopy assets = new();
    private readonly UiWorld ui;
    private readonly LoadSceneManager loader;

    public LoadSceneManagerTests()
    {
        assets.Write("Scenes/Target", """{"objects":[{"name":"TargetMarker"}]}""");
        assets.Write("Scenes/Other", """{"objects":[{"name":"OtherMarker"}]}""");
        // The position in this list is the index used for loading, so index 1 means Other.
        assets.Write("Scenes/build", """["Target","Other"]""");
        ui = new UiWorld(assets.Root);

        // Screens, dialogs and the loader survive the loads they start, as under the start-up object.
        ui.Host.World.Scenes.KeepAcrossLoads(ui.ViewsObject);
        ui.Host.World.Scenes.KeepAcrossLoads(ui.DialogsObject);
        ui.Views.InitView(null);
        loader = ui.Host.Spawn("LoadSceneManager", new LoadSceneManager()).GetComponent<LoadSceneManager>()!;
        ui.Host.World.Scenes.KeepAcrossLoads(loader.SceneObject);
    }

    public void Dispose()
    {
        // The host goes first, because it runs on the folder that the asset copy then deletes.
        ui.Dispose();
        assets.Dispose();
    }

    private HeadlessHost Host => ui.Host;

    private double Now => Host.World.Time.GameTime;

    private string LoadingText => Host.Get<Text>("ScreenCanvas/ViewManager/LoadingView/Label").text;

    [Fact]
    public void Load_by_name_shows_the_loading_screen_at_once_and_calls_back_once_after_the_load_and_a_second()
    {
        var calls = new List<(object Arg, double At)>();
        var start = Now;

        loader.OnLoadScene("Target", arg => calls.Add((arg, Now)));

        // No frame has been stepped yet, so the screen must change inside the call itself.
        Assert.Equal(ViewIndex.LoadingView, ui.Views.currentView!.viewIndex);
        Assert.Equal("Loading", LoadingText);

        Host.RunUntil(() => Host.World.Scenes.Find("TargetMarker") != null, 5, "the scene loads");
        var loadedAt = Now;
        // The tiny allowance absorbs rounding in the sum of many frame times.
        Assert.True(loadedAt - start >= 0.5 - 1e-6, $"the load began at {loadedAt - start:0.000} s");

        // Three seconds is well past the expected callback, so a second call would show up in the
        // list.
        Host.StepSeconds(3);
        var (arg, at) = Assert.Single(calls);
        Assert.Equal("Finish load", arg);
        // The callback is due one second after the load and may come up to two sixtieths of a
        // second late.
        Assert.InRange(at - loadedAt, 1.0 - 1e-6, 1.0 + (2.0 / 60));
        Assert.True(at - start >= 1.5 - 1e-6);

        // The loader leaves the loading screen up; the callback decides what comes next.
        Assert.Equal(ViewIndex.LoadingView, ui.Views.currentView!.viewIndex);
    }

    [Fact]
    public void A_second_request_cancels_the_first_callback_and_restarts_the_loading_text()
    {
        var first = 0;
        var second = new List<object>();
        loader.OnLoadScene("Target", _ => first++);
        // At 0.6 s the half second before the load is over and one dot has been added, but the
        // first callback is not yet due.
        Host.StepSeconds(0.6);
        Assert.Equal("Loading.", LoadingText);

        loader.OnLoadScene("Other", second.Add);
        Assert.Equal("Loading", LoadingText);
        Host.StepSeconds(4);

        Assert.Equal(0, first);
        Assert.Equal(["Finish load"], second);
        Assert.NotNull(Host.World.Scenes.Find("OtherMarker"));
    }

    [Fact]
    public void Without_a_callback_the_scene_still_loads()
    {
        loader.OnLoadScene("Target", null);
        Host.StepSeconds(3);

        Assert.NotNull(Host.World.Scenes.Find("TargetMarker"));
        Assert.Empty(Host.World.Errors);
    }

    [Fact]
    public void Load_by_index_waits_half_a_second_and_leaves_the_screens_alone()
    {
        // Starting from another view than the loading screen makes an unwanted switch visible.
        ui.Views.SwitchView(ViewIndex.EmptyView);

        loader.OnLoadScene(1);
        // The two steps end at 0.45 s and 0.65 s, one on each side of the half second.
        Host.StepSeconds(0.45);
        Assert.Null(Host.World.Scenes.Find("OtherMarker"));
        Host.StepSeconds(0.2);

        Assert.NotNull(Host.World.Scenes.Find("OtherMarker"));
        Assert.Equal(ViewIndex.EmptyView, ui.Views.currentView!.viewIndex);
    }

    [Fact]
    public void A_scene_that_cannot_load_stops_the_loader_with_its_name_and_no_callback()
    {
        var calls = 0;
        loader.OnLoadScene("Missing", _ => calls++);
        Host.StepSeconds(3);

        Assert.Equal(0, calls);
        // The failure is collected in the world's error list and does not throw out of the step.
        Assert.Contains(Host.World.Errors, e => e.Contains("Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_text_cycles_every_half_second_of_real_time_while_current_and_stops_after_a_switch()
    {
        loader.OnLoadScene("Target", null);
        var seen = new List<string>();
        // Each label is read before the step, so the samples fall at 0, 0.5, 1, 1.5 and 2 s, and
        // the fifth shows the wrap back to no dots.
        for (var i = 0; i < 5; i++)
        {
            seen.Add(LoadingText);
            Host.StepSeconds(0.5);
        }

        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading"], seen);

        // A hitch that moves only real time still moves the dots: they count real time.
        string[] cycle = ["Loading", "Loading.", "Loading..", "Loading..."];
        // Worked out from the label as it stands now; after "Loading..." the index is (3 + 1) % 4
        // = 0, which is "Loading" again.
        var next = cycle[(Array.IndexOf(cycle, LoadingText) + 1) % 4];
        Host.Clock.HitchReal(0.5);
        Host.Step();
        Assert.Equal(next, LoadingText);

        ui.Views.SwitchView(ViewIndex.EmptyView);
        var frozen = LoadingText;
        Host.StepSeconds(2);
        Assert.Equal(frozen, LoadingText);
    }
}
