namespace TugBeat.Engine.Tests;

/// <summary>
/// Whether an object is destroyed or being destroyed, itself or through an ancestor, is kept as the tree changes
/// (tweens read it every frame); after any destroy, move or frame's end it must read what a walk to the root gives.
/// </summary>
public sealed class GoneFlagTests
{
    private static bool GoneByWalk(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsDestroyed || p.IsDestroyPending)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_random_destroys_and_moves_the_kept_flag_equals_the_walk_to_the_root(int seed)
    {
        var random = new Random(seed);
        using var host = new HeadlessHost();
        var all = new List<SceneObject> { host.Spawn("Root") };
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("N" + i);
            o.SetParent(all[random.Next(all.Count)]);
            all.Add(o);
        }

        var gone = 0;
        for (var step = 0; step < 600; step++)
        {
            var o = all[random.Next(all.Count)];
            switch (random.Next(6))
            {
                case 0:
                    o.Destroy();
                    break;
                case 1:
                case 2:
                    // Moved under another object, or out from under a destroyed one, when that makes no cycle.
                    var to = all[random.Next(all.Count)];
                    if (to != o && !to.IsDescendantOf(o) && !o.IsDestroyed && !to.IsDestroyed)
                    {
                        o.SetParent(to);
                    }

                    break;
                case 3:
                    var child = new SceneObject("New" + step);
                    if (!o.IsDestroyed)
                    {
                        child.SetParent(o);
                        all.Add(child);
                    }

                    break;
                default:
                    host.Step();
                    break;
            }

            foreach (var n in all)
            {
                Assert.Equal(GoneByWalk(n), n.GoneInHierarchy);
                gone += n.GoneInHierarchy ? 1 : 0;
            }
        }

        Assert.True(gone > 100, "the random edits destroyed almost nothing");
    }
}
