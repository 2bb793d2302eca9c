/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, and how the
 * other ways of setting a rectangle feed back into those values. The objects hang under a canvas
 * centred on the origin, and the expected numbers take it as 1920 by 1080, so its left edge is at
 * -960 and its bottom edge at -540. Results are read through WorldRect, RectSize, the positions
 * and ContainsPoint.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests;

public sealed class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject canvas;

    public RectLayoutTests()
    {
        canvas = host.Spawn("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Tests that set no anchors or pivot rely on the defaults, which are centred on the parent.
    /// </summary>
    private static SceneObject Rect(string name, SceneObject parent)
    {
        var o = new SceneObject(name) { IsRect = true };
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Compares to three decimals per axis, because the layout arithmetic is done in floats.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot lies at its own fraction of the
    /// anchor span plus the anchored position. For the left column the height is 1080 - 80 = 1000,
    /// the pivot is at -540 + 0.25 * 1080 = -270, and the bottom edge is at -270 - 0.25 * 1000 =
    /// -520.
    /// </summary>
    [Theory]
    [InlineData("centred", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, -100f, -50f, 200f, 100f)]
    [InlineData("bottom-left corner", 0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 200f, 100f, -860f, -490f, 200f, 100f)]
    [InlineData("top-right corner", 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 750f, 420f, 200f, 100f)]
    [InlineData("top-right anchor, centred pivot", 1f, 1f, 1f, 1f, 0.5f, 0.5f, -100f, -50f, 200f, 100f, 760f, 440f, 200f, 100f)]
    [InlineData("stretched, inset", 0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, -40f, -60f, -950f, -520f, 1880f, 1020f)]
    [InlineData("bottom strip", 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -100f, 80f, -910f, -510f, 1820f, 80f)]
    [InlineData("left column, pivot low", 0f, 0f, 0f, 1f, 0f, 0.25f, 20f, 0f, 300f, -80f, -940f, -520f, 300f, 1000f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        string why,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float rectX, float rectY, float rectW, float rectH)
    {
        var o = Rect(why, canvas);
        o.AnchorMin = new Vector2(minX, minY);
        o.AnchorMax = new Vector2(maxX, maxY);
        o.Pivot = new Vector2(pivotX, pivotY);
        o.AnchoredPosition = new Vector2(posX, posY);
        o.SizeDelta = new Vector2(sizeX, sizeY);

        var (min, size) = o.WorldRect;

        Near(new Vector2(rectX, rectY), min);
        Near(new Vector2(rectW, rectH), size);
        // The local size equals the world size here because nothing in the chain is scaled.
        Near(new Vector2(rectW, rectH), o.RectSize);

        // The pivot sits at the rectangle's pivot fraction, in both LocalPosition and Position (the canvas is at the origin).
        var pivotAt = min + (size * o.Pivot);
        Near(pivotAt, new Vector2(o.Position.X, o.Position.Y));
        Near(pivotAt, new Vector2(o.LocalPosition.X, o.LocalPosition.Y));
        // The centre must be inside, and a point one unit below and left of the lower corner
        // outside.
        Assert.True(o.ContainsPoint(min + (size / 2)), why);
        Assert.False(o.ContainsPoint(min - Vector2.One), why);
    }

    [Fact]
    public void Corner_offsets_set_the_size_and_position_whatever_the_order()
    {
        var a = Rect("A", canvas);
        var b = Rect("B", canvas);
        foreach (var o in new[] { a, b })
        {
            o.AnchorMin = Vector2.Zero;
            o.AnchorMax = Vector2.One;
            // An off-centre pivot makes the order matter: moving one corner changes the size and
            // shifts the pivot unevenly, yet the other corner must stay where it is.
            o.Pivot = new Vector2(0.25f, 0.75f);
        }

        a.OffsetMin = new Vector2(10, 20);
        a.OffsetMax = new Vector2(-30, -40);
        b.OffsetMax = new Vector2(-30, -40);
        b.OffsetMin = new Vector2(10, 20);

        foreach (var o in new[] { a, b })
        {
            Near(new Vector2(10, 20), o.OffsetMin);
            Near(new Vector2(-30, -40), o.OffsetMax);
            Near(new Vector2(-40, -60), o.SizeDelta);
            var (min, size) = o.WorldRect;
            // The offsets are measured from the anchor corners: -960 + 10 and -540 + 20 give the
            // lower corner, and the size is 1920 - 40 by 1080 - 60.
            Near(new Vector2(-950, -520), min);
            Near(new Vector2(1880, 1020), size);
        }
    }

    [Fact]
    public void Local_position_is_the_pivot_relative_to_the_parents_pivot_and_agrees_with_the_anchored_position()
    {
        var panel = Rect("Panel", canvas);
        panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(400, 200);
        panel.LocalScale = new Vector3(2, 2, 1);
        var badge = Rect("Badge", panel);
        badge.AnchorMin = badge.AnchorMax = Vector2.One;
        badge.AnchoredPosition = new Vector2(-50, -25);
        badge.SizeDelta = new Vector2(100, 50);

        // The badge is anchored to the panel's top-right corner at (400, 200), and adding (-50,
        // -25) gives (350, 175). The panel's scale of 2 doubles that in world space, along with
        // the badge's size.
        Assert.Equal(new Vector3(350, 175, 0), badge.LocalPosition);
        Assert.Equal(new Vector3(700, 350, 0), badge.Position);
        var (min, size) = badge.WorldRect;
        Near(new Vector2(600, 300), min);
        Near(new Vector2(200, 100), size);

        badge.LocalPosition = Vector3.Zero;
        // Moving the pivot onto the panel's pivot leaves it a full panel size away from the
        // anchor, hence the negative 400 and 200.
        Near(new Vector2(-400, -200), badge.AnchoredPosition);

        // The world position is divided by the panel's scale to (50, 30), and taking off the
        // anchor at (400, 200) gives (-350, -170).
        badge.Position = new Vector3(100, 60, 0);
        Assert.Equal(new Vector3(50, 30, 0), badge.LocalPosition);
        Near(new Vector2(-350, -170), badge.AnchoredPosition);
    }

    [Fact]
    public void Setting_a_size_under_stretched_anchors_and_native_size_give_the_requested_rectangle()
    {
        var bar = Rect("Bar", canvas);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0.5f);

        bar.SetRectSize(new Vector2(300, 100));
        Near(new Vector2(300, 100), bar.RectSize);
        // The anchors span the full width and half the height, 1920 by 540, so the stored delta is
        // the wanted size minus that span.
        Near(new Vector2(300 - 1920, 100 - 540), bar.SizeDelta);

        var image = bar.AddComponent<Image>();
        image.sprite = new Sprite("Sprites/Arrow", "arrow.png", 64, 32);
        image.SetNativeSize();
        // The image resizes the rectangle of the object it sits on, and the anchor span is allowed
        // for here as well.
        Near(new Vector2(64, 32), bar.RectSize);
    }

    [Fact]
    public void A_mirrored_rectangle_still_contains_its_own_points()
    {
        var icon = Rect("Icon", canvas);
        icon.SizeDelta = new Vector2(100, 100);
        icon.AnchoredPosition = new Vector2(300, 0);
        // Mirroring swaps the left and right edges, so a test that expected the transformed
        // corners in order would reject every point. The rectangle still covers 250 to 350 across
        // and -50 to 50 up, which leaves 360 outside.
        icon.LocalScale = new Vector3(-1, 1, 1);

        Assert.True(icon.ContainsPoint(new Vector2(320, 10)));
        Assert.True(icon.ContainsPoint(new Vector2(260, -40)));
        Assert.False(icon.ContainsPoint(new Vector2(360, 0)));
    }
}
