namespace TugBeat.Analysis;

/// <summary>
/// Runs a frame-by-frame pass over a song on every core: the frames are cut into runs, each run handed to
/// <c>body(from, to)</c> on a worker (which reads the frame before <c>from</c> again for its rises), a batch of runs
/// at a time, so the caller's thread hears progress and cancellation between batches.
/// </summary>
internal static class FrameBatches
{
    private const int Run = 2048;

    public static void ForEach(int frames, Action<int, int> body, Action<double>? progress, CancellationToken cancel)
    {
        var runs = (frames + Run - 1) / Run;
        var batch = Math.Max(1, Environment.ProcessorCount);
        var options = new ParallelOptions { CancellationToken = cancel };
        for (var first = 0; first < runs; first += batch)
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Invoke((double)first / Math.Max(1, runs));
            var last = Math.Min(runs, first + batch);
            Parallel.For(first, last, options, r => body(r * Run, Math.Min(frames, (r + 1) * Run)));
        }
    }
}
