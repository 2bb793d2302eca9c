using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// Shows what lies below it only inside its own rectangle less the insets, so a tree of widgets can move through
/// a region of the screen without being drawn over what sits beside it.
/// </summary>
public sealed class RectMask : Component, IRectComponent
{
    /// <summary>Canvas units cut off the bottom of the rectangle.</summary>
    public float bottom;

    /// <summary>Canvas units cut off the top of the rectangle.</summary>
    public float top;

    /// <summary>The region that shows, lower-left corner and size in canvas units.</summary>
    public (Vector2 Min, Vector2 Size) Visible
    {
        get
        {
            var (min, size) = SceneObject.WorldRect;
            var x0 = Math.Min(min.X, min.X + size.X);
            var y0 = Math.Min(min.Y, min.Y + size.Y);
            var w = Math.Abs(size.X);
            var h = Math.Max(0, Math.Abs(size.Y) - bottom - top);
            return (new Vector2(x0, y0 + bottom), new Vector2(w, h));
        }
    }
}
