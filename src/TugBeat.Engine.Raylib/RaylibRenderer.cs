/*
 * Turns the world's scene trees into raylib draw calls. Draw computes the letterbox, picks the
 * main camera, gathers the canvases and looks for an opaque full-window image that makes
 * everything beneath it unnecessary; it then draws the stage sprites, the canvas trees and finally
 * the black bars. The view, canvas list, stage buffer and clip stack are fields reused from frame
 * to frame, so the helpers depend on Draw having filled them first. UpdateHover runs outside Draw,
 * during input polling, and refills the shared canvas list for itself.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Draws a world straight into the window: the stage through the main camera, then every canvas by sort order,
/// scaled to the window and letterboxed. Nothing is allocated per frame; text widths are cached per text.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<StageEntry> StageOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>
    /// Owned here and released in Dispose, like the fonts.
    /// </summary>
    private readonly TextureCache textures = new();
    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep a discarded Text alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = [];
    private readonly List<Canvas> canvases = [];
    /// <summary>
    /// Only the first stageCount entries are meaningful. The array doubles when full and is kept
    /// for later frames.
    /// </summary>
    private StageEntry[] stage = new StageEntry[256];
    private int stageCount;
    /// <summary>
    /// Null until the first Draw, because loading needs a world's assets and log.
    /// </summary>
    private FontLibrary? fonts;
    /// <summary>
    /// Each entry is already cut down to the one below it, so the top entry alone is the region in
    /// force.
    /// </summary>
    private Rectangle[] clipStack = new Rectangle[4];
    private int clipDepth;
    /// <summary>
    /// The button whose IsHovered flag was last set here, remembered so that it can be cleared when
    /// the pointer moves on.
    /// </summary>
    private Button? hovered;
    /// <summary>
    /// Recomputed at the start of each Draw; the coordinate helpers and the cover test read it.
    /// </summary>
    private Letterbox view;

    // The opaque full-window picture drawn last, found before drawing: nothing under it is drawn.
    private int coverCanvas = -1;
    private SceneObject? cover;
    /// <summary>
    /// True from the start of the cover's canvas until the walk reaches the cover; images and text
    /// met meanwhile are counted but not drawn.
    /// </summary>
    private bool skipping;

    internal Letterbox View => view;

    /// <summary>Draw calls, pixels and texture switches of the frames drawn so far, for --stats.</summary>
    internal DrawStats Stats { get; } = new();

    /// <summary>
    /// Must run between raylib's BeginDrawing and EndDrawing. The order matters: the cover search
    /// needs both the new view and the sorted canvases, and the bars go last to hide whatever
    /// spills out of the canvas area.
    /// </summary>
    internal void Draw(World world)
    {
        fonts ??= new FontLibrary(world.Assets, world.Log);
        view = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
        // Clearing to the camera's background is free where a full-window rectangle is not; the bars drawn last
        // put black back around the canvas.
        var camera = FindMainCamera(world);
        // Alpha is forced to 1 so that a translucent camera background still clears to a solid
        // colour.
        RL.ClearBackground(camera != null ? ToRaylib(camera.background with { A = 1 }) : RColor.Black);
        Stats.BeginFrame();
        CollectCanvases(world);
        FindCover(world);
        // A cover on any canvas hides the whole stage, since canvases draw above it.
        if (camera != null && coverCanvas < 0)
        {
            Stats.BeginLayer("stage");
            DrawStage(world, camera);
        }

        // Without a cover, -1 becomes 0 and all canvases draw. With four canvases and the cover in
        // number 2, the loop draws 2 and 3, and only number 2 starts out skipping.
        for (var c = Math.Max(0, coverCanvas); c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            Stats.BeginLayer(canvas.SceneObject.Name);
            skipping = c == coverCanvas;
            DrawCanvasNode(world, canvas.SceneObject);
        }

        skipping = false;

        DrawBars();
    }

    /// <summary>The first active main camera in the loaded scenes, found without allocating.</summary>
    private static Camera? FindMainCamera(World world)
    {
        for (var s = 0; s < world.Scenes.LoadedCount; s++)
        {
            var roots = world.Scenes.LoadedAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindCamera(roots[i]);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first, parent before children, and returns the first match. An inactive
    /// object or one awaiting destruction rules out its whole subtree, and a Canvas ends the search
    /// below it, as its tree is interface.
    /// </summary>
    private static Camera? FindCamera(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyPending)
        {
            return null;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Camera { Enabled: true, isMain: true } camera)
            {
                return camera;
            }

            if (comps[i] is Canvas)
            {
                return null;
            }
        }

        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            var found = FindCamera(ch[i]);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Gathers the visible sprites, sorts them, then maps each from world units to window pixels
    /// with the camera at the centre of the view.
    /// </summary>
    private void DrawStage(World world, Camera camera)
    {
        stageCount = 0;
        for (var s = 0; s < world.Scenes.LoadedCount; s++)
        {
            var roots = world.Scenes.LoadedAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectStage(roots[i]);
            }
        }

        // Span sorting is not stable, so StageOrder falls back on the sequence number to keep
        // equal sorting orders in tree order.
        stage.AsSpan(0, stageCount).Sort(StageOrder);
        var cam = camera.SceneObject.Position;
        var ortho = camera.orthographicSize > 0 ? camera.orthographicSize : 5.4f;
        // orthographicSize is half the visible height in world units. With the fallback of 5.4 and
        // a view 1080 pixels high, 1080 / 10.8 gives 100 pixels per unit.
        var pixelsPerUnit = view.Height / (2 * ortho);
        var cx = view.Left + (view.Width / 2);
        var cy = view.Top + (view.Height / 2);
        for (var i = 0; i < stageCount; i++)
        {
            var r = stage[i].Renderer;
            // Clears the slot once read, so the reused buffer does not hold on to renderers that
            // have since been destroyed.
            stage[i] = default;
            // CollectStage admits only renderers that have a sprite.
            var sprite = r.sprite!;
            var o = r.SceneObject;
            var p = o.Position;
            var scale = o.WorldScale;
            // Negative scale gives a negative size here, which marks mirroring. The absolute sizes
            // below serve for placement and culling.
            var w = sprite.Width / sprite.PixelsPerUnit * scale.X * pixelsPerUnit;
            var h = sprite.Height / sprite.PixelsPerUnit * scale.Y * pixelsPerUnit;
            var x = cx + ((p.X - cam.X) * pixelsPerUnit);
            // World Y grows upwards and window Y downwards, hence the subtraction.
            var y = cy - ((p.Y - cam.Y) * pixelsPerUnit);
            var aw = MathF.Abs(w);
            var ah = MathF.Abs(h);
            // Sprites entirely outside the view are dropped before the texture lookup.
            if (x + (aw / 2) < view.Left || x - (aw / 2) > view.Left + view.Width || y + (ah / 2) < view.Top || y - (ah / 2) > view.Top + view.Height)
            {
                continue;
            }

            if (r.color.A <= 0 || !textures.TryGet(sprite, world, r, out var tex))
            {
                continue;
            }

            // A negative source size makes raylib mirror the picture, while the destination stays
            // positive.
            var src = new Rectangle(0, 0, w < 0 ? -tex.Width : tex.Width, h < 0 ? -tex.Height : tex.Height);
            var dest = new Rectangle(x - (aw / 2), y - (ah / 2), aw, ah);
            Stats.Draw(tex.Id, dest, view, o);
            RL.DrawTexturePro(tex, src, dest, default, 0, ToRaylib(r.color));
        }
    }

    /// <summary>
    /// Appends the enabled sprites of this subtree to the stage buffer, parents before children. An
    /// inactive object hides everything below it.
    /// </summary>
    private void CollectStage(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas)
            {
                // Canvases hold no stage sprites; their trees are the interface.
                return;
            }

            if (comps[i] is SpriteRenderer { Enabled: true, sprite: not null } r)
            {
                if (stageCount == stage.Length)
                {
                    Array.Resize(ref stage, stage.Length * 2);
                }

                // The running count doubles as the sequence number that breaks ties in StageOrder.
                stage[stageCount] = new StageEntry(r.sortingOrder, stageCount, r);
                stageCount++;
            }
        }

        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            CollectStage(ch[i]);
        }
    }

    /// <summary>
    /// Rebuilds the canvas list from the root objects of the loaded scenes, lowest sort order
    /// first. Only roots are examined; anything deeper is reached through its root's tree.
    /// </summary>
    private void CollectCanvases(World world)
    {
        canvases.Clear();
        for (var s = 0; s < world.Scenes.LoadedCount; s++)
        {
            var roots = world.Scenes.LoadedAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponent<Canvas>();
                if (c == null || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                // Stable insertion by sort order: equal orders keep scene order.
                var at = canvases.Count;
                // The strict comparison stops behind equals: adding order 0 to a list of 0, 5, 5
                // steps over both fives and lands after the first 0.
                while (at > 0 && canvases[at - 1].sortOrder > c.sortOrder)
                {
                    at--;
                }

                canvases.Insert(at, c);
            }
        }
    }

    /// <summary>
    /// Finds the opaque picture drawn last that fills the whole canvas area: the stage, the canvases below and
    /// whatever its own canvas draws before it are hidden under it and are not drawn at all.
    /// </summary>
    private void FindCover(World world)
    {
        coverCanvas = -1;
        cover = null;
        // Starting from the topmost canvas means the first hit hides the most.
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var found = LastCover(world, canvases[c].SceneObject);
            if (found != null)
            {
                coverCanvas = c;
                cover = found;
                return;
            }
        }
    }

    /// <summary>
    /// Visits the tree in exactly the reverse of drawing order, so the first object that qualifies
    /// is the last one drawn.
    /// </summary>
    private SceneObject? LastCover(World world, SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        // Children draw after their parent, the last child last; a clipped subtree never fills the window.
        var clipped = o.GetComponent<ScrollView>() is { Enabled: true } || o.GetComponent<RectMask>() is { Enabled: true };
        // Clipping affects only the children. The object's own image is drawn before the clip is
        // pushed, so it is still tested below.
        if (!clipped)
        {
            var ch = o.ChildList;
            for (var i = ch.Count - 1; i >= 0; i--)
            {
                var found = LastCover(world, ch[i]);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return Covers(world, o) ? o : null;
    }

    /// <summary>
    /// Must be stricter than DrawImage: a wrong yes would leave a hole, because everything beneath
    /// is left out. The tint is therefore combined with the button's in the same way, and anything
    /// below full alpha is refused, as is preserveAspect, which can leave margins.
    /// </summary>
    private bool Covers(World world, SceneObject o)
    {
        if (o.GetComponent<Image>() is not { Enabled: true } image)
        {
            return false;
        }

        var tint = image.color;
        if (image.GetComponent<Button>() is { Enabled: true } button)
        {
            tint *= button.CurrentTint;
        }

        if (tint.A < 1 || image.preserveAspect)
        {
            return false;
        }

        // A texture that cannot be loaded would draw nothing, so it cannot cover. An image without
        // a sprite is a plain panel and passes on its tint alone.
        if (image.sprite is { } sprite && (!textures.TryGet(sprite, world, image, out _) || !TextureCache.IsOpaque(sprite)))
        {
            return false;
        }

        var r = ScreenRect(o, out _, out _);
        // Half a pixel of tolerance, so that rounding in the letterbox scale does not disqualify
        // an image meant to fill the canvas.
        const float slack = 0.5f;
        return r.X <= view.Left + slack && r.Y <= view.Top + slack
            && r.X + r.Width >= view.Left + view.Width - slack && r.Y + r.Height >= view.Top + view.Height - slack;
    }

    /// <summary>
    /// Draws one object's components, then its children inside any clip it sets. The walk still
    /// descends while skipping, because the cover may be a descendant.
    /// </summary>
    private void DrawCanvasNode(World world, SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.ComponentList;
        var clips = false;
        RectMask? mask = null;
        // Cleared before the component loop so that the cover's own image is drawn.
        if (skipping && o == cover)
        {
            skipping = false;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectMask { Enabled: true } m:
                    mask = m;
                    break;
                // The skipping cases must stay ahead of the plain Image and Text cases, since the
                // first matching case wins.
                case Image { Enabled: true } image when skipping:
                case Text { Enabled: true } when skipping:
                    Stats.Cull();
                    break;
                case Image { Enabled: true } image:
                    DrawImage(world, image);
                    break;
                case Text { Enabled: true } text:
                    DrawText(text);
                    break;
                case ScrollView { Enabled: true }:
                    clips = true;
                    break;
            }
        }

        // A scroll view shows its content only inside its own rectangle, a mask inside its visible region.
        if (clips)
        {
            // If an object has both a scroll view and a mask, the scroll view's rectangle is used.
            PushClip(ScreenRect(o, out _, out _));
        }
        else if (mask != null)
        {
            var (min, size) = mask.Visible;
            clips = true;
            // The visible region is given by its minimum corner with Y upwards, so its top edge in
            // the window comes from min.Y plus the height.
            PushClip(new Rectangle(view.ScreenX(min.X), view.ScreenY(min.Y + size.Y), size.X * view.Scale, size.Y * view.Scale));
        }

        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            DrawCanvasNode(world, ch[i]);
        }

        if (clips)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Raylib's scissor replaces the previous one instead of nesting, so the intersection is worked
    /// out here. An outer span of 100 to 300 and an inner one of 250 to 400 leave 250 to 300;
    /// regions that do not meet end with zero size, not a negative one. Pair each call with
    /// PopClip.
    /// </summary>
    private void PushClip(Rectangle r)
    {
        if (clipDepth > 0)
        {
            var outer = clipStack[clipDepth - 1];
            var x0 = MathF.Max(r.X, outer.X);
            var y0 = MathF.Max(r.Y, outer.Y);
            var x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width);
            var y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        if (clipDepth == clipStack.Length)
        {
            Array.Resize(ref clipStack, clipStack.Length * 2);
        }

        clipStack[clipDepth++] = r;
        ApplyClip(r);
    }

    private void PopClip()
    {
        clipDepth--;
        if (clipDepth > 0)
        {
            // Restores the enclosing region, already intersected when it was pushed.
            ApplyClip(clipStack[clipDepth - 1]);
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>
    /// Rounds outwards so partly covered edge pixels are kept: X 10.4 with width 20.2 ends at 30.6,
    /// giving a scissor from 10 to 31, 21 pixels wide.
    /// </summary>
    private static void ApplyClip(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        RL.BeginScissorMode(x, y, (int)MathF.Ceiling(r.X + r.Width) - x, (int)MathF.Ceiling(r.Y + r.Height) - y);
    }

    /// <summary>
    /// Marks the button under the pointer as hovered: the last drawn interactable one whose rectangle holds the
    /// point, the same one a press would pick.
    /// </summary>
    internal void UpdateHover(World world, System.Numerics.Vector2 pointer)
    {
        // Input is polled apart from drawing, so the list left by the last Draw may be out of
        // date.
        CollectCanvases(world);
        Button? top = null;
        foreach (var canvas in canvases)
        {
            // Canvases come in drawing order and top carries over between them, so a later canvas
            // overrides an earlier one.
            FindHover(canvas.SceneObject, pointer, ref top);
        }

        if (hovered != top)
        {
            if (hovered != null)
            {
                hovered.IsHovered = false;
            }

            hovered = top;
        }

        if (top != null)
        {
            top.IsHovered = true;
        }
    }

    /// <summary>
    /// Overwrites top at each match. Visiting parents before children follows the drawing order,
    /// which leaves the last drawn match in place.
    /// </summary>
    private static void FindHover(SceneObject o, System.Numerics.Vector2 pointer, ref Button? top)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.GetComponent<Button>() is { Enabled: true, interactable: true } b && o.ContainsPoint(pointer))
        {
            top = b;
        }

        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            FindHover(ch[i], pointer, ref top);
        }
    }

    /// <summary>The object's rectangle in window pixels, and whether it is mirrored on each axis.</summary>
    private Rectangle ScreenRect(SceneObject o, out bool flipX, out bool flipY)
    {
        // A mirrored object has a negative size, so the edges are sorted first: min.X 300 with
        // size.X -100 gives a left edge of 300 - 100 = 200, a width of 100 and flipX true. The
        // larger canvas Y is the top edge in the window.
        var (min, size) = o.WorldRect;
        flipX = size.X < 0;
        flipY = size.Y < 0;
        var left = view.ScreenX(MathF.Min(min.X, min.X + size.X));
        var top = view.ScreenY(MathF.Max(min.Y, min.Y + size.Y));
        return new Rectangle(left, top, MathF.Abs(size.X) * view.Scale, MathF.Abs(size.Y) * view.Scale);
    }

    /// <summary>
    /// Draws nothing for a fully transparent tint, an empty rectangle or a sprite whose texture is
    /// unavailable. An enabled button on the same object multiplies its current tint into the
    /// image's colour.
    /// </summary>
    private void DrawImage(World world, Image image)
    {
        var tint = image.color;
        if (image.GetComponent<Button>() is { Enabled: true } button)
        {
            tint *= button.CurrentTint;
        }

        if (tint.A <= 0)
        {
            return;
        }

        var dest = ScreenRect(image.SceneObject, out var flipX, out var flipY);
        if (dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        var sprite = image.sprite;
        if (sprite == null)
        {
            // An image without a sprite is a plain coloured panel.
            Stats.Draw(0, dest, view, image.SceneObject);
            RL.DrawRectangleRec(dest, ToRaylib(tint));
            return;
        }

        if (!textures.TryGet(sprite, world, image, out var tex))
        {
            return;
        }

        if (image.preserveAspect)
        {
            // Fits the picture inside the rectangle and centres it. A 200x100 texture in a 300x300
            // area has aspect 2, so w is min(300, 600) = 300 and h is 150, with 75 pixels free
            // above and below.
            var aspect = (float)tex.Width / tex.Height;
            var w = MathF.Min(dest.Width, dest.Height * aspect);
            var h = w / aspect;
            dest = new Rectangle(dest.X + ((dest.Width - w) / 2), dest.Y + ((dest.Height - h) / 2), w, h);
        }

        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        Stats.Draw(tex.Id, dest, view, image.SceneObject);
        RL.DrawTexturePro(tex, src, dest, default, 0, ToRaylib(tint));
    }

    /// <summary>
    /// Places the text block vertically and hands the glyphs to DrawTextPass, once for plain text
    /// and five times with an outline.
    /// </summary>
    private void DrawText(Text text)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s) || text.color.A <= 0)
        {
            return;
        }

        var font = fonts!.For(text.display);
        var layout = Layout(text, font);
        var o = text.SceneObject;
        var rect = ScreenRect(o, out _, out _);
        var ws = o.WorldScale;
        // These factors turn font pixels into window pixels. Taking the absolute scale keeps text
        // readable on a mirrored object.
        var kx = text.fontSize * MathF.Abs(ws.X) * view.Scale / font.Size;
        var ky = text.fontSize * MathF.Abs(ws.Y) * view.Scale / font.Size;
        if (kx <= 0 || ky <= 0)
        {
            return;
        }

        var blockHeight = layout.Lines * font.LineHeight * ky;
        // An alignment of 1 is the top and 0 the bottom: a 40-pixel block in a 100-pixel rectangle
        // starts 0, 30 or 60 pixels down for 1, 0.5 and 0.
        var top = rect.Y + ((rect.Height - blockHeight) * (1 - Math.Clamp(text.verticalAlign, 0, 1)));
        var color = ToRaylib(text.color);
        if (text.outline)
        {
            // The outline is four dark copies shifted diagonally, drawn first so the text lies
            // over them. The shift is 5% of the font size, 2 pixels for size 40 at scale 1, and at
            // least one pixel.
            var d = MathF.Max(1, text.fontSize * view.Scale * 0.05f);
            var shade = new RColor((byte)8, (byte)4, (byte)20, (byte)(color.A * 0.85f));
            DrawTextPass(text, font, layout, rect, top, kx, ky, -d, -d, shade);
            DrawTextPass(text, font, layout, rect, top, kx, ky, d, -d, shade);
            DrawTextPass(text, font, layout, rect, top, kx, ky, -d, d, shade);
            DrawTextPass(text, font, layout, rect, top, kx, ky, d, d, shade);
        }

        DrawTextPass(text, font, layout, rect, top, kx, ky, 0, 0, color);
    }

    /// <summary>
    /// Draws the whole string once, shifted by dx and dy. It needs a layout measured for this same
    /// string and font, as the line widths are looked up by line number.
    /// </summary>
    private void DrawTextPass(Text text, BitmapFont font, TextLayout layout, Rectangle rect, float top, float kx, float ky, float dx, float dy, RColor color)
    {
        var s = text.text;
        var line = 0;
        var pen = LineStart(text.alignment, rect, layout.Widths[0] * kx) + dx;
        var baseline = top + (font.Baseline * ky) + dy;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\n')
            {
                line++;
                pen = LineStart(text.alignment, rect, layout.Widths[line] * kx) + dx;
                baseline += font.LineHeight * ky;
                continue;
            }

            // A character the font lacks is left out and takes up no room.
            if (!font.TryGet(c, out var g))
            {
                continue;
            }

            // Glyphs with no picture are not drawn but still move the pen.
            if (g.Source.Width > 0 && g.Source.Height > 0)
            {
                var dest = new Rectangle(pen + (g.OffsetX * kx), baseline + (g.OffsetY * ky), g.Source.Width * kx, g.Source.Height * ky);
                Stats.Draw(font.Texture.Id, dest, view, null);
                RL.DrawTexturePro(font.Texture, g.Source, dest, default, 0, color);
            }

            pen += (g.Advance + font.Spacing) * kx;
        }
    }

    /// <summary>
    /// A line wider than the rectangle is not shrunk: 140 pixels centred in 100 start 20 pixels to
    /// the left of it.
    /// </summary>
    private static float LineStart(TextAlign align, Rectangle rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - width,
        _ => rect.X + ((rect.Width - width) / 2),
    };

    /// <summary>Line count and widths in font pixels, measured again only when the string or the font changes.</summary>
    private TextLayout Layout(Text text, BitmapFont font)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.AddOrUpdate(text, layout);
        }

        var s = text.text;
        // Comparing references avoids reading the characters each frame. An equal string in a new
        // instance is simply measured again.
        if (ReferenceEquals(layout.Source, s) && layout.Font == font)
        {
            return layout;
        }

        layout.Source = s;
        layout.Font = font;
        var lines = 1;
        foreach (var c in s)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        // The array only grows, so it may be longer than Lines; entries past that count are
        // leftovers.
        if (layout.Widths.Length < lines)
        {
            layout.Widths = new float[lines];
        }

        layout.Lines = lines;
        var start = 0;
        var line = 0;
        // Runs one step past the end to close the final line. For "ab\n" it measures 0 to 2 and
        // then the empty range 3 to 3, matching the two lines counted above.
        for (var i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                layout.Widths[line++] = font.Measure(s, start, i);
                start = i + 1;
            }
        }

        return layout;
    }

    /// <summary>
    /// Covers the margins on whichever axis has them. Edges round towards the picture, so a left
    /// margin of 10.3 gets an 11-pixel bar and no sliver shows between; the far bars run past the
    /// window, where the excess is not visible.
    /// </summary>
    private void DrawBars()
    {
        if (view.Left > 0.5f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, MathF.Ceiling(view.Left), view.WindowHeight), RColor.Black);
            RL.DrawRectangleRec(new Rectangle(MathF.Floor(view.Left + view.Width), 0, view.WindowWidth, view.WindowHeight), RColor.Black);
        }

        if (view.Top > 0.5f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, view.WindowWidth, MathF.Ceiling(view.Top)), RColor.Black);
            RL.DrawRectangleRec(new Rectangle(0, MathF.Floor(view.Top + view.Height), view.WindowWidth, view.WindowHeight), RColor.Black);
        }
    }

    /// <summary>
    /// Rounds each channel to the nearest byte and clamps it, as tints can leave the 0 to 1 range:
    /// 0.5 becomes 128 and 1.2 becomes 255.
    /// </summary>
    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Call while the window is still open, as RaylibPlatform does, because textures live in its
    /// graphics context. The fonts are null if nothing was ever drawn.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        fonts?.Dispose();
    }

    /// <summary>
    /// A value type, so filling the stage buffer creates no objects.
    /// </summary>
    private readonly record struct StageEntry(int Order, int Sequence, SpriteRenderer Renderer);

    /// <summary>
    /// The cached measurements of one Text, valid only while Source and Font match what is being
    /// drawn.
    /// </summary>
    private sealed class TextLayout
    {
        public string? Source { get; set; }

        public BitmapFont? Font { get; set; }

        public int Lines { get; set; }

        /// <summary>
        /// Unscaled widths in font pixels, so resizing the window or the text does not call for a
        /// new measurement.
        /// </summary>
        public float[] Widths { get; set; } = new float[2];
    }
}
