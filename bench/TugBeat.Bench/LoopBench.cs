using System.Diagnostics;
using TugBeat.Engine;

namespace TugBeat.Bench;

public readonly record struct Sample(double NsPerFrame, double BytesPerFrame);

/// <summary>Builds a headless world, warms it up, then times frames and counts the bytes they allocate.</summary>
public static class LoopBench
{
    private const int WarmupFrames = 2_000;

    // Long enough for the runtime to finish re-compiling the hot loops with full optimisation.
    private static readonly TimeSpan WarmupTime = TimeSpan.FromMilliseconds(300);

    public static Sample Measure(int components, int routines, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(assetRoot: dir, preferencesPath: Path.Combine(dir, "preferences.json"));
            Populate(host, components, routines);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < WarmupTime || host.World.Time.FrameCount < WarmupFrames)
            {
                host.Step();
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            host.Step(frames);
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return new Sample(watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>Lanes of ten objects under one root, the shape of a battle's arrows under their lanes.</summary>
    private static void Populate(HeadlessHost host, int components, int routines)
    {
        var root = host.Spawn("Bench");
        SceneObject? lane = null;
        for (var i = 0; i < components; i++)
        {
            if (i % 10 == 0)
            {
                lane = new SceneObject("Lane" + (i / 10));
                lane.SetParent(root);
            }

            var o = new SceneObject("Item" + i);
            o.SetParent(lane);
            var probe = new TickProbe();
            if (i < routines)
            {
                // Half wait a frame, half a few game seconds.
                probe.routineSeconds = i % 2 == 0 ? 0 : 0.5 + (i % 5);
            }

            o.AddComponent(probe);
        }
    }

    /// <summary>
    /// The same work per component in a plain loop over an array; ns per call. Virtual: through the base type, as
    /// the engine must call a hook; direct: on the sealed class, which lets the compiler inline the body.
    /// </summary>
    public static double PlainLoop(int components, int frames, bool virtualCall)
    {
        var probes = new TickProbe[components];
        var asBase = new BenchBehaviour[components];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = new TickProbe();
            asBase[i] = probes[i];
        }

        var warm = Stopwatch.StartNew();
        for (var f = 0; f < WarmupFrames || warm.Elapsed < WarmupTime; f++)
        {
            RunOnce(probes, asBase, virtualCall);
        }

        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            RunOnce(probes, asBase, virtualCall);
        }

        watch.Stop();
        GC.KeepAlive(probes);
        return watch.Elapsed.TotalNanoseconds / ((double)frames * components);
    }

    private static void RunOnce(TickProbe[] probes, BenchBehaviour[] asBase, bool virtualCall)
    {
        if (virtualCall)
        {
            for (var i = 0; i < asBase.Length; i++)
            {
                asBase[i].Work();
            }
        }
        else
        {
            for (var i = 0; i < probes.Length; i++)
            {
                probes[i].Work();
            }
        }
    }
}
