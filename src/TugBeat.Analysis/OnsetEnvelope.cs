namespace TugBeat.Analysis;

/// <summary>
/// How much new sound starts in each short frame: log-mel spectral flux. The song is first brought down to about
/// 11 kHz (beats live in the kick, snare and lower hats), then cut into 23 ms frames every 5.8 ms; each frame's
/// log-compressed mel bands are compared with the previous frame's and only the rises count.
/// </summary>
public sealed class OnsetEnvelope
{
    private const int FrameSize = 256;
    private const int Hop = 64;
    private const int Bands = 24;

    /// <summary>Bands up to about 300 Hz: the kick and the bass, which mark the beat more often than the hats do.</summary>
    private const int LowBands = 3;

    private OnsetEnvelope(double[] values, double[] low, double frameRate, double lag)
    {
        Values = values;
        Low = low;
        FrameRate = frameRate;
        Lag = lag;
    }

    /// <summary>One value per frame, local mean removed, rises only, scaled to unit deviation.</summary>
    public double[] Values { get; }

    /// <summary>The rises of the lowest bands' amplitude, scaled the same way: where the kick and the bass are.</summary>
    public double[] Low { get; }

    public double FrameRate { get; }

    /// <summary>Seconds from a frame's start to the moment its onset value describes.</summary>
    private double Lag { get; }

    public double TimeOf(double frame) => (frame / FrameRate) + Lag;

    public double FrameOf(double seconds) => (seconds - Lag) * FrameRate;

    /// <summary>Builds the envelope on every core; <paramref name="progress"/> gets 0..1 as frames are done, on the caller's thread.</summary>
    public static OnsetEnvelope Compute(ReadOnlySpan<float> samples, int sampleRate, Action<double>? progress, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var factor = Math.Max(1, (int)Math.Round(sampleRate / 11025.0));
        var rate = (double)sampleRate / factor;
        var reduced = Decimate(samples, factor);
        var frames = Math.Max(0, ((reduced.Length - FrameSize) / Hop) + 1);
        var flux = new double[frames];
        var lowFlux = new double[frames];
        var filters = MelFilters(rate);
        FrameBatches.ForEach(frames, (from, to) =>
        {
            var spectrum = new PowerSpectrum(FrameSize);
            var previous = new double[Bands];
            var current = new double[Bands];
            var previousLow = new double[LowBands];
            var currentLow = new double[LowBands];
            for (var f = Math.Max(0, from - 1); f < to; f++)
            {
                var power = spectrum.Of(reduced, f * Hop);
                var rises = f >= from && f > 0;
                var rise = 0.0;
                for (var b = 0; b < Bands; b++)
                {
                    var energy = 0.0;
                    foreach (var (bin, weight) in filters[b])
                    {
                        energy += power[bin] * weight;
                    }

                    current[b] = Math.Log(1 + (1000 * energy));
                    if (rises)
                    {
                        rise += Math.Max(0, current[b] - previous[b]);
                    }

                    if (b < LowBands)
                    {
                        // Amplitude, not log: the log lifts the faint low spill of every bright onset to look like a kick.
                        currentLow[b] = Math.Sqrt(energy);
                        if (rises)
                        {
                            lowFlux[f] += Math.Max(0, currentLow[b] - previousLow[b]);
                        }
                    }
                }

                if (f >= from)
                {
                    flux[f] = rise;
                }

                (previous, current) = (current, previous);
                (previousLow, currentLow) = (currentLow, previousLow);
            }
        }, progress, cancel);

        var radius = (int)Math.Round(rate / Hop * 0.4);
        var values = Normalise(flux, radius);
        var low = Normalise(lowFlux, radius);
        progress?.Invoke(1);

        // A sharp onset lifts the log bands as soon as it enters the window's tail: about 3/4 of a frame in.
        return new OnsetEnvelope(values, low, rate / Hop, (FrameSize * 0.75 / rate) - (0.5 * Hop / rate));
    }

    /// <summary>Box-averages blocks of <paramref name="factor"/> samples: a cheap low-pass and down-sample in one.</summary>
    internal static float[] Decimate(ReadOnlySpan<float> samples, int factor)
    {
        var output = new float[samples.Length / factor];
        if (factor == 1)
        {
            samples[..output.Length].CopyTo(output);
            return output;
        }

        for (var i = 0; i < output.Length; i++)
        {
            var sum = 0f;
            var at = i * factor;
            for (var j = 0; j < factor; j++)
            {
                sum += samples[at + j];
            }

            output[i] = sum / factor;
        }

        return output;
    }

    /// <summary>Triangular filters evenly spaced on the mel scale from 40 Hz to 5 kHz; every band keeps at least one bin.</summary>
    private static (int Bin, double Weight)[][] MelFilters(double rate)
    {
        static double Mel(double hz) => 2595 * Math.Log10(1 + (hz / 700));
        static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);
        var top = Math.Min(5000, rate * 0.45);
        var edges = new double[Bands + 2];
        for (var i = 0; i < edges.Length; i++)
        {
            edges[i] = Hz(Mel(40) + ((Mel(top) - Mel(40)) * i / (Bands + 1))) * FrameSize / rate;
        }

        var filters = new (int, double)[Bands][];
        for (var b = 0; b < Bands; b++)
        {
            var list = new List<(int, double)>();
            for (var k = 1; k <= FrameSize / 2; k++)
            {
                var w = k <= edges[b + 1] ? (k - edges[b]) / (edges[b + 1] - edges[b]) : (edges[b + 2] - k) / (edges[b + 2] - edges[b + 1]);
                if (w > 0)
                {
                    list.Add((k, w));
                }
            }

            if (list.Count == 0)
            {
                list.Add((Math.Clamp((int)Math.Round(edges[b + 1]), 1, FrameSize / 2), 1.0));
            }

            filters[b] = [.. list];
        }

        return filters;
    }

    /// <summary>Removes a moving mean of ±<paramref name="radius"/> frames, keeps the rises, scales to unit deviation.</summary>
    internal static double[] Normalise(double[] flux, int radius)
    {
        var n = flux.Length;
        var output = new double[n];
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }

        for (var i = 0; i < n; i++)
        {
            var a = Math.Max(0, i - radius);
            var b = Math.Min(n, i + radius + 1);
            output[i] = Math.Max(0, flux[i] - ((prefix[b] - prefix[a]) / (b - a)));
        }

        var sum = 0.0;
        var squares = 0.0;
        foreach (var v in output)
        {
            sum += v;
            squares += v * v;
        }

        var deviation = n > 1 ? Math.Sqrt(Math.Max(0, (squares / n) - ((sum / n) * (sum / n)))) : 0;
        if (deviation > 1e-12)
        {
            for (var i = 0; i < n; i++)
            {
                output[i] /= deviation;
            }
        }

        return output;
    }
}
