/*
 * Checks the arithmetic of OffsetCalibration: which beat a tap belongs to, the mean of the signed
 * distances, and the offset suggested from them. Tapped feeds a list of distances in order, tap i
 * aimed at beat i, and the table states what must come out. Times are in seconds and distances in
 * milliseconds, with negative meaning early.
 */
namespace TugBeat.Tests.Timing;

/// <summary>The tap test's arithmetic: each tap against its nearest beat, the mean, and the offset it offers (the median once slips are dropped).</summary>
public class OffsetCalibrationTests
{
    /// <summary>
    /// A start other than zero makes a beat time that leaves out the start show up as a failure.
    /// </summary>
    private const double Start = 12.25;

    /// <summary>Tap i comes <c>ms[i]</c> from beat i (100 BPM: 600 ms a beat).</summary>
    private static OffsetCalibration Tapped(params int[] ms)
    {
        var c = new OffsetCalibration(Start);
        for (var i = 0; i < ms.Length; i++)
        {
            c.Tap(c.BeatTime(i) + (ms[i] / 1000.0));
        }

        return c;
    }

    private static int[] Times(int count, int ms) => [.. Enumerable.Repeat(ms, count)];

    /// <summary>
    /// A tap 300 ms late is exactly half a beat and still counts as late: (150 + 300) / 16 =
    /// 28.125. At 301 ms the next beat is nearer, so it reads -299 and the mean is -9.3125. Both
    /// still offer 10, the median. The tap at -400 belongs to no beat and is not counted, and
    /// halves round away from zero.
    /// </summary>
    public static TheoryData<string, int[], int, double, int?> Cases => new()
    {
        // what,                         taps (ms from beat i),                          counted, mean,   offered
        { "all early",                   Times(16, -40),                                  16, -40,     -40 },
        { "all late",                    Times(16, 25),                                   16, 25,      25 },
        { "mixed, late on the whole",    [.. Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? -20 : 50)], 16, 15, 15 },
        { "a half-beat tap counts late", [.. Times(15, 10), 300],                         16, 28.125,  10 },
        { "just past half is early",     [.. Times(15, 10), 301],                         16, -9.3125, 10 },
        { "slips either way are dropped", [.. Times(7, 18), .. Times(7, 22), 150, -200],  16, 14.375,  20 },
        { "a wide spread keeps its taps", [.. Times(6, -60), .. Times(4, 0), .. Times(6, 60)], 16, 0, 0 },
        { "a halfway mean rounds out",   [.. Times(8, 10), .. Times(8, 11)],              16, 10.5,    11 },
        { "early halfway rounds out",    [.. Times(8, -10), .. Times(8, -11)],            16, -10.5,   -11 },
        { "fewer taps offer nothing",    Times(15, 30),                                   15, 30,      null },
        { "taps past the last are left", [.. Times(16, 20), 200, 200],                    16, 20,      20 },
        { "too early for the first beat", [-400, .. Times(16, 30)],                       16, 30,      30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_are_measured_from_the_nearest_beat_and_their_rounded_median_is_offered(string what, int[] taps, int counted, double mean, int? offered)
    {
        var c = Tapped(taps);
        // Passing the case name as the message tells which row failed.
        Assert.True(counted == c.OffsetsMs.Count, what);
        Assert.Equal(mean, c.MeanMs!.Value, 6);
        Assert.Equal(offered, c.Suggested);
        Assert.Equal(counted >= OffsetCalibration.TapCount, c.IsComplete);
    }

    [Fact]
    public void Each_tap_reads_signed_against_its_own_beat_and_beats_are_a_steady_100_bpm()
    {
        var c = new OffsetCalibration(Start);
        // The first beat comes one full interval after the start, so beat i is at start + (i + 1)
        // * 0.6.
        Assert.Equal(Start + 0.6, c.BeatTime(0), 9);
        Assert.Equal(Start + (10 * 0.6), c.BeatTime(9), 9);

        Assert.Equal(-35, c.Tap(c.BeatTime(3) - 0.035)!.Value, 6);
        Assert.Equal(3, c.NearestBeat(c.BeatTime(3) - 0.035));
        Assert.Equal(120, c.Tap(c.BeatTime(7) + 0.120)!.Value, 6);
        // Rounded because adding and subtracting beat times leaves tiny errors in the stored
        // distances.
        Assert.Equal([-35, 120], c.OffsetsMs.Select(o => Math.Round(o)));
        // Without taps there is no mean, so the result is null and not zero, which would read as
        // perfect timing.
        Assert.Null(new OffsetCalibration(Start).MeanMs);
    }
}
