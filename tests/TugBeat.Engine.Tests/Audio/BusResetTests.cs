/*
 * Checks that resetting the limiter and the stereo widener wipes what earlier sound left in them.
 * Each test dirties one instance, resets it twice, then feeds it and a new instance equal buffers
 * and expects identical samples. A second round of processing and reset follows.
 */
namespace TugBeat.Engine.Tests.Audio;

public sealed class BusResetTests
{
    private const int Rate = 44100;

    // A loud burst then a quiet tone: enough to pull the limiter's gain down and fill the widener's delay line.
    private static float[] Signal(float level, int frames, int seed)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // A sine of constant amplitude; the seed shifts its phase by that many frames. The
            // right channel is inverted and halved, so the two channels differ.
            var v = level * MathF.Sin((i + seed) * 0.05f);
            s[2 * i] = v;
            s[(2 * i) + 1] = -0.5f * v;
        }

        return s;
    }

    [Fact]
    public void A_reset_after_processing_leaves_the_limiter_as_new_and_a_second_reset_changes_nothing()
    {
        var used = new Limiter(0.9f, Rate);
        used.Process(Signal(4f, 2000, 0));
        Assert.True(used.Gain < 1);
        used.Reset();
        Assert.Equal(1f, used.Gain);
        used.Reset();

        var fresh = new Limiter(0.9f, Rate);
        fresh.Reset();
        var a = Signal(2f, 1500, 7);
        // Process overwrites its buffer, so each instance needs its own copy.
        var b = (float[])a.Clone();
        used.Process(a);
        fresh.Process(b);
        Assert.Equal(b, a);

        // Processing again after the repeat resets must still be cleared by the next one.
        used.Reset();
        var c = Signal(2f, 300, 3);
        var d = (float[])c.Clone();
        used.Process(c);
        new Limiter(0.9f, Rate).Process(d);
        Assert.Equal(d, c);
    }

    [Fact]
    public void A_reset_after_processing_empties_the_wideners_delay_line()
    {
        var used = new StereoWidener(Rate);
        used.Process(Signal(1f, 1000, 0));
        used.Reset();
        used.Reset();

        var a = Signal(0.5f, 800, 5);
        var b = (float[])a.Clone();
        used.Process(a);
        new StereoWidener(Rate).Process(b);
        Assert.Equal(b, a);

        // A reset that skips its work when already reset must notice this new sound, or its tail
        // would leak into the next buffer.
        used.Process(Signal(1f, 100, 1));
        used.Reset();
        var c = Signal(0.5f, 600, 2);
        var d = (float[])c.Clone();
        used.Process(c);
        new StereoWidener(Rate).Process(d);
        Assert.Equal(d, c);
    }
}
