/*
 * Applies 2,000 seeded random edits to a tree of 41 scene objects and compares their world getters
 * with a second computation that keeps nothing between calls. The FromRoot helpers are that
 * reference: each recurses up the Parent chain, and PositionFromRoot combines the local position
 * and the scale of the others. They read local values from the objects themselves, except plain
 * local positions, which the test records in a dictionary as it sets them.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests;

/// <summary>
/// World positions, scales and rectangles are kept between reads; after any change to an object or to one of its
/// ancestors they must read exactly what the computation from the root gives.
/// </summary>
public sealed class TransformCacheTests
{
    // The computation from the root, from each object's own local values.
    private static Vector2 RectSizeFromRoot(SceneObject o)
    {
        // A fixed size overrides anchors and size delta, and ends the recursion.
        if (o.FixedRectSize is { } size)
        {
            return size;
        }

        var parentSize = o.Parent is { IsRect: true } p ? RectSizeFromRoot(p) : Vector2.Zero;
        // With a parent 1920 wide, anchors from 0.25 to 0.75 and a size delta of 100, the width is
        // 1920 * 0.5 + 100 = 1060. Under a parent that is no rectangle only the size delta counts.
        return (parentSize * (o.AnchorMax - o.AnchorMin)) + o.SizeDelta;
    }

    private static Vector3 LocalFromRoot(SceneObject o, Vector3 plainLocal)
    {
        if (!o.IsRect)
        {
            return plainLocal;
        }

        var reference = Vector2.Zero;
        if (o.Parent is { IsRect: true } p)
        {
            var size = RectSizeFromRoot(p);
            // The anchor point measured from the parent's pivot: for a width of 200, pivot 0.5 and
            // both anchors at 1 it is -100 + 200 = 100, the right edge.
            reference = (-size * p.Pivot) + (size * Vector2.Lerp(o.AnchorMin, o.AnchorMax, o.Pivot));
        }

        var xy = reference + o.AnchoredPosition;
        // Anchors decide only X and Y; Z stays the recorded one, even for a rectangle.
        return new Vector3(xy.X, xy.Y, plainLocal.Z);
    }

    private static Vector3 ScaleFromRoot(SceneObject o) => o.Parent == null ? o.LocalScale : ScaleFromRoot(o.Parent) * o.LocalScale;

    private static Vector3 PositionFromRoot(SceneObject o, Dictionary<SceneObject, Vector3> plainLocal)
    {
        var local = LocalFromRoot(o, plainLocal[o]);
        // The parent's scale stretches the offset; the object's own scale does not move it.
        return o.Parent == null ? local : PositionFromRoot(o.Parent, plainLocal) + (ScaleFromRoot(o.Parent) * local);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void After_random_changes_every_world_value_equals_the_computation_from_the_root(int seed)
    {
        // The seed fixes the sequence of edits, so a failing case can be run again.
        var random = new Random(seed);
        // Gives a value between -range and range: a draw of 0.25 with range 300 becomes -150.
        float F(float range) => (float)((random.NextDouble() * 2) - 1) * range;
        Vector2 V2(float range) => new(F(range), F(range));

        // Plain (non-rectangle) local positions are the one value the getter does not hand back as it was set.
        var plainLocal = new Dictionary<SceneObject, Vector3>();
        var all = new List<SceneObject>();
        var root = new SceneObject("Canvas") { IsRect = true, FixedRectSize = new Vector2(1920, 1080) };
        plainLocal[root] = Vector3.Zero;
        all.Add(root);
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("N" + i) { IsRect = random.Next(4) != 0 };
            plainLocal[o] = Vector3.Zero;
            // The parent is drawn from objects already made, so the tree has no cycle and the
            // canvas is its only root.
            o.SetParent(all[random.Next(all.Count)]);
            all.Add(o);
        }

        for (var step = 0; step < 2_000; step++)
        {
            var o = all[random.Next(all.Count)];
            switch (random.Next(10))
            {
                case 0: o.AnchorMin = new Vector2(random.NextSingle(), random.NextSingle()); break;
                case 1: o.AnchorMax = new Vector2(random.NextSingle(), random.NextSingle()); break;
                case 2: o.Pivot = new Vector2(random.NextSingle(), random.NextSingle()); break;
                case 3: o.AnchoredPosition = V2(300); break;
                case 4: o.SizeDelta = V2(200); break;
                case 5: o.LocalScale = new Vector3(F(2), F(2), 1); break;
                case 6:
                    if (!o.IsRect)
                    {
                        plainLocal[o] = new Vector3(F(50), F(50), F(5));
                        o.LocalPosition = plainLocal[o];
                    }
                    else
                    {
                        o.OffsetMin = V2(100);
                    }

                    break;
                case 7:
                    var target = all[random.Next(all.Count)];
                    // Moving an object under itself or its own descendant would make a cycle, on
                    // which the recursive helpers would not end.
                    if (target != o && !target.IsDescendantOf(o) && o != root)
                    {
                        o.SetParent(target);
                    }

                    break;
                case 8:
                    if (o != root)
                    {
                        o.IsRect = !o.IsRect;
                        if (!o.IsRect)
                        {
                            // Once the object turns plain, its position no longer follows from
                            // anchors, so the reference adopts what the getter now gives.
                            plainLocal[o] = o.LocalPosition;
                        }
                    }

                    break;
                default: o.SetRectSize(V2(400)); break;
            }

            // Read a few objects now and then, so that some values are cached when the next change lands.
            if (random.Next(3) == 0)
            {
                for (var k = 0; k < 5; k++)
                {
                    var r = all[random.Next(all.Count)];
                    _ = r.WorldRect;
                }
            }

            // The last step is named separately because 1,999 is not a multiple of 50.
            if (step % 50 == 0 || step == 1_999)
            {
                foreach (var x in all)
                {
                    var size = RectSizeFromRoot(x);
                    var scale = ScaleFromRoot(x);
                    var position = PositionFromRoot(x, plainLocal);
                    var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
                    // These comparisons are exact, so the helpers must also match the engine's
                    // rounding; an equal formula in another order could differ in the last bits.
                    Assert.Equal(size, x.RectSize);
                    Assert.Equal(scale, x.WorldScale);
                    Assert.Equal(position, x.Position);
                    // The corner lies pivot times the scaled size before the position: 100 - 200 *
                    // 0.25 = 50. Scales can be negative, and the size then keeps its sign.
                    Assert.Equal((new Vector2(position.X, position.Y) - (scaled * x.Pivot), scaled), x.WorldRect);
                }
            }
        }
    }
}
