/*
 * Pins down the loudness strip, one level per time window relative to the loudest window, and its
 * reduction to a given number of columns. Small hand-worked inputs go through the float and 16-bit
 * overloads of Strip, and FloatTolerance compares the two results.
 */
namespace TugBeat.Analysis.Tests;

public class LoudnessTests
{
    [Fact]
    public void The_strip_is_the_rms_of_the_channels_mix_per_window_scaled_to_the_loudest()
    {
        // At 100 Hz a 0.1 s window is 10 frames: both sides at 0.5, then opposite (the mix cancels), then both at 0.25,
        // then a short last window of 5 frames at 0.5.
        var frames = new List<float>();
        void Add(int count, float left, float right)
        {
            for (var i = 0; i < count; i++)
            {
                frames.Add(left);
                frames.Add(right);
            }
        }

        Add(10, 0.5f, 0.5f);
        Add(10, 0.5f, -0.5f);
        Add(10, 0.25f, 0.25f);
        Add(5, 0.5f, 0.5f);

        var strip = Loudness.Strip(frames.ToArray(), 2, 100, 0.1);

        Assert.Equal([1f, 0f, 0.5f, 1f], strip);
        // Rounding takes 0.5 to 16384 and 0.25 to 8192, so the 16-bit strip keeps the same ratios.
        var pcm = frames.Select(s => (short)Math.Round(s * 32767)).ToArray();
        Assert.Equal(strip, Loudness.Strip(pcm, 2, 100, 0.1), new FloatTolerance(1e-4f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2205, 1)]
    [InlineData(2206, 2)]
    [InlineData(44100, 20)]
    public void Silence_is_a_flat_strip_and_a_partial_window_counts(int frames, int windows)
    {
        // The cases fix the default window at 2205 frames, 0.05 s at this rate, so frame 2206
        // opens a second one. Silence has a peak of zero and must still give 0, not NaN.
        var strip = Loudness.Strip(new short[frames], 1, 44100);

        Assert.Equal(windows, strip.Length);
        Assert.All(strip, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(2, new[] { 0.9f, 0.3f })]
    [InlineData(1, new[] { 0.9f })]
    [InlineData(3, new[] { 0.1f, 0.9f, 0.3f })]
    [InlineData(8, new[] { 0.1f, 0.1f, 0.9f, 0.9f, 0.2f, 0.2f, 0.3f, 0.3f })]
    public void Columns_keep_the_loudest_window_they_cover(int columns, float[] expected)
    {
        // Three columns over four windows take window 0, window 1, then the larger of windows 2
        // and 3.
        Assert.Equal(expected, Loudness.Columns([0.1f, 0.9f, 0.2f, 0.3f], columns));
    }

    [Fact]
    public void Torn_frames_and_a_window_of_no_time_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Loudness.Strip(new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => Loudness.Strip(new float[4], 2, 44100, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Loudness.Strip(new float[4], 2, 44100, double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Loudness.Columns([1f], 0));
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
