/*
 * Serialises one BattleSummary with fixed figures for both sides through BattleReport.ToJson, then
 * parses the line and reads the properties back. The mode flags in GameplayViewParam vary by case:
 * the main side's figures are expected each time, the second side's only when isSingleMode is
 * false.
 */
using System.Text.Json;

namespace TugBeat.Tests.Timing;

/// <summary>The timing figures on a battle's report line, for each side that plays.</summary>
public class ReportLineTests
{
    /// <summary>
    /// The figures agree with one another: 30 + 10 + 5 = 45 hits, and 45 of 50 arrows is 0.9.
    /// </summary>
    private static readonly SideResult Main = new(Hits: 45, Misses: 5, Perfect: 30, Great: 10, Good: 5, MaxCombo: 21, Accuracy: 0.9, MeanOffsetMs: -12.345, SdOffsetMs: 8.5);
    private static readonly SideResult Boss = new(Hits: 10, Misses: 40, Perfect: 1, Great: 2, Good: 7, MaxCombo: 3, Accuracy: 0.2, MeanOffsetMs: 40, SdOffsetMs: 0);

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void Each_playing_side_reports_its_accuracy_run_tiers_misses_and_timing(bool story, bool challenge, bool bossPlays)
    {
        var p = new GameplayViewParam { isSingleMode = story, isChallengeMode = challenge };
        var line = JsonDocument.Parse(BattleReport.ToJson(new BattleSummary(p, 3, 45, 10, 100, 60) { Main = Main, Boss = Boss })).RootElement;
        Assert.Equal(0.9, line.GetProperty("accuracy").GetDouble());
        Assert.Equal(21, line.GetProperty("maxCombo").GetInt32());
        Assert.Equal((30, 10, 5, 5), (line.GetProperty("perfect").GetInt32(), line.GetProperty("great").GetInt32(), line.GetProperty("good").GetInt32(), line.GetProperty("misses").GetInt32()));
        // Compared at two decimals, as the mean given is -12.345.
        Assert.Equal(-12.35, line.GetProperty("meanOffsetMs").GetDouble(), 2);
        Assert.Equal(8.5, line.GetProperty("sdOffsetMs").GetDouble());
        // In a story battle the property must be absent, not null, since TryGetProperty would
        // still find a null.
        Assert.Equal(bossPlays, line.TryGetProperty("bossAccuracy", out var bossAccuracy));
        if (bossPlays)
        {
            Assert.Equal(0.2, bossAccuracy.GetDouble());
            Assert.Equal(3, line.GetProperty("bossMaxCombo").GetInt32());
            Assert.Equal(40, line.GetProperty("bossMisses").GetInt32());
            Assert.Equal(40, line.GetProperty("bossMeanOffsetMs").GetDouble());
        }
    }
}
