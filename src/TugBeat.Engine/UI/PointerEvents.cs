/*
 * Turns each frame's pointer state into button clicks and scroll movement. Process remembers the
 * pressed button, the dragged view and the last pointer position between calls, so a release acts
 * on what an earlier press stored. Hit tests go through TopMost, which compares root canvases by
 * sort order and has LastHit search each one's tree.
 */
using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// Turns the pointer into clicks: a press picks the top-most interactable button under the pointer (the last
/// drawn), and a release over the same button clicks it. Drags and the wheel move the scroll view under it.
/// </summary>
internal sealed class PointerEvents
{
    private Button? pressed;
    private ScrollView? dragging;
    private Vector2 lastPointer;

    internal void Process(World world)
    {
        var input = world.Input;
        var p = input.PointerPosition;
        if (input.IsMouseDown(MouseButton.Left))
        {
            pressed = TopMost<Button>(world, p, b => b.interactable);
            if (pressed != null)
            {
                pressed.IsPressed = true;
            }

            // A press that lands on a button starts no drag, so at most one of the two fields is
            // set.
            dragging = pressed == null ? TopMost<ScrollView>(world, p, _ => true) : null;
            lastPointer = p;
        }
        else if (input.IsMouseHeld(MouseButton.Left) && dragging != null)
        {
            dragging.Drag(p - lastPointer);
            lastPointer = p;
        }

        // Tested apart from the press, so a press and release reported in one frame still click.
        if (input.IsMouseUp(MouseButton.Left))
        {
            var b = pressed;
            // Cleared before Click runs, so a listener that throws leaves no stale press behind.
            pressed = null;
            dragging = null;
            if (b != null)
            {
                b.IsPressed = false;
                if (b.IsActiveAndEnabled && b.SceneObject.ContainsPoint(p))
                {
                    b.Click();
                }
            }
        }

        if (input.WheelDelta != 0)
        {
            var sv = TopMost<ScrollView>(world, p, _ => true);
            sv?.Drag(new Vector2(0, -input.WheelDelta * sv.wheelStep));
        }
    }

    /// <summary>The last-drawn active component of type T whose rectangle holds the point.</summary>
    internal static T? TopMost<T>(World world, Vector2 point, Func<T, bool> accept)
        where T : Component
    {
        T? best = null;
        var bestCanvas = int.MinValue;
        for (var s = 0; s < world.Scenes.LoadedCount; s++)
        {
            foreach (var root in world.Scenes.LoadedAt(s).Roots)
            {
                var canvas = root.GetComponent<Canvas>();
                // Equal orders pass, so the later root wins a tie: with hits on orders 0, 5, 5 and
                // 2, the second 5 is returned. A canvas without a hit hides nothing below it.
                if (canvas == null || !root.ActiveInHierarchy || canvas.sortOrder < bestCanvas)
                {
                    continue;
                }

                var found = LastHit(root, point, accept);
                if (found != null)
                {
                    best = found;
                    bestCanvas = canvas.sortOrder;
                }
            }
        }

        return best;
    }

    private static T? LastHit<T>(SceneObject o, Vector2 point, Func<T, bool> accept)
        where T : Component
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        T? hit = null;
        var c = o.GetComponent<T>();
        if (c != null && c.Enabled && accept(c) && o.ContainsPoint(point))
        {
            hit = c;
        }

        // Children are searched even when the parent misses the point, and a later hit replaces an
        // earlier one, following draw order.
        foreach (var ch in o.ChildList)
        {
            var h = LastHit(ch, point, accept);
            if (h != null)
            {
                hit = h;
            }
        }

        return hit;
    }
}
