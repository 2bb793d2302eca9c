using System.Numerics;

namespace TugBeat.Analysis;

/// <summary>
/// The loudness strip the practice screen draws under a song: the RMS of its channels' mix over each short window,
/// scaled so the loudest window is 1, where a player sees the build-ups, the drops and the quiet bridge at a glance.
/// </summary>
public static class Loudness
{
    /// <summary>A window of 50 ms: a strip of a three-minute song still has a value for every pixel of a wide screen.</summary>
    public const double WindowSeconds = 0.05;

    /// <summary>The strip of 16-bit interleaved samples, as a song plays.</summary>
    public static float[] Strip(ReadOnlySpan<short> interleaved, int channels, int sampleRate, double windowSeconds = WindowSeconds) =>
        Of(interleaved, channels, sampleRate, windowSeconds);

    /// <summary>The strip of float interleaved samples in -1..1.</summary>
    public static float[] Strip(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double windowSeconds = WindowSeconds) =>
        Of(interleaved, channels, sampleRate, windowSeconds);

    /// <summary>
    /// The strip brought to <paramref name="columns"/> values, one per column drawn: each the loudest window it covers,
    /// so a short hit never vanishes between two columns.
    /// </summary>
    public static float[] Columns(ReadOnlySpan<float> strip, int columns)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        var result = new float[columns];
        if (strip.IsEmpty)
        {
            return result;
        }

        for (var c = 0; c < columns; c++)
        {
            var from = (int)((long)c * strip.Length / columns);
            var to = Math.Max(from + 1, (int)((long)(c + 1) * strip.Length / columns));
            var top = 0f;
            foreach (var v in strip[from..to])
            {
                top = Math.Max(top, v);
            }

            result[c] = top;
        }

        return result;
    }

    private static float[] Of<T>(ReadOnlySpan<T> interleaved, int channels, int sampleRate, double windowSeconds)
        where T : unmanaged, INumberBase<T>
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(windowSeconds > 0) || !double.IsFinite(windowSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(windowSeconds), windowSeconds, "a loudness window lasts a time above 0");
        }

        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not split into frames of {channels} channels", nameof(interleaved));
        }

        var frames = interleaved.Length / channels;
        var window = Math.Max(1, (int)Math.Round(windowSeconds * sampleRate));
        var strip = new float[(frames + window - 1) / window];
        var top = 0.0;
        for (var w = 0; w < strip.Length; w++)
        {
            // The last window may be short: its RMS is over the frames it has.
            var from = w * window;
            var to = Math.Min(frames, from + window);
            var sum = 0.0;
            for (var i = from; i < to; i++)
            {
                var mix = 0.0;
                for (var c = 0; c < channels; c++)
                {
                    mix += double.CreateTruncating(interleaved[(i * channels) + c]);
                }

                sum += mix * mix;
            }

            var rms = Math.Sqrt(sum / (to - from));
            strip[w] = (float)rms;
            top = Math.Max(top, rms);
        }

        // Scaled by the loudest window, so the scale of the samples (16-bit or float) and the channel count drop out;
        // a silent song is a flat strip at 0.
        if (top > 0)
        {
            for (var w = 0; w < strip.Length; w++)
            {
                strip[w] = (float)(strip[w] / top);
            }
        }

        return strip;
    }
}
