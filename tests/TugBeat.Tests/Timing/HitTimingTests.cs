namespace TugBeat.Tests.Timing;

/// <summary>Heights from the target as times, the input offset's shift, and the tier boundaries.</summary>
public class HitTimingTests
{
    // A 6.6 s rise over the lane's 3260 units is about 494 units a second; a 2 s rise is 1630.
    [Theory]
    [InlineData(0f, 494f, 0f)]
    [InlineData(-49.4f, 494f, -100f)]
    [InlineData(49.4f, 494f, 100f)]
    [InlineData(-119f, 494f, -240.89f)]
    [InlineData(16.3f, 1630f, 10f)]
    [InlineData(-81.5f, 1630f, -50f)]
    [InlineData(30f, 1000f, 30f)]
    [InlineData(-30f, 1000f, -30f)]
    [InlineData(50f, 0f, 0f)]
    public void A_height_from_the_target_is_a_time_at_the_arrows_speed(float y, float speed, float ms)
    {
        Assert.Equal(ms, HitTiming.OffsetMs(y, speed), 1);
    }

    [Theory]
    [InlineData(0f, 500f, 50f, -25f)]
    [InlineData(0f, 500f, -50f, 25f)]
    [InlineData(130f, 500f, 50f, 105f)]
    [InlineData(-100f, 2000f, 10f, -120f)]
    [InlineData(40f, 1000f, 0f, 40f)]
    public void A_positive_input_offset_judges_the_press_as_if_made_earlier(float y, float speed, float offsetMs, float judged)
    {
        Assert.Equal(judged, HitTiming.JudgedY(y, speed, offsetMs), 3);

        // Whatever the speed, the judged press is exactly the offset earlier in time.
        Assert.Equal(HitTiming.OffsetMs(y, speed) - offsetMs, HitTiming.OffsetMs(HitTiming.JudgedY(y, speed, offsetMs), speed), 2);
    }

    [Theory]
    [InlineData(0f, HitTier.Perfect)]
    [InlineData(39.9f, HitTier.Perfect)]
    [InlineData(-39.9f, HitTier.Perfect)]
    [InlineData(40f, HitTier.Great)]
    [InlineData(-40f, HitTier.Great)]
    [InlineData(79.9f, HitTier.Great)]
    [InlineData(80f, HitTier.Good)]
    [InlineData(-119.9f, HitTier.Good)]
    public void Tiers_are_the_thirds_of_the_window(float y, HitTier tier)
    {
        Assert.Equal(tier, HitTiming.TierOf(y, 120));
    }

    [Theory]
    [InlineData(120f, 494f, 242.9f)]
    [InlineData(120f, 1630f, 73.6f)]
    public void The_window_in_milliseconds_narrows_as_arrows_rise_faster(float half, float speed, float ms)
    {
        Assert.Equal(ms, HitTiming.WindowMs(half, speed), 1);
    }
}
