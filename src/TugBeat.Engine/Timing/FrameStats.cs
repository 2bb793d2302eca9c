namespace TugBeat.Engine;

/// <summary>
/// Frame times of a run, for --stats: median, 99th percentile and frames per second. A window counts each frame's real
/// length; a headless run the wall time each frame took to compute, as fast as its virtual clock goes.
/// </summary>
public sealed class FrameStats
{
    // The first frames load textures and JIT the draw path; they say nothing about the steady cost.
    private const int WarmUpFrames = 30;

    private readonly List<double> frameMs = new(1 << 16);
    private int seen;

    /// <summary>Adds one frame's real duration in seconds.</summary>
    public void Add(double seconds)
    {
        if (++seen <= WarmUpFrames || frameMs.Count >= 1 << 22)
        {
            return;
        }

        frameMs.Add(seconds * 1000);
    }

    public int Count => frameMs.Count;

    public double MedianMs => Percentile(0.5);

    public double P99Ms => Percentile(0.99);

    /// <summary>Frames per second over the measured frames.</summary>
    public double Fps
    {
        get
        {
            var total = 0.0;
            foreach (var ms in frameMs)
            {
                total += ms;
            }

            return total > 0 ? frameMs.Count / (total / 1000) : 0;
        }
    }

    /// <summary>Nearest-rank percentile of the measured frames, in milliseconds; 0 when none were measured.</summary>
    public double Percentile(double p)
    {
        if (frameMs.Count == 0)
        {
            return 0;
        }

        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Summary() => Count == 0
        ? "frames: too few to measure"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frames: {Count}, median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms, {Fps:0.0} fps");
}
