namespace TugBeat.Analysis;

/// <summary>
/// A decoded song: the mono mix the beat analysis reads and the 16-bit samples that play, whichever of the two were
/// asked for, both from the same decode so the beats found lie where the player hears them.
/// </summary>
public sealed class DecodedAudio
{
    private readonly float[]? mono;
    private readonly short[]? samples;

    public DecodedAudio(float[]? mono, short[]? samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (mono == null && samples == null)
        {
            throw new ArgumentException("a decoded song holds its mono mix, its samples or both");
        }

        PlaybackChannels = PlaybackChannelsOf(channels);
        if (samples != null && samples.Length % PlaybackChannels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {PlaybackChannels} channels", nameof(samples));
        }

        Frames = mono?.Length ?? (samples!.Length / PlaybackChannels);
        if (mono != null && samples != null && samples.Length != Frames * PlaybackChannels)
        {
            throw new ArgumentException("the mono mix and the samples differ in length", nameof(samples));
        }

        this.mono = mono;
        this.samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>One channel of floats in -1..1, every channel of the file averaged: what the beat analysis reads.</summary>
    public float[] Mono => mono ?? throw new InvalidOperationException("the song was decoded without its mono mix");

    public bool HasMono => mono != null;

    /// <summary>The 16-bit samples that play, <see cref="PlaybackChannels"/> to a frame, interleaved when stereo.</summary>
    public short[] Samples => samples ?? throw new InvalidOperationException("the song was decoded without its samples to play");

    public bool HasSamples => samples != null;

    /// <summary>
    /// The mono mix of <see cref="Samples"/>, made now: the analysis of a song that plays reads exactly what is heard,
    /// and a song whose beats are known never makes it.
    /// </summary>
    public float[] MixSamples()
    {
        var pcm = Samples;
        var channels = PlaybackChannels;
        var mix = new float[Frames];
        var scale = 1f / (32768f * channels);
        for (var i = 0; i < mix.Length; i++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += pcm[(i * channels) + c];
            }

            mix[i] = sum * scale;
        }

        return mix;
    }

    /// <summary>2 for a stereo file, else 1: a file of more channels plays its mono mix.</summary>
    public int PlaybackChannels { get; }

    public int SampleRate { get; }

    /// <summary>Channels of the file itself.</summary>
    public int Channels { get; }

    public long Frames { get; }

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>
    /// How many channels a file of <paramref name="channels"/> plays in. Past two, the mono mix: WAV puts the centre
    /// third and Vorbis second, so a fold-down to two by position could move the singer to one side.
    /// </summary>
    public static int PlaybackChannelsOf(int channels) => channels == 2 ? 2 : 1;

    /// <summary>
    /// A song from 16-bit interleaved samples of <paramref name="channels"/> (a backend decoder's output). Mono and
    /// stereo samples are kept as they are, not copied; the mono mix is made from them, so it is exactly what plays.
    /// </summary>
    public static DecodedAudio FromInterleaved(short[] interleaved, int channels, int sampleRate, AudioParts parts)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        var frames = interleaved.Length / channels;
        if (PlaybackChannelsOf(channels) == channels && (parts & AudioParts.Playback) != 0)
        {
            var kept = new DecodedAudio(null, interleaved.Length == frames * channels ? interleaved : interleaved[..(frames * channels)], sampleRate, channels);
            return (parts & AudioParts.Mono) == 0 ? kept : new DecodedAudio(kept.MixSamples(), kept.Samples, sampleRate, channels);
        }

        if (parts == AudioParts.Mono)
        {
            return new DecodedAudio(MonoMix(interleaved, channels, frames), null, sampleRate, channels);
        }

        var collector = new SampleCollector(channels, frames, parts);
        Span<float> frame = stackalloc float[channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                frame[c] = interleaved[(i * channels) + c] / 32768f;
            }

            collector.Add(frame);
        }

        return collector.Finish(sampleRate);
    }

    /// <summary>
    /// The mono mix alone, on every core: each frame's channels summed as floats in order and divided by their count,
    /// the same sums a decode that keeps both would make.
    /// </summary>
    private static float[] MonoMix(short[] interleaved, int channels, int frames)
    {
        const int block = 1 << 16;
        var mono = new float[frames];
        Parallel.For(0, (frames + block - 1) / block, b =>
        {
            var end = Math.Min(frames, (b + 1) * block);
            for (var i = b * block; i < end; i++)
            {
                var sum = 0f;
                var at = i * channels;
                for (var c = 0; c < channels; c++)
                {
                    sum += interleaved[at + c] / 32768f;
                }

                mono[i] = sum / channels;
            }
        });
        return mono;
    }
}
