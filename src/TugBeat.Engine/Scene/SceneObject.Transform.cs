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

    /// <summary>True for objects laid out by a rectangle (everything on a canvas).</summary>
    public bool IsRect { get; set; }

    /// <summary>Set on a canvas root: its rectangle is the canvas reference size, whatever its anchors say.</summary>
    public Vector2? FixedRectSize { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + (sizeDelta * pivot);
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
        }
    }

    /// <summary>Width and height of the rectangle: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (FixedRectSize is { } fixedSize)
            {
                return fixedSize;
            }

            var parentSize = Parent is { IsRect: true } p ? p.RectSize : Vector2.Zero;
            return (parentSize * (anchorMax - anchorMin)) + sizeDelta;
        }
    }

    /// <summary>Sets the size so that <see cref="RectSize"/> becomes <paramref name="size"/> under the current anchors.</summary>
    public void SetRectSize(Vector2 size)
    {
        var parentSize = Parent is { IsRect: true } p ? p.RectSize : Vector2.Zero;
        sizeDelta = size - (parentSize * (anchorMax - anchorMin));
    }

    /// <summary>Where the anchor reference point lies, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not { IsRect: true } p)
        {
            return Vector2.Zero;
        }

        var size = p.RectSize;
        var parentMin = -size * p.pivot;
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return parentMin + (size * anchor);
    }

    /// <summary>The pivot's position relative to the parent's pivot (before the parent's scale).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (!IsRect)
            {
                return localPosition;
            }

            var xy = AnchorReference() + anchoredPosition;
            return new Vector3(xy.X, xy.Y, localPosition.Z);
        }

        set
        {
            if (!IsRect)
            {
                localPosition = value;
                return;
            }

            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            localPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>The scale from this object's local units to world (or canvas) units.</summary>
    public Vector3 WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>The pivot's position in world units (stage) or canvas units (canvas objects, origin at the canvas centre).</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.Position + (Parent.WorldScale * LocalPosition);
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
            var size = RectSize;
            var scale = WorldScale;
            var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
            var p = Position;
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
