namespace TugBeat.Engine;

/// <summary>
/// Gives the music bus's mono tracks a little width: a delayed, high-passed copy of their middle is added to the left
/// and taken from the right. The two sides still sum to exactly the original, so nothing is lost on one speaker, and
/// the bass stays in the middle. The mixer hands it only mono clips: a stereo recording is not widened twice.
/// </summary>
internal sealed class StereoWidener
{
    // About 11 ms: long enough to decorrelate, short enough not to be heard as an echo.
    private const int DelayFrames = 480;
    private const float HighPassHz = 320;

    private readonly float[] delay = new float[DelayFrames];
    private readonly float highPass;
    private int head;
    private float lastIn, lastOut;

    // Nothing has gone through since the last reset (a device-less mix resets every frame).
    private bool clear = true;

    public StereoWidener(int sampleRate)
    {
        var rc = 1 / (2 * MathF.PI * HighPassHz);
        highPass = rc / (rc + (1f / sampleRate));
    }

    /// <summary>Side level added, 0 (none, the bus passes untouched) to 1.</summary>
    public float Width { get; set; } = 0.3f;

    public void Process(Span<float> stereo)
    {
        clear = false;
        var width = Width;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            var mid = (stereo[i] + stereo[i + 1]) * 0.5f;
            var side = (stereo[i] - stereo[i + 1]) * 0.5f;
            var old = delay[head];
            delay[head] = mid;
            head = (head + 1) % DelayFrames;

            // One-pole high-pass of the delayed middle.
            lastOut = highPass * (lastOut + old - lastIn);
            lastIn = old;
            side += width * lastOut;
            stereo[i] = mid + side;
            stereo[i + 1] = mid - side;
        }
    }

    public void Reset()
    {
        if (clear)
        {
            return;
        }

        Array.Clear(delay);
        head = 0;
        lastIn = lastOut = 0;
        clear = true;
    }
}
