namespace TugBeat.Analysis;

/// <summary>A decoded song, mixed down to one channel of floats in -1..1: all the beat analysis needs.</summary>
public sealed class DecodedAudio
{
    public DecodedAudio(float[] mono, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(mono);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Mono = mono;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public float[] Mono { get; }

    public int SampleRate { get; }

    /// <summary>Channels of the file before the mix-down.</summary>
    public int Channels { get; }

    public double Seconds => (double)Mono.Length / SampleRate;

    /// <summary>Averages interleaved frames of <paramref name="channels"/> channels into one.</summary>
    public static float[] MixDown(ReadOnlySpan<float> interleaved, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        if (channels == 1)
        {
            interleaved[..frames].CopyTo(mono);
            return mono;
        }

        var scale = 1f / channels;
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[(i * channels) + c];
            }

            mono[i] = sum * scale;
        }

        return mono;
    }
}
