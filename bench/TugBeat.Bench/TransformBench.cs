/*
 * Times how much a layout read costs when nothing changed against when an ancestor moved. Measure
 * builds a parent chain of nested rectangles, runs both access patterns once untimed, then times
 * each in its own loop and divides by the read count, so reads must be above zero.
 */
using System.Diagnostics;
using System.Numerics;
using TugBeat.Engine;

namespace TugBeat.Bench;

/// <summary>Reads the world rectangle of the deepest object of a chain of canvas rectangles.</summary>
public static class TransformBench
{
    /// <summary>ns per read: unchanged (what the renderer does for a still widget), and after the chain's root moved.</summary>
    public static (double Still, double RootMoved) Measure(int depth, int reads)
    {
        var root = new SceneObject("Canvas") { IsRect = true, FixedRectSize = new Vector2(1920, 1080) };
        var leaf = root;
        for (var i = 0; i < depth; i++)
        {
            // Stretched anchors, an off-centre pivot, an offset and a scale near 1 give each level
            // real arithmetic on its parent's rectangle. With depth 0 the root itself is read.
            var o = new SceneObject("Level" + i)
            {
                IsRect = true,
                AnchorMin = new Vector2(0.1f, 0.2f),
                AnchorMax = new Vector2(0.9f, 0.7f),
                Pivot = new Vector2(0.3f, 0.6f),
                AnchoredPosition = new Vector2(i, -i),
                SizeDelta = new Vector2(-4, 6),
                LocalScale = new Vector3(1.01f, 0.99f, 1),
            };
            o.SetParent(leaf);
            leaf = o;
        }

        // This untimed pass runs both patterns first, so first-call costs stay out of the figures.
        // It ends on a read, so the still loop starts with no move pending.
        var sink = 0f;
        for (var i = 0; i < reads; i++)
        {
            sink += leaf.WorldRect.Min.X;
            root.AnchoredPosition = new Vector2(i & 7, 0);
            sink += leaf.WorldRect.Min.X;
        }

        var still = Stopwatch.StartNew();
        for (var i = 0; i < reads; i++)
        {
            sink += leaf.WorldRect.Min.X;
        }

        still.Stop();
        var moved = Stopwatch.StartNew();
        for (var i = 0; i < reads; i++)
        {
            // The mask cycles X through 0 to 7, so successive iterations assign different
            // positions. The moved figure includes this assignment.
            root.AnchoredPosition = new Vector2(i & 7, 0);
            sink += leaf.WorldRect.Min.X;
        }

        moved.Stop();
        // Using the sum keeps the reads from being dropped as dead code.
        GC.KeepAlive(sink);
        return (still.Elapsed.TotalNanoseconds / reads, moved.Elapsed.TotalNanoseconds / reads);
    }
}
