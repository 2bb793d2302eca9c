namespace TugBeat.Engine;

/// <summary>
/// The mix on its way to a sound device that pulls it from a thread of its own. The main thread mixes blocks of
/// <see cref="BlockFrames"/> into a ring just ahead of the device (<see cref="Pump"/>, called about every millisecond
/// while a frame waits), paced by the wall clock as well, so a device that takes data at once still plays at speed 1;
/// the device thread copies out of the ring (<see cref="Pull"/>) and notes when it took how much. The ring needs no
/// lock: one thread writes, one reads, and each publishes its own counter. From the device's readings, a line fitted
/// through the recent ones, comes the clock of what is heard.
/// </summary>
public sealed class DeviceFeed : IOutputClock
{
    /// <summary>Frames mixed at a time: short, so the mix runs only a little ahead of the device.</summary>
    public const int BlockFrames = 256;

    /// <summary>
    /// How much faster than the wall clock a device may take the mix: room for a real card's crystal (its clock may run
    /// a little fast), none for a device that takes everything at once.
    /// </summary>
    public const double DriftAllowance = 1.0002;

    private const int Rate = AudioMixer.OutputRate;
    private const int RingFrames = 1 << 14;
    private const int Readings = 256;
    private const int FitReadings = 64;

    // What a device holds of the mix beyond what is pulled: a double buffer, one period playing and one waiting.
    private const int DevicePeriods = 2;

    // The most wall-clock credit kept for later: a device that stalled may catch up this much at once, no more.
    private const double MaxCreditFrames = 0.1 * Rate;

    private readonly AudioMixer mixer;
    private readonly Func<double> now;
    private readonly float[] ring = new float[RingFrames * 2];
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly double[] readTimes = new double[Readings];
    private readonly long[] readFrames = new long[Readings];
    private readonly double[] recentSteps = new double[128];
    private readonly long firstFrame;

    // Written by the main thread only.
    private long written;
    private double credit;
    private double lastPump = double.NaN;
    private int stepIndex;
    private long fittedAt = -1;
    private double fitTime, fitFrames, fitSlope;

    // Written by the device thread only.
    private long taken;
    private long readings;
    private int pullFrames;
    private int underruns;
    private bool pulledOnce;

    /// <param name="mixer">The mix to play; its next frame is the stream's first.</param>
    /// <param name="now">Seconds on the world's real clock, read from either thread.</param>
    /// <param name="expectedPullFrames">What the device is likely to ask for at a time, until it first asks.</param>
    public DeviceFeed(AudioMixer mixer, Func<double> now, int expectedPullFrames = 441)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(now);
        this.mixer = mixer;
        this.now = now;
        firstFrame = mixer.FramesMixed;
        pullFrames = Math.Clamp(expectedPullFrames, 1, RingFrames / 4);
    }

    /// <summary>
    /// The most frames the device has asked for in one pull: its period. Some devices (a sound server) ask for varying
    /// amounts; the largest keeps the queue and the delays steady instead of following each pull.
    /// </summary>
    public int PullFrames => Volatile.Read(ref pullFrames);

    /// <summary>Pulls that found less than they asked for since the stream began playing.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>Frames mixed into the ring so far.</summary>
    public long Written => written;

    /// <summary>Frames the device has taken so far.</summary>
    public long Taken => Volatile.Read(ref taken);

    /// <summary>How many pulls the device has made: a stall shows as a count that stops.</summary>
    public long Pulls => Volatile.Read(ref readings);

    /// <summary>
    /// Frames kept queued ahead of the device: its pull and one block, so a pull finds what it asks for whenever the
    /// main thread topped the ring up since the last; a block more for each underrun seen, up to four.
    /// </summary>
    public int TargetFrames => PullFrames + (BlockFrames * (1 + Math.Min(3, Underruns)));

    /// <summary>Main thread: mixes blocks until the device has <see cref="TargetFrames"/> queued, within the wall clock's pace.</summary>
    public void Pump()
    {
        var t = now();
        credit = double.IsNaN(lastPump)
            ? BlockFrames + TargetFrames
            : Math.Min(MaxCreditFrames, credit + (Math.Max(0, t - lastPump) * Rate * DriftAllowance));
        lastPump = t;
        var target = TargetFrames;
        while (written - Volatile.Read(ref taken) + BlockFrames <= target && credit >= BlockFrames)
        {
            mixer.Mix(block);
            var at = (int)(written % RingFrames) * 2;
            var first = Math.Min(block.Length, ring.Length - at);
            block.AsSpan(0, first).CopyTo(ring.AsSpan(at));
            block.AsSpan(first).CopyTo(ring);
            Volatile.Write(ref written, written + BlockFrames);
            credit -= BlockFrames;
        }
    }

    /// <summary>Main thread, once a frame: the frame's real step, which bounds how old a press is when its sound is started.</summary>
    public void NoteFrame(double realStep)
    {
        recentSteps[stepIndex] = realStep;
        stepIndex = (stepIndex + 1) % recentSteps.Length;
    }

    /// <summary>
    /// Device thread: fills <paramref name="stereo"/> from the ring, silence for what is not there yet, and returns the
    /// frames it took. Never throws and never waits.
    /// </summary>
    public int Pull(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var start = taken;
        var count = (int)Math.Clamp(Volatile.Read(ref written) - start, 0, frames);
        var at = (int)(start % RingFrames) * 2;
        var first = Math.Min(count * 2, ring.Length - at);
        ring.AsSpan(at, first).CopyTo(stereo);
        ring.AsSpan(0, (count * 2) - first).CopyTo(stereo[first..]);
        stereo[(count * 2)..].Clear();
        if (count < frames && start > 0)
        {
            Volatile.Write(ref underruns, underruns + 1);
        }

        Volatile.Write(ref taken, start + count);

        // Until the device has asked once, its period was a guess: the first pull replaces it, larger ones after it.
        var period = Math.Clamp(frames, 1, RingFrames / 4);
        if (!pulledOnce || period > pullFrames)
        {
            Volatile.Write(ref pullFrames, period);
        }

        pulledOnce = true;
        var slot = (int)(readings % Readings);
        readTimes[slot] = now();
        readFrames[slot] = start + count;
        Volatile.Write(ref readings, readings + 1);
        return count;
    }

    /// <summary>The frames the device has taken by <paramref name="realTime"/>, from a line through its recent pulls.</summary>
    public double TakenAt(double realTime)
    {
        Fit();
        if (fittedAt <= 0)
        {
            return 0;
        }

        return Math.Max(0, fitFrames + (fitSlope * (realTime - fitTime)));
    }

    /// <summary>
    /// The line runs through what each pull left taken, so it runs ahead of what the device plays by the two periods it
    /// holds: the one playing and the one just pulled. Nothing not yet mixed is heard, however long a device stalls.
    /// </summary>
    public double FrameHeardAt(double realTime) =>
        firstFrame + Math.Min(written, TakenAt(realTime) - (DevicePeriods * PullFrames)) - AudioMixer.LatencyFrames;

    /// <summary>What is queued in the ring, what the device holds (its periods), and the limiter's look-ahead.</summary>
    public double LatencySeconds => (firstFrame + written - FrameHeardAt(now())) / Rate;

    /// <summary>The longest the output can take, plus the longest a frame has lately taken to read a press, plus a millisecond.</summary>
    public double StartDelaySeconds
    {
        get
        {
            var longest = 0.0;
            foreach (var s in recentSteps)
            {
                longest = Math.Max(longest, s);
            }

            return ((TargetFrames + (DevicePeriods * PullFrames) + AudioMixer.LatencyFrames) / (double)Rate) + Math.Min(longest, 0.1) + 0.001;
        }
    }

    private void Fit()
    {
        var count = Volatile.Read(ref readings);
        if (count == fittedAt)
        {
            return;
        }

        fittedAt = count;
        var n = (int)Math.Min(count, FitReadings);
        if (n == 0)
        {
            return;
        }

        double st = 0, sf = 0;
        for (var i = count - n; i < count; i++)
        {
            st += readTimes[i % Readings];
            sf += readFrames[i % Readings];
        }

        fitTime = st / n;
        fitFrames = sf / n;
        double stt = 0, stf = 0;
        for (var i = count - n; i < count; i++)
        {
            var dt = readTimes[i % Readings] - fitTime;
            stt += dt * dt;
            stf += dt * (readFrames[i % Readings] - fitFrames);
        }

        // Too few readings, or a line far from the output rate (the device filling its buffer at start), say little:
        // then the device is taken to play at the output rate from the mean reading.
        var slope = stt > 0 ? stf / stt : 0;
        fitSlope = n >= 8 && slope > 0.9 * Rate && slope < 1.1 * Rate ? slope : Rate;
    }
}
