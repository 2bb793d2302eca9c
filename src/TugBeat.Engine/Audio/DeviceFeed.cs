namespace TugBeat.Engine;

/// <summary>
/// The mix on its way to a sound device that pulls it from a thread of its own. Each pull is mixed there and then
/// (<see cref="Pull"/>), so no frame waits in a queue of ours: what the device asks for is what it hears next. The
/// pulls are paced by the wall clock as well, so a device that takes data at once still plays at speed 1. The device
/// thread notes when it took how much; from those readings, a line fitted through the recent ones, comes the clock of
/// what is heard (<see cref="FrameHeardAt"/>), which the main thread reads.
/// </summary>
public sealed class DeviceFeed : IOutputClock
{
    /// <summary>
    /// How much faster than the wall clock a device may take the mix: room for a real card's crystal (its clock may run
    /// a little fast), none for a device that takes everything at once.
    /// </summary>
    public const double DriftAllowance = 1.0002;

    /// <summary>
    /// Periods a device is taken to hold beyond the line through its pulls when its backend says nothing better: a
    /// double buffer, one period playing and one waiting.
    /// </summary>
    public const double DefaultHeldPeriods = 2;

    private const int Rate = AudioMixer.OutputRate;
    private const int Readings = 256;
    private const int FitReadings = 64;
    private const int MaxPeriodFrames = 1 << 14;

    // Pulls this close together are one period of the device asked for in pieces (raylib hands over 512 frames at most).
    private const double SamePeriodSeconds = 0.002;

    // The most wall-clock credit kept for later: a device that stalled, or fills its buffer at start, may take this much at once.
    private const double MaxCreditFrames = 0.1 * Rate;

    // Less credit than this is not worth a mix: a device that takes data at once is given silence until there is more.
    private const int LeastMix = 64;

    private readonly AudioMixer mixer;
    private readonly Func<double> now;
    private readonly double heldPeriods;
    private readonly double[] readTimes = new double[Readings];
    private readonly long[] readFrames = new long[Readings];
    private readonly double[] recentSteps = new double[128];
    private readonly long firstFrame;

    // Written by the main thread only.
    private int stepIndex;
    private long fittedAt = -1;
    private double fitTime, fitFrames, fitSlope, fitAbove;

    // Written by the device thread only.
    private long taken;
    private long readings;
    private int periodFrames;
    private int periodSoFar;
    private int underruns;
    private bool pulledOnce;
    private double credit;
    private double lastPull;

    /// <param name="mixer">The mix to play; its next frame is the stream's first.</param>
    /// <param name="now">Seconds on the world's real clock, read from either thread.</param>
    /// <param name="expectedPeriodFrames">What the device is likely to ask for at a time, until it first asks.</param>
    /// <param name="heldPeriods">
    /// How many of its periods the device holds beyond the line through its pulls before a frame is heard: what its
    /// backend is known to keep (<see cref="DefaultHeldPeriods"/> when nothing better is known).
    /// </param>
    public DeviceFeed(AudioMixer mixer, Func<double> now, int expectedPeriodFrames = 441, double heldPeriods = DefaultHeldPeriods)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(now);
        ArgumentOutOfRangeException.ThrowIfNegative(heldPeriods);
        this.mixer = mixer;
        this.now = now;
        this.heldPeriods = heldPeriods;
        firstFrame = mixer.FramesMixed;
        periodFrames = Math.Clamp(expectedPeriodFrames, 1, MaxPeriodFrames);
    }

    /// <summary>
    /// The most frames the device has asked for in one period (pulls close together counted as one). Some devices (a
    /// sound server) ask for varying amounts; the largest keeps the delays steady instead of following each period.
    /// </summary>
    public int PeriodFrames => Volatile.Read(ref periodFrames);

    /// <summary>Pulls that could not all be mixed (the wall clock's pace, or the main thread mixing in a stall) since the first.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>Frames of the mix the device has taken so far.</summary>
    public long Taken => Volatile.Read(ref taken);

    /// <summary>How many pulls the device has made: a stall shows as a count that stops.</summary>
    public long Pulls => Volatile.Read(ref readings);

    /// <summary>Periods the device is taken to hold beyond the line through its pulls.</summary>
    public double HeldPeriods => heldPeriods;

    /// <summary>Main thread, once a frame: the frame's real step, which bounds how old a press is when its sound is started.</summary>
    public void NoteFrame(double realStep)
    {
        recentSteps[stepIndex] = realStep;
        stepIndex = (stepIndex + 1) % recentSteps.Length;
    }

    /// <summary>
    /// Device thread: fills <paramref name="stereo"/> with the next frames of the mix, as many as the wall clock allows,
    /// silence for the rest, and returns the frames mixed. Never throws and never waits.
    /// </summary>
    public int Pull(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var t = now();
        var gap = t - lastPull;
        credit = pulledOnce ? Math.Min(MaxCreditFrames, credit + (Math.Max(0, gap) * Rate * DriftAllowance)) : MaxCreditFrames;
        lastPull = t;
        var count = (int)Math.Min(frames, Math.Floor(credit));
        if (count < Math.Min(frames, LeastMix) || !mixer.TryMix(stereo[..(2 * count)]))
        {
            count = 0;
        }

        stereo[(2 * count)..].Clear();
        credit -= count;
        if (count < frames && pulledOnce)
        {
            Volatile.Write(ref underruns, underruns + 1);
        }

        var start = taken;
        Volatile.Write(ref taken, start + count);

        // Until the device has asked once, its period was a guess: the first period replaces it, larger ones after it.
        periodSoFar = pulledOnce && gap <= SamePeriodSeconds ? periodSoFar + frames : frames;
        var period = Math.Clamp(periodSoFar, 1, MaxPeriodFrames);
        if (!pulledOnce || period > periodFrames)
        {
            Volatile.Write(ref periodFrames, period);
        }

        pulledOnce = true;
        var slot = (int)(readings % Readings);
        readTimes[slot] = t;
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
    /// The line runs through what each pull left taken, so it runs ahead of what the device plays by what the device
    /// holds: <see cref="HeldPeriods"/> of its periods. Nothing not yet mixed is heard, however long a device stalls.
    /// </summary>
    public double FrameHeardAt(double realTime) =>
        firstFrame + Math.Min(Taken, TakenAt(realTime) - (heldPeriods * PeriodFrames)) - AudioMixer.LatencyFrames;

    /// <summary>From mixing a frame to hearing it: what the device holds and the limiter's look-ahead (nothing waits between the two).</summary>
    public double LatencySeconds => (firstFrame + Taken - FrameHeardAt(now())) / Rate;

    /// <summary>
    /// How far ahead of the line a pull has lately left the device (the period's pieces come at once, the line runs
    /// evenly): the most the mix can be ahead of it at any moment.
    /// </summary>
    public double PullsAheadFrames
    {
        get
        {
            Fit();
            return fitAbove;
        }
    }

    /// <summary>
    /// The longest the output can take (what the device holds, the most a pull runs ahead of the line, the limiter),
    /// plus the longest a frame has lately taken to read a press, plus a millisecond: a sound timed by it is never
    /// mixed late.
    /// </summary>
    public double StartDelaySeconds
    {
        get
        {
            var longest = 0.0;
            foreach (var s in recentSteps)
            {
                longest = Math.Max(longest, s);
            }

            var ahead = Math.Max(PullsAheadFrames, 0);
            return (((heldPeriods * PeriodFrames) + ahead + AudioMixer.LatencyFrames) / Rate) + Math.Min(longest, 0.1) + 0.001;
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
        var above = double.MinValue;
        for (var i = count - n; i < count; i++)
        {
            above = Math.Max(above, readFrames[i % Readings] - (fitFrames + (fitSlope * (readTimes[i % Readings] - fitTime))));
        }

        fitAbove = above;
    }
}
