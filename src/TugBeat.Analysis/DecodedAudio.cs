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
}
