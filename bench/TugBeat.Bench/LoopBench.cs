using System.Diagnostics;
using TugBeat.Engine;

namespace TugBeat.Bench;

public readonly record struct Sample(double NsPerFrame, double BytesPerFrame);

/// <summary>Builds a headless world, warms it up, then times frames and counts the bytes they allocate.</summary>
public static class LoopBench
{
    private const int WarmupFrames = 2_000;

    public static Sample Measure(int components, int routines, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(assetRoot: dir, preferencesPath: Path.Combine(dir, "preferences.json"));
            Populate(host, components, routines);
            host.Step(WarmupFrames);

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

    /// <summary>The same work per component, called in a plain loop over an array; ns per call.</summary>
    public static double PlainLoop(int components, int frames)
    {
        var probes = new TickProbe[components];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = new TickProbe();
        }

        for (var f = 0; f < WarmupFrames; f++)
        {
            RunOnce(probes);
        }

        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            RunOnce(probes);
        }

        watch.Stop();
        GC.KeepAlive(probes);
        return watch.Elapsed.TotalNanoseconds / ((double)frames * components);
    }

    private static void RunOnce(TickProbe[] probes)
    {
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i].Work();
        }
    }
}
