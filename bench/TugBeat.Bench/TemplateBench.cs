using System.Diagnostics;
using TugBeat.Engine;

namespace TugBeat.Bench;

/// <summary>
/// Instantiates the game's own arrow and combo popup templates, as a battle does, in batches: built from the template
/// each time, or taken from the template's warm pool (every copy of the batch destroyed and parked before the next).
/// </summary>
public static class TemplateBench
{
    private const int Batch = 200;

    /// <summary>µs and bytes per instance, medians over the batches.</summary>
    public static (double Micros, double Bytes) Measure(string path, bool onCanvas, int batches, bool pooled = false)
    {
        // Components are found among the loaded assemblies; make sure the game's is one of them.
        _ = typeof(TugBeat.Battle.DirectionItem).Assembly;
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(assetRoot: Path.Combine(AppContext.BaseDirectory, "assets"), preferencesPath: Path.Combine(dir, "preferences.json"));
            host.World.Templates.Pooling = pooled;
            var parent = host.Spawn("Parent");
            parent.IsRect = onCanvas;
            var micros = new List<double>();
            var bytes = new List<double>();
            var made = new List<SceneObject>(Batch);
            void Run()
            {
                for (var i = 0; i < Batch; i++)
                {
                    made.Add(pooled ? host.World.Templates.Take(path, parent) : host.World.Templates.Instantiate(path, parent));
                }
            }

            void DestroyAll()
            {
                foreach (var o in made)
                {
                    o.Destroy();
                }

                made.Clear();
                host.Step();
            }

            // A batch takes well under a millisecond, and the runtime swaps in optimised code only after a method has
            // been called for a while (about 100 ms without new methods to compile): untimed batches for a second
            // first, so what is timed is the code a long battle runs, not its first compiled form.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1))
            {
                Run();
                DestroyAll();
            }

            for (var b = 0; b < batches; b++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                Run();
                watch.Stop();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                micros.Add(watch.Elapsed.TotalMicroseconds / Batch);
                bytes.Add((double)allocated / Batch);
                DestroyAll();
            }

            return (Stats.Median(micros), Stats.Median(bytes));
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
