namespace TugBeat.Analysis;

/// <summary>
/// A section of a song in memory (16-bit interleaved frames, as a song plays) read at a practice rate: each
/// <see cref="Read"/> feeds the stretch only as much of the song as the output asked for needs, so the first sound comes
/// at once, and <see cref="Restart"/> begins the next loop with no allocation.
/// </summary>
public sealed class TimeStretchSection
{
    private const int Chunk = 2048;

    private readonly ReadOnlyMemory<short> song;
    private readonly float[] scratch;
    private long next;

    /// <param name="song">The whole song, <paramref name="channels"/> samples to a frame.</param>
    /// <param name="fromFrame">The section's first frame.</param>
    /// <param name="toFrame">One past its last frame.</param>
    public TimeStretchSection(ReadOnlyMemory<short> song, int channels, int sampleRate, long fromFrame, long toFrame, double rate, TimeStretchMode mode)
    {
        Stretch = TimeStretch.Create(channels, sampleRate, rate, mode);
        if (song.Length % channels != 0)
        {
            throw new ArgumentException($"{song.Length} samples do not split into frames of {channels} channels", nameof(song));
        }

        var frames = song.Length / channels;
        if (fromFrame < 0 || toFrame > frames || toFrame <= fromFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(fromFrame), $"frames {fromFrame} to {toFrame} are not a section of a song of {frames} frames");
        }

        this.song = song;
        FromFrame = fromFrame;
        ToFrame = toFrame;
        scratch = new float[Chunk * channels];
        next = fromFrame;
    }

    public TimeStretch Stretch { get; }

    public long FromFrame { get; }

    public long ToFrame { get; }

    /// <summary>How many frames one pass of the section lasts at its rate.</summary>
    public long OutputFrames => TimeStretch.OutputFrames(ToFrame - FromFrame, Stretch.Rate);

    /// <summary>The song frame heard at output frame <paramref name="output"/> of the pass: what the song clock reads there.</summary>
    public double SongFrameAt(long output) => FromFrame + (output * Stretch.Rate);

    /// <summary>The pass has been played out whole.</summary>
    public bool IsFinished => Stretch.IsFinished;

    /// <summary>Fills <paramref name="interleaved"/> with whole frames of the pass; fewer than asked only at its end.</summary>
    public int Read(Span<float> interleaved)
    {
        var channels = Stretch.Channels;
        var wanted = interleaved.Length / channels;
        var done = 0;
        while (done < wanted)
        {
            done += Stretch.Read(interleaved[(done * channels)..(wanted * channels)]);
            if (done == wanted || Stretch.IsFinished)
            {
                break;
            }

            if (!Feed())
            {
                throw new InvalidOperationException("the stretch took no input and gave no output");
            }
        }

        return done;
    }

    /// <summary>Back to the section's start, for its next loop.</summary>
    public void Restart()
    {
        Stretch.Reset();
        next = FromFrame;
    }

    /// <summary>Hands the stretch the next chunk of the section, or its end; false when there was nothing to give.</summary>
    private bool Feed()
    {
        var channels = Stretch.Channels;
        var frames = (int)Math.Min(Math.Min(Chunk, Stretch.FreeFrames), ToFrame - next);
        var fed = frames > 0;
        if (fed)
        {
            var from = song.Span.Slice((int)(next * channels), frames * channels);
            for (var i = 0; i < from.Length; i++)
            {
                scratch[i] = from[i] / 32768f;
            }

            next += Stretch.Write(scratch.AsSpan(0, frames * channels));
        }

        if (next >= ToFrame && !Stretch.IsCompleted)
        {
            Stretch.Complete();
            fed = true;
        }

        return fed;
    }
}
