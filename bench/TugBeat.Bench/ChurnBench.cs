using System.Diagnostics;
using TugBeat.Engine;

namespace TugBeat.Bench;

/// <summary>
/// The shape of a battle's busiest frames: the same world as the loop bench, with one object spawned under a lane
/// and the oldest spawned one destroyed every frame. Quiet frames of the same world are timed alongside. The spawned
/// object is made afresh, or taken from its template's pool as the battle takes its arrows and popups.
/// </summary>
public static class ChurnBench
{
    private const int Lanes = 4;
    private const int Live = 12;

    /// <summary>ns per frame: (quiet, churning) for a world of <paramref name="components"/> ticking components.</summary>
    public static (double Quiet, double Churn) Measure(int components, int frames, bool pooled = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-bench", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Templates"));
            File.WriteAllText(Path.Combine(dir, "Templates", "Spawned.json"), """{"name": "Spawned", "components": [{"type": "TickProbe"}]}""");
            using var host = new HeadlessHost(assetRoot: dir, preferencesPath: Path.Combine(dir, "preferences.json"));
            var root = host.Spawn("Bench");
            var lanes = new List<SceneObject>();
            SceneObject? lane = null;
            for (var i = 0; i < components; i++)
            {
                if (i % 10 == 0)
                {
                    lane = new SceneObject("Lane" + (i / 10));
                    lane.SetParent(root);
                    lanes.Add(lane);
                }

                var o = new SceneObject("Item" + i);
                o.SetParent(lane);
                o.AddComponent(new TickProbe());
            }

            var spawned = new Queue<SceneObject>();
            var n = 0;
            void Churn()
            {
                var lane = lanes[n++ * 7 % Math.Min(Lanes, lanes.Count)];
                SceneObject o;
                if (pooled)
                {
                    o = host.World.Templates.Take("Templates/Spawned", lane);
                }
                else
                {
                    o = new SceneObject("Spawned");
                    o.AddComponent(new TickProbe());
                    o.SetParent(lane);
                }

                spawned.Enqueue(o);
                if (spawned.Count > Live)
                {
                    spawned.Dequeue().Destroy();
                }

                host.Step();
            }

            var warm = Stopwatch.StartNew();
            // Long enough for every method on the spawning path to reach its optimised code.
            while (warm.Elapsed < TimeSpan.FromSeconds(1) || n < 40_000)
            {
                Churn();
            }

            // Quiet and churning frames in alternating blocks, so a burst of load on a shared machine falls on both
            // alike; each kind's time is the median over its blocks.
            const int Block = 500;
            var quietBlocks = new List<double>();
            var churnBlocks = new List<double>();
            var clock = new Stopwatch();
            for (var done = 0; done < frames; done += Block)
            {
                clock.Restart();
                host.Step(Block);
                quietBlocks.Add(clock.Elapsed.TotalNanoseconds / Block);
                clock.Restart();
                for (var f = 0; f < Block; f++)
                {
                    Churn();
                }

                churnBlocks.Add(clock.Elapsed.TotalNanoseconds / Block);
            }

            return (Stats.Median(quietBlocks), Stats.Median(churnBlocks));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
