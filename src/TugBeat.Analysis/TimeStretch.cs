using System.Globalization;

namespace TugBeat.Analysis;

/// <summary>
/// Plays interleaved float samples at another rate, chunk by chunk: <see cref="Write"/> what the song gives,
/// <see cref="Read"/> what is ready, <see cref="Complete"/> at the section's end. A practice loop starts sounding as soon
/// as its first chunk is in, and once its buffers are made nothing it does per chunk allocates, so it can run on the
/// audio feed. The output of a whole input is exactly <see cref="OutputFrames"/> long whatever the chunk sizes were.
/// </summary>
public abstract class TimeStretch
{
    public const double MinRate = 0.5;
    public const double MaxRate = 1.5;

    /// <summary>One step of a rate control.</summary>
    public const double RateStep = 0.05;

    private readonly float[] input;
    private readonly float[] mono;
    private readonly float[] pending;
    private long inputStart;
    private int inputCount;
    private int pendingStart;
    private int pendingCount;

    private protected TimeStretch(int channels, int sampleRate, double rate, int span, int block)
    {
        Channels = channels;
        SampleRate = sampleRate;
        Rate = rate;
        Span = span;

        // Room for what one step reads plus as much again for the writer, so a full buffer always holds a step's input.
        var capacity = (2 * span) + 4096;
        input = new float[capacity * channels];
        mono = new float[capacity];
        pending = new float[block * channels];
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Played speed against the recording's: 0.5 is half speed, taking twice as long.</summary>
    public double Rate { get; }

    public abstract TimeStretchMode Mode { get; }

    /// <summary>Input frames taken so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Output frames handed out so far.</summary>
    public long FramesRead { get; private set; }

    /// <summary>The input has ended (<see cref="Complete"/>).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Completed, and every output frame has been read.</summary>
    public bool IsFinished => IsCompleted && FramesRead >= OutputFrames(FramesWritten, Rate);

    /// <summary>Input frames <see cref="Write"/> can take now.</summary>
    public int FreeFrames => IsCompleted ? 0 : mono.Length - inputCount;

    /// <summary>The most input frames one step reads at once.</summary>
    private protected int Span { get; }

    /// <summary>The length, in frames, of <paramref name="inputFrames"/> played at <paramref name="rate"/>.</summary>
    public static long OutputFrames(long inputFrames, double rate) => (long)Math.Round(inputFrames / rate);

    /// <summary>Why <paramref name="rate"/> cannot be played, as a player reads it, or null when it can.</summary>
    public static string? RateProblem(double rate) =>
        double.IsFinite(rate) && rate is >= MinRate and <= MaxRate
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"the rate must be from {MinRate:0.0#} to {MaxRate:0.0#} (got {rate:0.###})");

    /// <summary>
    /// The rate <paramref name="steps"/> steps of <see cref="RateStep"/> from <paramref name="rate"/>, on the steps' grid
    /// (a rate between two steps moves to the nearer first); null when that leaves 0.5 to 1.5, so the control refuses.
    /// </summary>
    public static double? StepRate(double rate, int steps)
    {
        var stepped = Math.Round((Math.Round(rate / RateStep) + steps) * RateStep, 2);
        return RateProblem(stepped) == null ? stepped : null;
    }

    /// <summary>A stretch of <paramref name="channels"/> interleaved channels at <paramref name="rate"/> (0.5 to 1.5).</summary>
    public static TimeStretch Create(int channels, int sampleRate, double rate, TimeStretchMode mode)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        if (RateProblem(rate) is { } problem)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, problem);
        }

        return mode switch
        {
            TimeStretchMode.KeepPitch => new TimeStretchWsola(channels, sampleRate, rate),
            TimeStretchMode.PitchFollowsRate => new TimeStretchResampler(channels, sampleRate, rate),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "no such stretch mode"),
        };
    }

    /// <summary>Takes as many whole frames of <paramref name="interleaved"/> as there is room for; returns how many.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        if (IsCompleted)
        {
            throw new InvalidOperationException("the input has ended; Reset starts the section again");
        }

        if (interleaved.Length % Channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not split into frames of {Channels} channels", nameof(interleaved));
        }

        var frames = Math.Min(interleaved.Length / Channels, FreeFrames);
        interleaved[..(frames * Channels)].CopyTo(input.AsSpan(inputCount * Channels));
        var scale = 1f / Channels;
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < Channels; c++)
            {
                sum += interleaved[(i * Channels) + c];
            }

            mono[inputCount + i] = sum * scale;
        }

        inputCount += frames;
        FramesWritten += frames;
        return frames;
    }

    /// <summary>Marks the end of the input: what is left plays out, and the output ends at <see cref="OutputFrames"/>.</summary>
    public void Complete() => IsCompleted = true;

    /// <summary>
    /// Fills <paramref name="interleaved"/> with whole frames as far as the input written so far allows; returns how many.
    /// Fewer than asked means more input is needed, or, once completed, that the output has ended.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        var wanted = interleaved.Length / Channels;
        var done = 0;
        while (done < wanted)
        {
            if (pendingCount == 0)
            {
                var left = IsCompleted ? OutputFrames(FramesWritten, Rate) - FramesRead : long.MaxValue;
                if (left <= 0 || !CanStep())
                {
                    break;
                }

                pendingStart = 0;
                pendingCount = (int)Math.Min(Step(pending), left);
            }

            var n = Math.Min(pendingCount, wanted - done);
            pending.AsSpan(pendingStart * Channels, n * Channels).CopyTo(interleaved[(done * Channels)..]);
            pendingStart += n;
            pendingCount -= n;
            done += n;
            FramesRead += n;
        }

        return done;
    }

    /// <summary>Back to an empty start at the same rate, for the next loop of a section; allocates nothing.</summary>
    public void Reset()
    {
        Array.Clear(input);
        Array.Clear(mono);
        inputStart = 0;
        inputCount = 0;
        pendingStart = 0;
        pendingCount = 0;
        FramesWritten = 0;
        FramesRead = 0;
        IsCompleted = false;
        Restart();
    }

    /// <summary>Whether input up to <see cref="NeededEnd"/> is in, or will never come.</summary>
    private bool CanStep() => IsCompleted || NeededEnd() <= inputStart + inputCount;

    /// <summary>The input frame one past the last the next step reads.</summary>
    private protected abstract long NeededEnd();

    /// <summary>Makes the next block of output into <paramref name="output"/>; returns its frames.</summary>
    private protected abstract int Step(float[] output);

    /// <summary>Forgets the steps made so far.</summary>
    private protected abstract void Restart();

    /// <summary>Where input frame <paramref name="frame"/> sits in <see cref="Input"/> (times the channels) and <see cref="Mono"/>.</summary>
    private protected int IndexOf(long frame) => (int)(frame - inputStart);

    /// <summary>The buffered input, interleaved; frames past the end of a completed input read as silence.</summary>
    private protected float[] Input => input;

    /// <summary>The buffered input mixed to one channel, at the same indices as the frames of <see cref="Input"/>.</summary>
    private protected float[] Mono => mono;

    /// <summary>Drops the input before <paramref name="frame"/>, which no later step reads, making room for more.</summary>
    private protected void Discard(long frame)
    {
        var drop = (int)Math.Clamp(frame - inputStart, 0, inputCount);
        if (drop == 0)
        {
            return;
        }

        var keep = inputCount - drop;
        Array.Copy(input, drop * Channels, input, 0, keep * Channels);
        Array.Copy(mono, drop, mono, 0, keep);
        Array.Clear(input, keep * Channels, drop * Channels);
        Array.Clear(mono, keep, drop);
        inputStart += drop;
        inputCount = keep;
    }
}
