namespace TugBeat.Engine;

/// <summary>
/// One clip sounding in the mixer. Its position is the mixer's own: a non-looping voice stops exactly when its last
/// frame has been mixed, with or without a sound device, so whatever waits for a track to end ends on time. What the
/// listener hears of it at a given moment is <see cref="PositionAt"/>: the mix runs ahead of the speaker by the
/// output's latency.
/// </summary>
public sealed class Voice
{
    private readonly AudioMixer mixer;

    // The mixer's output frame at which the clip's first frame sounds (later than the next one mixed for a sound timed
    // to a press), and the output frame at which the position in acc stands.
    private readonly long startFrame;
    private long atFrame;
    private bool paused;

    // Position kept exactly as (source frames × OutputRate): each output frame adds SampleRate, so resampling never drifts.
    private readonly long endAcc;
    private readonly long accStep;
    private long acc;

    // The two source frames around the read position, for linear interpolation.
    private const long NothingLoaded = long.MinValue;
    private long loadedFrame = NothingLoaded;
    private float aL, aR, bL, bR;

    // One decoded block of the clip.
    private float[]? block;
    private float[]? scratch;
    private long blockStart;
    private int blockCount;

    // Fade envelope: a linear ramp of gain towards a target, then a stop when the target was silence.
    private float envelope = 1;
    private float envelopeStep;
    private long envelopeFramesLeft;

    internal Voice(AudioMixer mixer, AudioClip clip, float volume, bool loop, float fadeIn, AudioCategory category, long startFrame)
    {
        this.mixer = mixer;
        this.startFrame = startFrame;
        atFrame = startFrame;
        Clip = clip;
        Category = category;
        Volume = volume;
        Loop = loop;
        endAcc = clip.Frames * AudioMixer.OutputRate;
        accStep = clip.SampleRate;
        IsPlaying = clip.Frames > 0;
        if (fadeIn > 0)
        {
            envelope = 0;
            envelopeFramesLeft = Math.Max(1, (long)Math.Round(fadeIn * AudioMixer.OutputRate));
            envelopeStep = 1f / envelopeFramesLeft;
        }
    }

    public AudioClip Clip { get; }

    /// <summary>The bus this voice plays on.</summary>
    public AudioCategory Category { get; }

    /// <summary>Gain of this voice, 1 = as recorded; may change while it plays.</summary>
    public float Volume { get; set; }

    public bool Loop { get; }

    /// <summary>Held where it is: it neither sounds nor moves on until unpaused (its source's object is frozen).</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            // Play goes on from the next frame mixed: what was mixed before the pause is heard, the pause is not.
            if (paused && !value)
            {
                atFrame = Math.Max(atFrame, mixer.FramesMixed);
            }

            paused = value;
        }
    }

    /// <summary>Still sounding, including while it fades out.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once a stop with a fade-out has begun.</summary>
    public bool IsStopping { get; private set; }

    /// <summary>Where in the clip the next mixed frame is read (wraps when looping).</summary>
    public double PositionSeconds => acc / ((double)AudioMixer.OutputRate * Clip.SampleRate);

    /// <summary>
    /// Seconds of the clip heard at <paramref name="realTime"/> on the world's real clock: where the mix stands, less
    /// what is still on its way to the speaker (or plus what headless time has passed since the last mix). It holds
    /// still while paused, is 0 before the voice starts and the clip's length after it ends; a loop wraps.
    /// </summary>
    public double PositionAt(double realTime)
    {
        var ahead = (mixer.FrameHeardAt(realTime) - atFrame) / AudioMixer.OutputRate;
        if (paused || !IsPlaying)
        {
            ahead = Math.Min(ahead, 0);
        }

        var length = Clip.Frames / (double)Clip.SampleRate;
        var seconds = PositionSeconds + ahead;
        if (!Loop || length <= 0)
        {
            return Math.Clamp(seconds, 0, Math.Max(0, length));
        }

        // Before its first frame sounds a loop is at its start, not near its end.
        if (seconds < 0 && atFrame <= startFrame)
        {
            return 0;
        }

        seconds %= length;
        return seconds < 0 ? seconds + length : seconds;
    }

    /// <summary>Current fade gain in [0, 1].</summary>
    public float FadeGain => envelope;

    internal void StopNow()
    {
        IsPlaying = false;
        block = null;
    }

    /// <summary>Ramps from the current gain to silence over <paramref name="fadeOut"/> seconds, then stops.</summary>
    internal void BeginStop(float fadeOut)
    {
        var frames = (long)Math.Round(fadeOut * AudioMixer.OutputRate);
        if (frames <= 0 || envelope <= 0)
        {
            StopNow();
            return;
        }

        IsStopping = true;
        envelopeFramesLeft = frames;
        envelopeStep = -envelope / frames;
    }

    /// <summary>
    /// Adds this voice into <paramref name="output"/> (stereo interleaved, beginning at the mixer's output frame
    /// <paramref name="chunkStart"/>) at its bus's gain and advances it; a voice timed to a later frame starts there.
    /// </summary>
    internal void MixInto(Span<float> output, float busGain, long chunkStart)
    {
        if (paused)
        {
            return;
        }

        var frames = output.Length / 2;
        atFrame = Math.Max(atFrame, chunkStart);
        var first = atFrame - chunkStart;
        if (first >= frames)
        {
            return;
        }

        atFrame = chunkStart + frames;
        for (var i = (int)first; i < frames && IsPlaying; i++)
        {
            var f = acc / AudioMixer.OutputRate;
            if (f != loadedFrame)
            {
                if (f == loadedFrame + 1)
                {
                    aL = bL;
                    aR = bR;
                }
                else
                {
                    Read(f, out aL, out aR);
                }

                Read(f + 1, out bL, out bR);
                loadedFrame = f;
            }

            var frac = (float)(acc % AudioMixer.OutputRate) / AudioMixer.OutputRate;
            var gain = Volume * envelope * busGain;
            output[2 * i] += (aL + ((bL - aL) * frac)) * gain;
            output[(2 * i) + 1] += (aR + ((bR - aR) * frac)) * gain;

            if (envelopeFramesLeft > 0)
            {
                envelope += envelopeStep;
                if (--envelopeFramesLeft == 0)
                {
                    envelope = IsStopping ? 0 : 1;
                    if (IsStopping)
                    {
                        StopNow();
                    }
                }
            }

            acc += accStep;
            if (acc >= endAcc)
            {
                if (Loop)
                {
                    acc -= endAcc;
                }
                else
                {
                    StopNow();
                }
            }
        }
    }

    /// <summary>Advances without producing sound (nothing is listening), keeping fades, a timed start and the end exact.</summary>
    internal void Skip(long frames, long chunkStart)
    {
        if (!IsPlaying || paused)
        {
            return;
        }

        atFrame = Math.Max(atFrame, chunkStart);
        var end = chunkStart + frames;
        if (atFrame >= end)
        {
            return;
        }

        frames = end - atFrame;
        atFrame = end;

        if (envelopeFramesLeft > 0)
        {
            var n = Math.Min(frames, envelopeFramesLeft);
            envelope += envelopeStep * n;
            envelopeFramesLeft -= n;
            if (envelopeFramesLeft == 0)
            {
                envelope = IsStopping ? 0 : 1;
                if (IsStopping)
                {
                    StopNow();
                    return;
                }
            }
        }

        var target = acc + (frames * accStep);
        if (target >= endAcc)
        {
            if (!Loop)
            {
                acc = endAcc;
                StopNow();
                return;
            }

            target %= endAcc;
        }

        acc = target;
        loadedFrame = NothingLoaded;
    }

    private void Read(long frame, out float left, out float right)
    {
        if (frame >= Clip.Frames)
        {
            if (!Loop)
            {
                left = right = 0;
                return;
            }

            // Sample-exact wrap: the frame after the last is the first.
            frame %= Clip.Frames;
        }

        if (block == null || frame < blockStart || frame >= blockStart + blockCount)
        {
            block = Clip.Block(frame, ref scratch, out blockStart, out blockCount);
            if (frame >= blockStart + blockCount)
            {
                left = right = 0;
                return;
            }
        }

        var i = (int)(frame - blockStart) * Clip.Channels;
        left = block[i];
        right = Clip.Channels == 2 ? block[i + 1] : left;
    }
}
