/*
 * Checks how ViewManager builds screens and switches between them. InitView builds them hidden
 * from their templates and fills dicView; SwitchView then hides the current screen, shows the
 * chosen one and passes on a parameter and a callback. Tests that need the order of calls use
 * RecordingView templates and compare Events.Log, clearing it before the switch they examine.
 * Others rewrite or delete Views/HomeView before the world is built, to check the animation holder
 * and the errors of a failed build.
 */
using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Tests.UI;

public sealed class ViewManagerTests
{
    /// <summary>
    /// The log is static and may hold events of an earlier test.
    /// </summary>
    public ViewManagerTests() => Events.Log.Clear();

    [Fact]
    public void Game_screens_are_built_hidden_under_the_manager_and_cover_the_canvas()
    {
        using var ui = new UiWorld();
        var calls = 0;

        ui.Views.InitView(() => calls++);

        Assert.Empty(ui.World.Errors);
        Assert.Equal(1, calls);
        // Building selects nothing; a screen becomes current through SwitchView.
        Assert.Null(ui.Views.currentView);
        Assert.Equal(ViewConfig.viewIndices, ui.Views.dicView.Keys.Order());
        foreach (var (index, view) in ui.Views.dicView)
        {
            Assert.Equal(index, view.viewIndex);
            Assert.Equal(index.ToString(), view.SceneObject.Name);
            Assert.Same(ui.ViewsObject, view.SceneObject.Parent);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.Equal(World.CanvasSize, view.SceneObject.RectSize);
            // The canvas is centred on the world origin, so a full panel's lowest corner is at
            // minus half the canvas size.
            Assert.Equal(Vector2.Zero, view.SceneObject.WorldRect.Min + (World.CanvasSize / 2));
        }

        Assert.IsType<EmptyView>(ui.Views.dicView[ViewIndex.EmptyView]);
    }

    [Fact]
    public void A_switch_hides_the_old_screen_then_shows_the_new_one_and_calls_back_before_the_rest_of_its_set_up()
    {
        // Declared before the world, so it is disposed after it: using declarations are released
        // in reverse order.
        using var assets = TempAssets.Recording();
        using var ui = new UiWorld(assets.Root);
        ui.Views.InitView(null);
        Events.Log.Clear();
        var views = ui.Views;

        // The lambda reads currentView when it runs, so the log shows that the new screen is
        // already current at the callback.
        views.SwitchView(ViewIndex.LoadingView, null, () => Events.Add($"callback current={views.currentView?.viewIndex}"));

        // Nothing was current, so nothing is hidden.
        Assert.Equal(["enable LoadingView", "callback current=LoadingView", "setup LoadingView -"], Events.Log);
        Events.Log.Clear();

        views.SwitchView(ViewIndex.HomeView, new NamedParam("p"), () =>
        {
            var active = views.dicView.Values.Where(v => v.SceneObject.ActiveSelf).Select(v => v.viewIndex);
            Events.Add($"callback current={views.currentView?.viewIndex} active={string.Join(",", active)}");
        });

        // One active screen at the callback proves that the old one was hidden first. The setup
        // line comes last, since RecordingView logs it after the base call that runs the callback.
        Assert.Equal(["disable LoadingView", "enable HomeView", "callback current=HomeView active=HomeView", "setup HomeView p"], Events.Log);
        Assert.Same(views.dicView[ViewIndex.HomeView], views.currentView);
        Assert.Single(views.dicView.Values, v => v.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Switching_to_the_current_screen_shows_it_again_with_the_new_parameter_and_ends_its_routines()
    {
        using var assets = TempAssets.Recording();
        using var ui = new UiWorld(assets.Root);
        ui.Views.InitView(null);
        ui.Views.SwitchView(ViewIndex.GameplayView, new NamedParam("first"));
        var battle = (RecordingView)ui.Views.currentView!;
        // Kept from the first set-up, as the second replaces Ticker.
        var first = battle.Ticker!;
        ui.Host.Step(3);
        Assert.Equal(3, battle.Ticks);
        Events.Log.Clear();

        ui.Views.SwitchView(ViewIndex.GameplayView, new NamedParam("second"));

        Assert.Equal(["disable GameplayView", "enable GameplayView", "setup GameplayView second"], Events.Log);
        // The routine never returns by itself, so being done means the switch ended it.
        Assert.True(first.IsDone);
        Assert.NotSame(first, battle.Ticker);
        // Two frames add two ticks to the earlier three; with the old routine alive as well they
        // would add four.
        ui.Host.Step(2);

        // Only the new set-up's routine ticks on.
        Assert.Equal(5, battle.Ticks);
        Assert.Same(battle, ui.Views.currentView);
    }

    /// <summary>
    /// An animation on an active object one or two levels below the root needs no holder; one on an
    /// inactive child is passed over, so a holder is made as if there were none.
    /// </summary>
    public static TheoryData<string, string, bool> AnimationCases => new()
    {
        // children of the screen's root, whether the screen must get its own "BaseAnimtion" holder
        { "none", "", true },
        { "on an active child", """{"name":"Fx","rect":{},"components":[{"type":"BaseAnimation"}]}""", false },
        { "deep below", """{"name":"A","rect":{},"children":[{"name":"B","rect":{},"components":[{"type":"BaseAnimation"}]}]}""", false },
        { "only on a hidden child", """{"name":"Fx","active":false,"rect":{},"components":[{"type":"BaseAnimation"}]}""", true },
    };

    [Theory]
    [MemberData(nameof(AnimationCases))]
    public void A_screen_gets_a_BaseAnimtion_holder_only_when_no_animation_is_found_on_it_or_an_active_object_below(string where, string children, bool holderMade)
    {
        using var assets = TempAssets.Recording();
        assets.Write("Views/HomeView", TempAssets.Panel("HomeView", nameof(RecordingView), "viewIndex", "HomeView", children));
        using var ui = new UiWorld(assets.Root);

        ui.Views.InitView(null);
        // Shown as well as built, so a second holder made on showing would be caught by the count.
        ui.Views.SwitchView(ViewIndex.HomeView);

        var home = ui.Views.dicView[ViewIndex.HomeView].SceneObject;
        var holders = home.Children.Where(c => c.Name == "BaseAnimtion").ToList();
        Assert.True(holderMade == (holders.Count == 1), where);
        Assert.True(holders.Count <= 1, where);
        if (holderMade)
        {
            Assert.True(holders[0].IsRect);
            Assert.NotNull(holders[0].GetComponent<BaseAnimation>());
        }
    }

    [Fact]
    public void A_screen_whose_template_brings_its_own_animation_on_the_root_gets_no_holder()
    {
        using var assets = TempAssets.Recording();
        assets.Write("Views/HomeView", """
            {"name":"HomeView","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},
             "components":[{"type":"BaseAnimation"},{"type":"RecordingView","viewIndex":"HomeView"}]}
            """);
        using var ui = new UiWorld(assets.Root);

        ui.Views.InitView(null);

        // No children at all, holder included; LoadingView keeps the plain recording template and
        // does get one.
        Assert.Empty(ui.Views.dicView[ViewIndex.HomeView].SceneObject.Children);
        Assert.Single(ui.Views.dicView[ViewIndex.LoadingView].SceneObject.Children, c => c.Name == "BaseAnimtion");
    }

    /// <summary>
    /// Identity taken has HomeView's file claim LoadingView, which is registered first, so the
    /// clash comes up while HomeView is built.
    /// </summary>
    public static TheoryData<string, string?, string> BadScreens => new()
    {
        // what Views/HomeView holds (null: no file), the reason the error must give
        { "missing", null, "template not found" },
        { "no screen component", """{"name":"HomeView","rect":{},"components":[{"type":"Image"}]}""", "has no BaseView component" },
        { "identity taken", TempAssets.Panel("HomeView", nameof(RecordingView), "viewIndex", "LoadingView"), "viewIndex LoadingView is already registered" },
        { "broken JSON", "{\"name\": ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScreens))]
    public void A_screen_that_cannot_be_built_stops_the_build_there_with_an_error_naming_it(string what, string? template, string reason)
    {
        using var assets = TempAssets.Recording();
        if (template == null)
        {
            assets.Delete("Views/HomeView");
        }
        else
        {
            assets.Write("Views/HomeView", template);
        }

        using var ui = new UiWorld(assets.Root);
        var called = false;

        ui.Views.InitView(() => called = true);

        // The callback reports a complete build, so it must not run after a failure.
        Assert.False(called, what);
        var error = Assert.Single(ui.World.Errors);
        Assert.Contains("\"Views/HomeView\"", error);
        Assert.Contains(reason, error);

        // The screens before it stay built; the bad one and those after it are not registered.
        Assert.Equal([ViewIndex.EmptyView, ViewIndex.LoadingView], ui.Views.dicView.Keys.Order());
        // The failed screen's object is expected to be gone from the manager after one step.
        ui.Host.Step();
        Assert.Equal(["EmptyView", "LoadingView"], ui.ViewsObject.Children.Select(c => c.Name));
    }
}
