using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// A scroll view: drags and the mouse wheel move <see cref="content"/> inside the view's rectangle. The
/// content position is the content object's anchored position, which is what pickers read.
/// </summary>
public sealed class ScrollView : Component, IRectComponent
{
    public SceneObject? content;
    public bool vertical = true;
    public bool horizontal;

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float wheelStep = 60;

    /// <summary>Lowest and highest content position along the scrolling axis; equal values mean no limit.</summary>
    public Vector2 limits;

    /// <summary>Runs whenever the content moves, with the new position.</summary>
    public event Action<Vector2>? ValueChanged;

    public Vector2 ContentPosition
    {
        get => content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (content == null)
            {
                return;
            }

            var v = value;
            if (!horizontal)
            {
                v.X = content.AnchoredPosition.X;
            }

            if (!vertical)
            {
                v.Y = content.AnchoredPosition.Y;
            }

            if (limits.X != limits.Y)
            {
                if (vertical)
                {
                    v.Y = Math.Clamp(v.Y, limits.X, limits.Y);
                }
                else
                {
                    v.X = Math.Clamp(v.X, limits.X, limits.Y);
                }
            }

            if (v == content.AnchoredPosition)
            {
                return;
            }

            content.AnchoredPosition = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Moves the content by a drag of <paramref name="delta"/> canvas units.</summary>
    public void Drag(Vector2 delta) => ContentPosition += delta;
}
