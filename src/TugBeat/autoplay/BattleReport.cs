using System.Globalization;

namespace TugBeat;

/// <summary>The one JSON line an autoplayed battle prints, for balancing, benchmarks and checks.</summary>
public static class BattleReport
{
    public static string ToJson(BattleSummary s)
    {
        var p = s.Param;
        var pvp = !p.isSingleMode && !p.isChallengeMode;

        // Two-player battles have no level, week or stage; they report 0 for each.
        var level = pvp ? 0 : p.level;
        var week = pvp ? 0 : p.week;
        var stage = pvp ? 0 : p.stage;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"mode\":\"{s.Mode}\",\"level\":{level},\"week\":{week},\"stage\":{stage},\"win\":{(s.MainWon ? "true" : "false")},\"score\":{s.Score},\"mainHits\":{s.MainHits},\"bossHits\":{s.BossHits},\"arrows\":{s.Arrows},\"seconds\":{s.Seconds:0.0}}}");
    }
}
