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
    // to a press); the asks, the fade and where the voice stands, shared with the mix's thread.
    private readonly long startFrame;
    private readonly VoiceCore core;

    // The clip's end and one output frame's step, both in the position's units (source frames × OutputRate): each
    // output frame adds SampleRate, so resampling never drifts.
    private readonly long endAcc;
    private readonly long accStep;

    // The two source frames around the read position, for linear interpolation.
    private const long NothingLoaded = long.MinValue;
    private long loadedFrame = NothingLoaded;
    private float aL, aR, bL, bR;

    // One decoded block of the clip.
    private float[]? block;
    private float[]? scratch;
    private long blockStart;
    private int blockCount;

    internal Voice(AudioMixer mixer, AudioClip clip, float volume, bool loop, float fadeIn, AudioCategory category, long startFrame)
    {
        this.mixer = mixer;
        this.startFrame = startFrame;
        Clip = clip;
        Category = category;
        Loop = loop;
        endAcc = clip.Frames * AudioMixer.OutputRate;
        accStep = clip.SampleRate;
        core = new VoiceCore(volume, startFrame, fadeIn > 0 ? Math.Max(1, (long)Math.Round(fadeIn * AudioMixer.OutputRate)) : 0);
        if (clip.Frames <= 0)
        {
            core.AskStop(0);
        }
    }

    public AudioClip Clip { get; }

    /// <summary>The bus this voice plays on.</summary>
    public AudioCategory Category { get; }

    /// <summary>Gain of this voice, 1 = as recorded; may change while it plays (from the mix's next block).</summary>
    public float Volume
    {
        get => core.Volume;
        set => core.Volume = value;
    }

    public bool Loop { get; }

    /// <summary>
    /// Held where it is: it neither sounds nor moves on until unpaused (its source's object is frozen). What was mixed
    /// before the pause is heard, the pause is not; play goes on from the next frame mixed.
    /// </summary>
    public bool Paused
    {
        get => core.Paused;
        set => core.Paused = value;
    }

    /// <summary>Still sounding, including while it fades out.</summary>
    public bool IsPlaying => core.IsPlaying;

    /// <summary>True once a stop with a fade-out has begun.</summary>
    public bool IsStopping => core.IsStopping;

    /// <summary>Where in the clip the next mixed frame is read (wraps when looping).</summary>
    public double PositionSeconds => core.ShownAcc / ((double)AudioMixer.OutputRate * Clip.SampleRate);

    /// <summary>
    /// Seconds of the clip heard at <paramref name="realTime"/> on the world's real clock: where the mix stands, less
    /// what is still on its way to the speaker (or plus what headless time has passed since the last mix). It holds
    /// still while paused, is 0 before the voice starts and the clip's length after it ends; a loop wraps.
    /// </summary>
    public double PositionAt(double realTime)
    {
        var ahead = core.FramesAhead(mixer.FrameHeardAt(realTime), out var acc, out var atFrame) / AudioMixer.OutputRate;
        var length = Clip.Frames / (double)Clip.SampleRate;
        var seconds = (acc / ((double)AudioMixer.OutputRate * Clip.SampleRate)) + ahead;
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
    public float FadeGain => core.FadeGain;

    /// <summary>Stops at once: silent from the mix's next block, and no longer playing from now on.</summary>
    internal void StopNow() => core.AskStop(0);

    /// <summary>Ramps from the current gain to silence over <paramref name="fadeOut"/> seconds, then stops.</summary>
    internal void BeginStop(float fadeOut) => core.AskStop((long)Math.Round(fadeOut * AudioMixer.OutputRate));

    /// <summary>
    /// Mix side: adds this voice into <paramref name="output"/> (stereo interleaved, beginning at the mixer's output
    /// frame <paramref name="chunkStart"/>) at its bus's gain and advances it; a voice timed to a later frame starts there.
    /// </summary>
    internal void MixInto(Span<float> output, float busGain, long chunkStart)
    {
        var frames = output.Length / 2;
        if (core.Begin())
        {
            Run(output, busGain, frames, chunkStart);
        }

        Finish(chunkStart + frames);
    }

    /// <summary>Mix side: advances without producing sound (nothing is listening), keeping fades, a timed start and the end exact.</summary>
    internal void Skip(long frames, long chunkStart)
    {
        if (core.Begin())
        {
            SkipRun(frames, chunkStart);
        }

        Finish(chunkStart + frames);
    }

    /// <summary>Mix side: whether the mixer may forget this voice.</summary>
    internal bool Over => !core.Alive;

    private void Finish(long nextFrame)
    {
        if (!core.Alive)
        {
            block = null;
        }

        core.Publish(nextFrame);
    }

    private void Run(Span<float> output, float busGain, int frames, long chunkStart)
    {
        core.AtFrame = Math.Max(core.AtFrame, chunkStart);
        var first = core.AtFrame - chunkStart;
        if (first >= frames)
        {
            return;
        }

        core.AtFrame = chunkStart + frames;
        var acc = core.Acc;
        for (var i = (int)first; i < frames; i++)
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
            VoiceCore.AddFrame(output, i, aL, aR, bL, bR, frac, core.Gain(busGain));
            var fading = core.StepEnvelope();
            acc += accStep;
            if (acc >= endAcc)
            {
                if (Loop)
                {
                    acc -= endAcc;
                }
                else
                {
                    core.Alive = false;
                }
            }

            if (!fading || !core.Alive)
            {
                core.Alive = false;
                break;
            }
        }

        core.Acc = acc;
    }

    private void SkipRun(long frames, long chunkStart)
    {
        core.AtFrame = Math.Max(core.AtFrame, chunkStart);
        var end = chunkStart + frames;
        if (core.AtFrame >= end)
        {
            return;
        }

        frames = end - core.AtFrame;
        core.AtFrame = end;
        if (!core.SkipEnvelope(frames))
        {
            return;
        }

        var target = core.Acc + (frames * accStep);
        if (target >= endAcc)
        {
            if (!Loop)
            {
                core.Acc = endAcc;
                core.Alive = false;
                return;
            }

            target %= endAcc;
        }

        core.Acc = target;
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
