namespace TugBeat.Library;

/// <summary>
/// Where a song's preview starts: the loudest, busiest stretch of <see cref="Seconds"/> that starts on a bar (every
/// fourth beat found), clear of the last seconds so the preview never runs into the end. Loud is the mean level; busy
/// is how much the level moves from one tenth of a second to the next (drums, stabs), so a held pad loses to a chorus.
/// </summary>
public static class PreviewPoint
{
    public const double Seconds = 15;

    private const double Block = 0.1;

    public const int BeatsPerBar = 4;

    /// <summary>The start of the preview, in seconds; 0 for a song shorter than a preview or with no bars found.</summary>
    public static double Choose(ReadOnlySpan<float> mono, int sampleRate, IReadOnlyList<double> beats)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var seconds = (double)mono.Length / Math.Max(1, sampleRate);
        if (sampleRate <= 0 || seconds <= Seconds + 1 || beats.Count < BeatsPerBar)
        {
            return 0;
        }

        var perBlock = (int)(sampleRate * Block);
        var blocks = mono.Length / perBlock;
        var level = new double[blocks];
        for (var b = 0; b < blocks; b++)
        {
            double sum = 0;
            foreach (var s in mono.Slice(b * perBlock, perBlock))
            {
                sum += s * s;
            }

            level[b] = Math.Sqrt(sum / perBlock);
        }

        // Running sums, so each bar's window costs two look-ups.
        var loud = new double[blocks + 1];
        var busy = new double[blocks + 1];
        for (var b = 0; b < blocks; b++)
        {
            loud[b + 1] = loud[b] + level[b];
            busy[b + 1] = busy[b] + (b == 0 ? 0 : Math.Abs(level[b] - level[b - 1]));
        }

        var window = (int)(Seconds / Block);
        var best = 0.0;
        var bestScore = double.NegativeInfinity;
        for (var i = 0; i < beats.Count; i += BeatsPerBar)
        {
            var start = (int)(beats[i] / Block);
            if (start < 0 || start + window > blocks)
            {
                continue;
            }

            var score = ((loud[start + window] - loud[start]) + (2 * (busy[start + window] - busy[start]))) / window;
            if (score > bestScore)
            {
                bestScore = score;
                best = beats[i];
            }
        }

        return Math.Round(best, 3);
    }
}
