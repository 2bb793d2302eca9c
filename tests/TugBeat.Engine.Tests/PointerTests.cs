/*
 * Checks which button a pointer press and release reaches, and what a click then runs. Each test
 * builds canvases and buttons in a HeadlessHost, queues pointer input on its platform and steps a
 * frame so that the input is handled. MakeButton has every button add its name to the shared
 * clicks list, so that list shows who was clicked and in what order. Positions and sizes are
 * measured around the button's centre, with the origin in the middle of its canvas.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests;

public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = [];

    public void Dispose() => host.Dispose();

    private SceneObject MakeCanvas(string name, int sortOrder)
    {
        var o = host.Spawn(name);
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        return o;
    }

    private Button MakeButton(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name) { IsRect = true, AnchoredPosition = at, SizeDelta = size };
        o.SetParent(parent);
        var b = o.AddComponent<Button>();
        b.Clicked += () => clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Presses in one frame and releases in the next, so the button stays pressed across a frame
    /// border. Without a second position the release happens where the press did.
    /// </summary>
    private void Tap(Vector2 down, Vector2? up = null)
    {
        host.Platform.Enqueue(i =>
        {
            i.PointerPosition = down;
            i.ReportMouse(MouseButton.Left, true);
        });
        host.Step();
        host.Platform.Enqueue(i =>
        {
            i.PointerPosition = up ?? down;
            i.ReportMouse(MouseButton.Left, false);
        });
        host.Step();
    }

    [Theory]
    [InlineData("top button takes it", true, true, "Top")]
    [InlineData("top not interactable", false, true, "Bottom")]
    [InlineData("top hidden", true, false, "Bottom")]
    public void A_click_hits_the_top_most_interactable_button_under_the_pointer(string why, bool topInteractable, bool topActive, string expected)
    {
        var canvas = MakeCanvas("Canvas", 0);
        MakeButton("Bottom", canvas, Vector2.Zero, new Vector2(200, 200));
        var top = MakeButton("Top", canvas, new Vector2(50, 50), new Vector2(200, 200));
        top.interactable = topInteractable;
        top.SceneObject.SetActive(topActive);

        // Bottom covers -100 to 100 on both axes and Top -50 to 150, so 60, 60 lies in both. Which
        // one answers depends on Top's state alone: a hidden or non-interactable button lets the
        // click through to the one below.
        Tap(new Vector2(60, 60));

        Assert.True(clicks.SequenceEqual([expected]), $"{why}: {string.Join(",", clicks)}");
    }

    [Fact]
    public void A_child_drawn_after_its_parent_is_above_it_but_below_a_later_sibling_of_the_parent()
    {
        var canvas = MakeCanvas("Canvas", 0);
        var panel = MakeButton("Panel", canvas, Vector2.Zero, new Vector2(400, 400));
        MakeButton("Inner", panel.SceneObject, Vector2.Zero, new Vector2(100, 100));
        MakeButton("Overlay", canvas, new Vector2(100, 100), new Vector2(100, 100));

        // Inner reaches 50 from the centre, Overlay covers 50 to 150 and Panel reaches 200. So the
        // origin hits Inner over Panel, 90, 90 hits Overlay over Panel, and -150, -150 hits Panel
        // alone.
        Tap(new Vector2(0, 0));
        Tap(new Vector2(90, 90));
        Tap(new Vector2(-150, -150));

        Assert.Equal(["Inner", "Overlay", "Panel"], clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_root_order()
    {
        // Dialogs is spawned first, so by root order Screens would lie above it. The sort order of
        // 10 against 0 must win.
        var dialogs = MakeCanvas("Dialogs", 10);
        var screens = MakeCanvas("Screens", 0);
        MakeButton("Close", dialogs, Vector2.Zero, new Vector2(100, 100));
        MakeButton("Play", screens, Vector2.Zero, new Vector2(100, 100));

        Tap(Vector2.Zero);

        Assert.Equal(["Close"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_or_pressing_on_nothing_clicks_nothing()
    {
        var canvas = MakeCanvas("Canvas", 0);
        var play = MakeButton("Play", canvas, Vector2.Zero, new Vector2(100, 100));
        MakeButton("Other", canvas, new Vector2(300, 0), new Vector2(100, 100));

        // The press and the release are queued by hand here, not through Tap, so that the pressed
        // state and its tint can be checked between the two frames.
        host.Platform.Enqueue(i =>
        {
            i.PointerPosition = Vector2.Zero;
            i.ReportMouse(MouseButton.Left, true);
        });
        host.Step();
        Assert.True(play.IsPressed);
        Assert.Equal(play.pressedColor, play.CurrentTint);
        host.Platform.Enqueue(i =>
        {
            i.PointerPosition = new Vector2(300, 0);
            i.ReportMouse(MouseButton.Left, false);
        });
        host.Step();
        // This point lies outside both buttons, so it covers the second case: a press that starts
        // on nothing.
        Tap(new Vector2(-800, 400));

        Assert.Empty(clicks);
        Assert.False(play.IsPressed);
    }

    [Fact]
    public void A_tap_down_and_up_within_one_frame_still_clicks()
    {
        var canvas = MakeCanvas("Canvas", 0);
        MakeButton("Play", canvas, Vector2.Zero, new Vector2(100, 100));

        // Both changes arrive before the same Step. Looking only at whether the button is down
        // when the frame runs would miss the tap.
        host.Platform.Enqueue(i =>
        {
            i.PointerPosition = Vector2.Zero;
            i.ReportMouse(MouseButton.Left, true);
            i.ReportMouse(MouseButton.Left, false);
        });
        host.Step();

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void A_click_runs_the_template_bindings_then_the_code_listeners()
    {
        var canvas = MakeCanvas("Canvas", 0);
        var button = MakeButton("Play", canvas, Vector2.Zero, new Vector2(100, 100));
        var target = new PanelProbe();
        canvas.AddComponent(target);
        // The binding names its receiver by text, as a template does: the object, then the
        // component on it, then the method, with the argument as a JSON value. PanelProbe must
        // therefore be on the canvas before the click.
        button.onClick.Add(new Binding
        {
            target = canvas,
            component = "PanelProbe",
            method = "OnPlay",
            arg = System.Text.Json.JsonDocument.Parse("3").RootElement.Clone(),
        });
        // Records what the target had received at the moment this listener ran. "played 3" shows
        // that the binding had already been called; in the other order the text would end after
        // "played ".
        button.Clicked += () => clicks.Add($"played {string.Join(",", target.Played)}");

        Tap(Vector2.Zero);

        Assert.Equal([3], target.Played);
        Assert.Equal(["Play", "played 3"], clicks);
    }
}
