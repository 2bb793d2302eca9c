namespace TugBeat.Analysis;

/// <summary>
/// Takes a decoder's frames one at a time and keeps what was asked of them: the mono mix as floats and the samples to
/// play as 16 bits, filled in the same pass so no whole-song buffer of every channel in floats is ever made.
/// </summary>
internal sealed class SampleCollector
{
    private readonly int channels;
    private readonly int playback;
    private float[]? mono;
    private short[]? samples;

    public SampleCollector(int channels, long capacityFrames, AudioParts parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if ((parts & AudioParts.Both) == 0)
        {
            throw new ArgumentException("a decode keeps the mono mix, the samples or both", nameof(parts));
        }

        this.channels = channels;
        playback = DecodedAudio.PlaybackChannelsOf(channels);
        mono = (parts & AudioParts.Mono) != 0 ? new float[capacityFrames] : null;
        samples = (parts & AudioParts.Playback) != 0 ? new short[capacityFrames * playback] : null;
        Capacity = capacityFrames;
    }

    public long Frames { get; private set; }

    public long Capacity { get; private set; }

    /// <summary>Makes room for <paramref name="frames"/> in all (a decoder that learns the length as it goes).</summary>
    public void Grow(long frames)
    {
        if (frames <= Capacity)
        {
            return;
        }

        if (mono != null)
        {
            Array.Resize(ref mono, (int)frames);
        }

        if (samples != null)
        {
            Array.Resize(ref samples, (int)(frames * playback));
        }

        Capacity = frames;
    }

    /// <summary>One frame, a float per channel in -1..1 (a float file may go past; its samples to play are clipped).</summary>
    public void Add(ReadOnlySpan<float> frame)
    {
        var sum = 0f;
        foreach (var v in frame)
        {
            sum += v;
        }

        var mix = sum / channels;
        var at = Frames++;
        if (mono != null)
        {
            mono[at] = mix;
        }

        if (samples != null)
        {
            if (playback == 2)
            {
                samples[2 * at] = ToPcm16(frame[0]);
                samples[(2 * at) + 1] = ToPcm16(frame[1]);
            }
            else
            {
                samples[at] = ToPcm16(mix);
            }
        }
    }

    /// <summary>The song decoded so far; the buffers are trimmed only when the decode came up short.</summary>
    public DecodedAudio Finish(int sampleRate)
    {
        if (Frames < Capacity)
        {
            if (mono != null)
            {
                Array.Resize(ref mono, (int)Frames);
            }

            if (samples != null)
            {
                Array.Resize(ref samples, (int)(Frames * playback));
            }

            Capacity = Frames;
        }

        return new DecodedAudio(mono, samples, sampleRate, channels);
    }

    /// <summary>
    /// A float in -1..1 as a 16-bit sample, rounded and clipped. Full scale is 32768, as the mixer reads it back, so a
    /// 16-bit file's samples come out exactly as stored.
    /// </summary>
    public static short ToPcm16(float v) => (short)Math.Clamp(MathF.Round(v * 32768f), short.MinValue, short.MaxValue);
}
