using System.Diagnostics;
using TugBeat.Engine;

namespace TugBeat.Bench;

/// <summary>
/// The shape of a battle's busiest frames: the same world as the loop bench, with one object spawned under a lane
/// and the oldest spawned one destroyed every frame. Quiet frames of the same world are timed alongside.
/// </summary>
public static class ChurnBench
{
    private const int Lanes = 4;
    private const int Live = 12;

    /// <summary>ns per frame: (quiet, churning) for a world of <paramref name="components"/> ticking components.</summary>
    public static (double Quiet, double Churn) Measure(int components, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-bench", Guid.NewGuid().ToString("N"));
        try
        {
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
                var o = new SceneObject("Spawned");
                o.AddComponent(new TickProbe());
                o.SetParent(lanes[n++ * 7 % Math.Min(Lanes, lanes.Count)]);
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

            var quiet = Stopwatch.StartNew();
            host.Step(frames);
            quiet.Stop();
            var churn = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                Churn();
            }

            churn.Stop();
            return (quiet.Elapsed.TotalNanoseconds / frames, churn.Elapsed.TotalNanoseconds / frames);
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
