/*
 * Builds the widget trees for the offline network's ads: a banner strip, and the full-window page
 * that banners and interstitials share. Both builders assemble a detached tree with the small
 * helpers below, wire its buttons to the ad that asked, and hang the finished root on the
 * network's canvas as a last step. Nothing is kept here: the caller owns the returned root and
 * must destroy it, and a click only calls back into the ad, which decides whether anything
 * happens.
 */
using System.Numerics;

namespace TugBeat.Engine;

/// <summary>Builds the house ads out of plain widgets on the network's canvas.</summary>
internal static class AdOverlay
{
    private static readonly Color StripColor = Color.Parse("#1B0A38F2");
    private static readonly Color BackdropColor = Color.Parse("#05020CDD");
    private static readonly Color PanelColor = Color.Parse("#24104E");
    private static readonly Color AccentColor = Color.Parse("#FFD23F");
    private static readonly Color CloseColor = Color.Parse("#FF3F8E");

    /// <summary>
    /// Settings are read only while building, so a later change of height or text does not reach a
    /// strip that already exists; hiding and showing the banner reuses the same strip.
    /// </summary>
    internal static SceneObject BuildBanner(OfflineAdNetwork network, BannerAd banner)
    {
        var h = network.Settings.BannerHeight;
        var top = banner.Position == AdPosition.Top;
        var y = top ? 1f : 0f;
        // With y used for both anchors and the pivot, the strip hugs its side of the canvas and
        // grows inward: y = 1 hangs it from the top, y = 0 stands it on the bottom.
        var strip = Rect("Banner", null, new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0, h));
        strip.AddComponent(new Image { color = StripColor });
        var button = Neutral(new Button());
        // No check is needed here, because ClickStrip ignores clicks while the strip is hidden or
        // its page is already open.
        button.Clicked += banner.ClickStrip;
        strip.AddComponent(button);

        // 1 - y picks the side facing the game: for a bottom banner (y = 0) the line runs along
        // the strip's upper edge.
        var edge = Rect("Edge", strip, new Vector2(0, 1 - y), new Vector2(1, 1 - y), new Vector2(0.5f, 1 - y), Vector2.Zero, new Vector2(0, 4));
        edge.AddComponent(new Image { color = AccentColor, raycastTarget = false });
        Badge(strip, new Vector2(0, 0.5f), new Vector2(24, 0), h * 0.6f);
        var text = Rect("Text", strip, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        text.AddComponent(new Text { text = network.Settings.BannerText, fontSize = h * 0.42f, display = false, outline = false });

        // Last child, so it darkens the whole strip; its alpha follows the network's banner shade.
        var shade = Rect("Shade", strip, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = new Image { color = Color.Black.WithAlpha(network.BannerShade), raycastTarget = false };
        shade.AddComponent(image);
        // Registered so that the network can change this image later; the colour above only sets
        // the starting shade.
        network.AddBannerShade(image);
        return Attach(network, strip);
    }

    /// <summary>A full-window page: a backdrop that swallows clicks, a panel with a title, a body and a close control.</summary>
    internal static SceneObject BuildPage(OfflineAdNetwork network, string name, string title, string body, Action onClose)
    {
        var root = Rect(name, null, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.AddComponent(new Image { color = BackdropColor });
        // This button has no Clicked handler on purpose: it takes clicks that miss the close
        // control, so they neither dismiss the page nor reach what lies beneath.
        root.AddComponent(Neutral(new Button()));

        var panel = Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 680));
        panel.AddComponent(new Image { color = PanelColor });
        var frame = Rect("Frame", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 10));
        frame.AddComponent(new Image { color = AccentColor, raycastTarget = false });
        Badge(panel, new Vector2(0, 1), new Vector2(40, -60), 56);

        // The -240 leaves 960 of the panel's 1200 units, 120 free on each side, which clears the
        // close control (96 wide plus a 20 inset, 116 in all).
        var t = Rect("Title", panel, new Vector2(0, 0.8f), new Vector2(1, 0.96f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-240, 0));
        t.AddComponent(new Text { text = title, fontSize = 96, color = AccentColor });
        // Without art, the band from 0.22 to 0.8 of the panel's height stays empty; title and body
        // keep their places.
        if (network.Settings.Art is { } art)
        {
            var a = Rect("Art", panel, new Vector2(0, 0.22f), new Vector2(1, 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-80, 0));
            a.AddComponent(new Image { sprite = art, preserveAspect = true, raycastTarget = false });
        }

        var b = Rect("Body", panel, new Vector2(0, 0.04f), new Vector2(1, 0.22f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-80, 0));
        b.AddComponent(new Text { text = body, fontSize = 40, display = false });

        var close = Rect("Close", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(96, 96));
        close.AddComponent(new Image { color = CloseColor });
        var closeButton = new Button();
        // The page does not remove itself, so onClose has to destroy the root.
        closeButton.Clicked += onClose;
        close.AddComponent(closeButton);
        var x = Rect("X", close, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        x.AddComponent(new Text { text = "X", fontSize = 64, display = false });

        // The keyboard's and the pad's way out, named where the close control is (hidden with it until it may close).
        var hint = Rect("Keys", close, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -8), new Vector2(520, 44));
        hint.AddComponent(new Text { text = "Esc / Enter / B: close", fontSize = 32, alignment = TextAlign.Right, color = AccentColor, display = false });
        return Attach(network, root);
    }

    /// <summary>
    /// The pivot is at the middle of the left edge, so position places that edge. Width follows
    /// height: a 90-unit banner passes 54 and gets a badge 81 wide.
    /// </summary>
    private static void Badge(SceneObject parent, Vector2 anchor, Vector2 position, float height)
    {
        var badge = Rect("Badge", parent, anchor, anchor, new Vector2(0, 0.5f), position, new Vector2(height * 1.5f, height));
        badge.AddComponent(new Image { color = AccentColor, raycastTarget = false });
        var label = Rect("Label", badge, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.AddComponent(new Text { text = "AD", fontSize = height * 0.7f, color = StripColor.WithAlpha(1f), display = false, outline = false });
    }

    /// <summary>
    /// Gives hover and press the same colour, so the large surfaces do not react differently to the
    /// two; the close button keeps its defaults.
    /// </summary>
    private static Button Neutral(Button b)
    {
        b.hoverColor = Color.White;
        b.pressedColor = Color.White;
        return b;
    }

    /// <summary>
    /// A null parent leaves the object detached, as both roots are until Attach.
    /// </summary>
    private static SceneObject Rect(string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { IsRect = true, AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot };
        o.AnchoredPosition = position;
        o.SizeDelta = size;
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Called once the tree is complete. Being last sibling puts the newest ad above those already
    /// on the canvas, so a page covers the strip that opened it.
    /// </summary>
    private static SceneObject Attach(OfflineAdNetwork network, SceneObject root)
    {
        root.SetParent(network.Canvas);
        root.SetAsLastSibling();
        return root;
    }
}
