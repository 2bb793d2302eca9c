namespace TugBeat.Engine.Tests;

public sealed class GameRandomTests
{
    /// <summary>A source that returns the lowest or the highest value it may.</summary>
    private sealed class Extreme(bool high) : System.Random
    {
        public override int Next(int maxValue) => high ? maxValue - 1 : 0;

        /// <summary>
        /// The upper limit of System.Random is exclusive, so the highest value it may return is one
        /// below it.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;

        /// <summary>
        /// NextDouble stays below 1, and this is the largest double that does.
        /// </summary>
        public override double NextDouble() => high ? Math.BitDecrement(1.0) : 0;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(0, 8)]
    public void An_integer_draw_covers_a_to_b_minus_one_and_never_returns_b(int a, int b)
    {
        var random = new GameRandom(1234);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++)
        {
            var v = random.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }

        // For -2 to 2 the values are -2, -1, 0 and 1, so four must turn up. With at most eight
        // values, 10 000 draws leave next to no chance of missing one.
        Assert.Equal(b - a, seen.Count);
        Assert.Equal(b - 1, new GameRandom(new Extreme(high: true)).Range(a, b));
        Assert.Equal(a, new GameRandom(new Extreme(high: false)).Range(a, b));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    public void An_empty_integer_range_returns_its_start(int a, int b)
    {
        // System.Random itself throws when the minimum is above the maximum, so 7 to 3 must not
        // reach it unchanged.
        Assert.Equal(a, new GameRandom(1).Range(a, b));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 7.9f)]
    [InlineData(1.05f, 1.35f)]
    [InlineData(100.7f, 100.9f)]
    public void A_float_draw_reaches_both_ends_and_stays_inside(float a, float b)
    {
        // The source never gives a full 1, yet the result must be exactly b, and exactly a from 0,
        // for ends such as 0.1 and 0.7 that a float cannot hold exactly.
        Assert.Equal(b, new GameRandom(new Extreme(high: true)).Range(a, b));
        Assert.Equal(a, new GameRandom(new Extreme(high: false)).Range(a, b));

        var random = new GameRandom(99);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 20_000; i++)
        {
            var v = random.Range(a, b);
            Assert.InRange(v, a, b);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }

        // Uniform: 20 000 draws come within 0.1 % of the range of either end.
        Assert.InRange(lo - a, 0, (b - a) * 0.001f);
        // The chance that 20 000 draws all miss the last 0.1 % is 0.999 to the power 20 000, about
        // 2 in a billion.
        Assert.InRange(b - hi, 0, (b - a) * 0.001f);
    }

    [Fact]
    public void A_reversed_float_range_still_stays_between_its_ends()
    {
        var random = new GameRandom(5);
        for (var i = 0; i < 1_000; i++)
        {
            Assert.InRange(random.Range(2f, 1f), 1f, 2f);
        }

        // The draw still runs from the first argument to the second, so the highest source value
        // gives 1 and the lowest gives 2.
        Assert.Equal(1f, new GameRandom(new Extreme(high: true)).Range(2f, 1f));
        Assert.Equal(2f, new GameRandom(new Extreme(high: false)).Range(2f, 1f));
    }

    [Fact]
    public void The_same_seed_draws_the_same_numbers()
    {
        static List<float> Draw(GameRandom r) => [.. Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(0f, 1f))];

        var first = Draw(new GameRandom(42));
        Assert.Equal(first, Draw(new GameRandom(42)));
        Assert.NotEqual(first, Draw(new GameRandom(43)));

        var reseeded = new GameRandom(7);
        // Moves the stream on first, so Reseed has to drop the old position as well as the old
        // seed.
        reseeded.Range(0, 10);
        reseeded.Reseed(42);
        Assert.Equal(first, Draw(reseeded));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(null)]
    public void A_stream_put_back_at_its_mark_draws_what_followed_it(int? seed)
    {
        var random = new GameRandom(seed);
        for (var i = 0; i < 37; i++)
        {
            random.Range(0, 10);
            random.Range(0f, 1f);
            random.Range(5, 5);
        }

        // This range is 4294967295 wide, more than an int can hold, and together with the empty
        // ranges above it checks that the mark counts unusual draws rightly.
        random.Range(int.MinValue, int.MaxValue);
        var mark = random.Mark;
        var next = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? random.Range(0, 1000) : random.Range(0f, 1f)).ToArray();

        // Starts from another seed, so equal draws can only come from the restored mark.
        var again = new GameRandom(1);
        again.Restore(mark);
        Assert.Equal(next, Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? again.Range(0, 1000) : again.Range(0f, 1f)).ToArray());
        Assert.Equal(random.Mark, again.Mark);
    }
}
