namespace TugBeat.Engine;

/// <summary>
/// What a clip's <see cref="Voice"/> and a practice <see cref="StretchedVoice"/> share. The mix runs on the sound
/// device's thread while the game asks things of its voices from the main thread, so nothing here takes a lock: the
/// main thread's asks (volume, pause, a stop and its fade) are plain fields the mixing side reads at each block, and
/// where the voice stands after each block (position, the output frame it stands at, its fade gain) is published back
/// under a sequence count that a reader retries on, so the main thread's clock never reads half of one block and half
/// of the next. With no device both sides are the main thread, and the same code runs.
/// </summary>
internal sealed class VoiceCore
{
    // Asked by the main thread, read by whoever mixes.
    private volatile float volume;
    private volatile bool paused;
    private long stopFadeFrames;
    private int stopAsks;

    // The main thread's own view, so a stop is seen at once there.
    private bool stoppedAtOnce;
    private bool stoppingAsked;

    // Kept by whoever mixes.
    private float envelope = 1;
    private float envelopeStep;
    private long envelopeFramesLeft;
    private bool fadingOut;
    private int stopsSeen;
    private bool mixPaused;
    private volatile bool ended;

    // Published after each block: read by the main thread through Read().
    private int sequence;
    private long shownAcc;
    private long shownAt;
    private long shownNext;
    private float shownEnvelope = 1;
    private bool shownPaused;

    /// <param name="startFrame">The mixer's output frame at which the voice's first frame sounds.</param>
    /// <param name="fadeInFrames">Frames over which the gain rises from silence; 0 starts at full gain.</param>
    public VoiceCore(float volume, long startFrame, long fadeInFrames)
    {
        this.volume = volume;
        AtFrame = startFrame;
        Alive = true;
        if (fadeInFrames > 0)
        {
            envelope = 0;
            envelopeFramesLeft = fadeInFrames;
            envelopeStep = 1f / fadeInFrames;
        }

        Publish(startFrame);
    }

    /// <summary>Mixing side: the position, kept exactly as (frames × the output rate) in the voice's own frames.</summary>
    public long Acc;

    /// <summary>Mixing side: the output frame at which <see cref="Acc"/> stands.</summary>
    public long AtFrame;

    /// <summary>Mixing side: still sounding.</summary>
    public bool Alive;

    /// <summary>Mixing side: the fade gain of the frame about to be mixed.</summary>
    public float Envelope => envelope;

    /// <summary>Main thread: the voice's gain, 1 = as recorded; the mix takes it up at its next block.</summary>
    public float Volume
    {
        get => volume;
        set => volume = value;
    }

    /// <summary>Main thread: held where it is; the mix holds it from its next block, and goes on from the one after a release.</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Main thread: still sounding, fading ones included; false at once after a stop without a fade.</summary>
    public bool IsPlaying => !stoppedAtOnce && !ended;

    /// <summary>Main thread: a stop with a fade-out has been asked.</summary>
    public bool IsStopping => stoppingAsked;

    /// <summary>Main thread: the fade gain as the last block left it.</summary>
    public float FadeGain => Read().Envelope;

    /// <summary>
    /// Main thread: asks for a stop, at once (<paramref name="fadeFrames"/> 0, or a voice still silent in its fade-in)
    /// or after a linear fade from the gain it has then to silence. A second ask starts its fade again.
    /// </summary>
    public void AskStop(long fadeFrames)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (fadeFrames <= 0 || Read().Envelope <= 0)
        {
            stoppedAtOnce = true;
            fadeFrames = 0;
        }
        else
        {
            stoppingAsked = true;
        }

        Volatile.Write(ref stopFadeFrames, fadeFrames);
        Volatile.Write(ref stopAsks, stopAsks + 1);
    }

    /// <summary>
    /// Main thread: where the voice stands (its position in <see cref="Acc"/>'s units) and how many output frames the
    /// listener is past that point at <paramref name="heardFrame"/>; never ahead of it while paused or over.
    /// </summary>
    public double FramesAhead(double heardFrame, out long acc, out long atFrame)
    {
        var shown = Read();
        acc = shown.Acc;

        // Released since the last block: the mix goes on from its next frame, not from where the pause began.
        atFrame = shown.Paused && !paused ? Math.Max(shown.At, shown.Next) : shown.At;
        var ahead = heardFrame - atFrame;
        return paused || !IsPlaying ? Math.Min(ahead, 0) : ahead;
    }

    /// <summary>Main thread: the position the last block left (in <see cref="Acc"/>'s units).</summary>
    public long ShownAcc => Read().Acc;

    /// <summary>
    /// Mixing side, at the start of each block: takes up the main thread's asks. False when nothing is to be mixed
    /// (paused, or over); the caller still calls <see cref="Publish"/>.
    /// </summary>
    public bool Begin()
    {
        var asks = Volatile.Read(ref stopAsks);
        if (asks != stopsSeen)
        {
            stopsSeen = asks;
            var frames = Volatile.Read(ref stopFadeFrames);
            if (frames <= 0 || envelope <= 0)
            {
                Alive = false;
            }
            else
            {
                fadingOut = true;
                envelopeFramesLeft = frames;
                envelopeStep = -envelope / frames;
            }
        }

        mixPaused = paused;
        return Alive && !mixPaused;
    }

    /// <summary>Mixing side: the gain of the next frame on a bus of <paramref name="busGain"/>.</summary>
    public float Gain(float busGain) => volume * envelope * busGain;

    /// <summary>Mixing side, after each frame mixed: moves the fade on; false when a fade-out has reached silence.</summary>
    public bool StepEnvelope() => envelopeFramesLeft <= 0 || SkipEnvelope(1);

    /// <summary>Mixing side: moves the fade on by <paramref name="frames"/> at once; false when a fade-out ended in them.</summary>
    public bool SkipEnvelope(long frames)
    {
        if (envelopeFramesLeft <= 0)
        {
            return true;
        }

        var n = Math.Min(frames, envelopeFramesLeft);
        envelope += envelopeStep * n;
        envelopeFramesLeft -= n;
        if (envelopeFramesLeft == 0)
        {
            envelope = fadingOut ? 0 : 1;
            if (fadingOut)
            {
                Alive = false;
                return false;
            }
        }

        return true;
    }

    /// <summary>Mixing side, after each block: shows the main thread where the voice stands; the next block starts at <paramref name="nextFrame"/>.</summary>
    public void Publish(long nextFrame)
    {
        Interlocked.Increment(ref sequence);
        shownAcc = Acc;
        shownAt = AtFrame;
        shownNext = nextFrame;
        shownEnvelope = envelope;
        shownPaused = mixPaused;
        Interlocked.Increment(ref sequence);
        if (!Alive)
        {
            ended = true;
        }
    }

    /// <summary>Adds one frame interpolated between two source frames, at <paramref name="gain"/>, into frame <paramref name="i"/> of a stereo block.</summary>
    public static void AddFrame(Span<float> output, int i, float aL, float aR, float bL, float bR, float frac, float gain)
    {
        output[2 * i] += (aL + ((bL - aL) * frac)) * gain;
        output[(2 * i) + 1] += (aR + ((bR - aR) * frac)) * gain;
    }

    private (long Acc, long At, long Next, float Envelope, bool Paused) Read()
    {
        var spin = new SpinWait();
        while (true)
        {
            var before = Volatile.Read(ref sequence);
            if ((before & 1) == 0)
            {
                var shown = (shownAcc, shownAt, shownNext, shownEnvelope, shownPaused);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref sequence) == before)
                {
                    return shown;
                }
            }

            spin.SpinOnce();
        }
    }
}
