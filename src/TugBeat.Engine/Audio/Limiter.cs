namespace TugBeat.Engine;

/// <summary>
/// The master bus's peak limiter. It looks <see cref="LookaheadFrames"/> ahead, so the gain has already come down
/// smoothly when a peak arrives instead of chopping its top off; it holds the reduction for a bass note's half cycle
/// and then recovers slowly, so a burst of hits over the music ducks the mix a little instead of distorting it.
/// No output sample ever exceeds the ceiling.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Frames of delay the look-ahead adds to everything mixed (about 1.5 ms).</summary>
    public const int LookaheadFrames = 64;

    // Frames a reduction is held after the peak that needed it left: longer than half a 40 Hz cycle, so the gain
    // does not ripple between the peaks of a low note.
    private const int HoldFrames = 640;
    private const int Window = LookaheadFrames + HoldFrames + 1;
    private const double ReleaseSeconds = 0.15;

    private readonly float ceiling;
    private readonly float releaseStep;

    // Input frames waiting for their gain.
    private readonly float[] delayL = new float[LookaheadFrames + 1];
    private readonly float[] delayR = new float[LookaheadFrames + 1];
    private int delayHead;

    // Sliding minimum of the gain each frame needs on its own, over the window: a queue of rising gains.
    private readonly long[] queueFrame = new long[Window];
    private readonly float[] queueGain = new float[Window];
    private int queueFirst;
    private int queueCount;
    private long frame;

    // The last window minimums, averaged so the gain ramps down over the look-ahead instead of stepping.
    private readonly float[] minimums = new float[LookaheadFrames];
    private int minimumHead;
    private double minimumSum;

    private float gain = 1;

    // Nothing has gone through since the last reset: a device-less mix resets every frame, and clearing again would
    // only redo the same work.
    private bool clear;

    public Limiter(float ceiling, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ceiling);
        this.ceiling = ceiling;
        releaseStep = (float)(1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate)));
        Reset();
    }

    /// <summary>Gain applied to the frame that came out last, 1 when the limiter is idle.</summary>
    public float Gain => gain;

    /// <summary>Forgets what is in flight (after a mute, the delay holds nothing worth hearing).</summary>
    public void Reset()
    {
        if (clear)
        {
            return;
        }

        Array.Clear(delayL);
        Array.Clear(delayR);
        Array.Fill(minimums, 1f);
        delayHead = 0;
        queueFirst = 0;
        queueCount = 0;
        minimumHead = 0;
        minimumSum = LookaheadFrames;
        gain = 1;
        clear = true;
    }

    /// <summary>Limits stereo interleaved samples in place; the output lags the input by <see cref="LookaheadFrames"/>.</summary>
    public void Process(Span<float> stereo)
    {
        clear = false;
        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var l = stereo[2 * i];
            var r = stereo[(2 * i) + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            Push(peak > ceiling ? ceiling / peak : 1f);

            // The newest frame takes the oldest's place; the oldest leaves now.
            delayL[delayHead] = l;
            delayR[delayHead] = r;
            delayHead = (delayHead + 1) % delayL.Length;
            var outL = delayL[delayHead];
            var outR = delayR[delayHead];

            // Every window minimum averaged here covers the leaving frame (the window reaches a look-ahead past it),
            // so the average is at most the gain that frame needs: the ceiling holds without clipping.
            var minimum = queueCount > 0 ? queueGain[queueFirst] : 1f;
            minimumSum += minimum - minimums[minimumHead];
            minimums[minimumHead] = minimum;
            minimumHead = (minimumHead + 1) % LookaheadFrames;
            if (queueCount == 0 && minimumSum > LookaheadFrames - 1e-3)
            {
                // Idle again: drop the rounding the running sum gathered.
                minimumSum = LookaheadFrames;
            }

            var smoothed = (float)(minimumSum / LookaheadFrames);
            gain = MathF.Min(smoothed, gain + ((1f - gain) * releaseStep));

            // Float rounding of the running sum must not let a sample through above the ceiling.
            stereo[2 * i] = Math.Clamp(outL * gain, -ceiling, ceiling);
            stereo[(2 * i) + 1] = Math.Clamp(outR * gain, -ceiling, ceiling);
        }
    }

    private void Push(float need)
    {
        frame++;
        if (queueCount > 0 && queueFrame[queueFirst] <= frame - Window)
        {
            queueFirst = (queueFirst + 1) % Window;
            queueCount--;
        }

        if (need >= 1f)
        {
            return;
        }

        // Drop every queued gain that is no lower than the new one: it can never be the minimum again.
        while (queueCount > 0 && queueGain[(queueFirst + queueCount - 1) % Window] >= need)
        {
            queueCount--;
        }

        var at = (queueFirst + queueCount) % Window;
        queueFrame[at] = frame;
        queueGain[at] = need;
        queueCount++;
    }
}
