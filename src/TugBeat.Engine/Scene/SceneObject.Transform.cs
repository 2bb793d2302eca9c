using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// Transform and layout rectangle. Canvas objects (<see cref="IsRect"/>) place their pivot relative to an
/// anchor point in the parent's rectangle; stage objects keep a plain local position. Y points up in both.
/// </summary>
public sealed partial class SceneObject
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 localScale = Vector3.One;
    private bool isRect;
    private Vector2? fixedRectSize;

    // World values, computed on first read and kept until this object or an ancestor changes: the renderer and
    // every arrow read them each frame, and recomputing them from the root cost about depth squared.
    private bool worldDirty = true;
    private Vector2 cachedRectSize;
    private Vector3 cachedWorldScale;
    private Vector3 cachedPosition;

    /// <summary>True for objects laid out by a rectangle (everything on a canvas).</summary>
    public bool IsRect { get => isRect; set => Set(ref isRect, value); }

    /// <summary>Set on a canvas root: its rectangle is the canvas reference size, whatever its anchors say.</summary>
    public Vector2? FixedRectSize { get => fixedRectSize; set => Set(ref fixedRectSize, value); }

    public Vector3 LocalScale { get => localScale; set => Set(ref localScale, value); }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Back to the transform of a newly made object (a pooled copy is reused; its template's values follow).</summary>
    internal void ResetTransform()
    {
        anchorMin = new Vector2(0.5f, 0.5f);
        anchorMax = new Vector2(0.5f, 0.5f);
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(100, 100);
        localScale = Vector3.One;
        isRect = false;
        fixedRectSize = null;
        localPosition = Vector3.Zero;
        worldDirty = false;
        InvalidateWorld();
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        InvalidateWorld();
    }

    /// <summary>
    /// Marks the cached world values of this object and everything below it stale. A stale object's descendants are
    /// all stale too (a value is only computed after its parent's), so the walk stops at the first one already stale.
    /// </summary>
    private void InvalidateWorld()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].InvalidateWorld();
        }
    }

    /// <summary>Recomputes the cached world values, parents first, if anything they depend on changed.</summary>
    private void EnsureWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        var parent = Parent;
        if (parent == null)
        {
            cachedRectSize = fixedRectSize ?? sizeDelta;
            cachedWorldScale = localScale;
            cachedPosition = isRect ? new Vector3(anchoredPosition.X, anchoredPosition.Y, localPosition.Z) : localPosition;
        }
        else
        {
            parent.EnsureWorld();
            var parentIsRect = parent.isRect;
            var parentSize = parentIsRect ? parent.cachedRectSize : Vector2.Zero;
            cachedRectSize = fixedRectSize ?? ((parentSize * (anchorMax - anchorMin)) + sizeDelta);
            cachedWorldScale = parent.cachedWorldScale * localScale;
            cachedPosition = parent.cachedPosition + (parent.cachedWorldScale * LocalPositionUnder(parentIsRect, parentSize, parent.pivot));
        }

        worldDirty = false;
    }

    private Vector3 LocalPositionUnder(bool parentIsRect, Vector2 parentSize, Vector2 parentPivot)
    {
        if (!isRect)
        {
            return localPosition;
        }

        var xy = (parentIsRect ? AnchorReference(parentSize, parentPivot) : Vector2.Zero) + anchoredPosition;
        return new Vector3(xy.X, xy.Y, localPosition.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + (sizeDelta * pivot);
            InvalidateWorld();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + (sizeDelta * pivot);
            InvalidateWorld();
        }
    }

    /// <summary>Width and height of the rectangle: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 RectSize
    {
        get
        {
            EnsureWorld();
            return cachedRectSize;
        }
    }

    private Vector2 ParentRectSize => Parent is { IsRect: true } p ? p.RectSize : Vector2.Zero;

    /// <summary>Sets the size so that <see cref="RectSize"/> becomes <paramref name="size"/> under the current anchors.</summary>
    public void SetRectSize(Vector2 size)
    {
        SizeDelta = size - (ParentRectSize * (anchorMax - anchorMin));
    }

    /// <summary>Where the anchor reference point lies, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentSize * parentPivot;
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return parentMin + (parentSize * anchor);
    }

    private Vector2 AnchorReference() =>
        Parent is { IsRect: true } p ? AnchorReference(p.RectSize, p.pivot) : Vector2.Zero;

    /// <summary>The pivot's position relative to the parent's pivot (before the parent's scale).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (!isRect)
            {
                return localPosition;
            }

            var xy = AnchorReference() + anchoredPosition;
            return new Vector3(xy.X, xy.Y, localPosition.Z);
        }

        set
        {
            if (!isRect)
            {
                localPosition = value;
                InvalidateWorld();
                return;
            }

            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            localPosition = new Vector3(0, 0, value.Z);
            InvalidateWorld();
        }
    }

    /// <summary>
    /// Sets only the local Y, exactly as setting <see cref="LocalPosition"/> to the current one with a new Y does, with
    /// the anchor reference found once: a rising arrow's tween does this every frame.
    /// </summary>
    public void SetLocalY(float y)
    {
        if (!isRect)
        {
            localPosition = new Vector3(localPosition.X, y, localPosition.Z);
            InvalidateWorld();
            return;
        }

        var reference = AnchorReference();
        anchoredPosition = new Vector2(reference.X + anchoredPosition.X, y) - reference;
        localPosition = new Vector3(0, 0, localPosition.Z);
        InvalidateWorld();
    }

    /// <summary>The scale from this object's local units to world (or canvas) units.</summary>
    public Vector3 WorldScale
    {
        get
        {
            EnsureWorld();
            return cachedWorldScale;
        }
    }

    /// <summary>The pivot's position in world units (stage) or canvas units (canvas objects, origin at the canvas centre).</summary>
    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return cachedPosition;
        }

        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            var s = Parent.WorldScale;
            var d = value - Parent.Position;
            LocalPosition = new Vector3(Safe(d.X, s.X), Safe(d.Y, s.Y), Safe(d.Z, s.Z));
        }
    }

    private static float Safe(float d, float s) => s == 0 ? 0 : d / s;

    /// <summary>The rectangle's lower-left corner and size in world (canvas) units, scale applied.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            EnsureWorld();
            var size = cachedRectSize;
            var scale = cachedWorldScale;
            var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
            var p = cachedPosition;
            var min = new Vector2(p.X, p.Y) - (scaled * pivot);
            return (min, scaled);
        }
    }

    /// <summary>Whether a point in world (canvas) units falls inside the rectangle, mirrored scales included.</summary>
    public bool ContainsPoint(Vector2 point)
    {
        var (min, size) = WorldRect;
        var x0 = Math.Min(min.X, min.X + size.X);
        var x1 = Math.Max(min.X, min.X + size.X);
        var y0 = Math.Min(min.Y, min.Y + size.Y);
        var y1 = Math.Max(min.Y, min.Y + size.Y);
        return point.X >= x0 && point.X <= x1 && point.Y >= y0 && point.Y <= y1;
    }
}
