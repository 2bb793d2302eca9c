using System.Globalization;
using TugBeat.Battle;

namespace TugBeat.Autoplay;

/// <summary>The one JSON line an autoplayed battle prints, for balancing, benchmarks and checks.</summary>
public static class BattleReport
{
    /// <summary>The line of battle <paramref name="s"/>; a story battle reports <paramref name="storyLevel"/>, the level it was played at.</summary>
    public static string ToJson(BattleSummary s, int storyLevel = 0)
    {
        var p = s.Param;
        var pvp = !p.isSingleMode && !p.isChallengeMode;

        // Two-player battles have no level, week or stage; they report 0 for each. A challenge reports its difficulty.
        var level = pvp ? 0 : p.isSingleMode ? storyLevel : p.level;
        var week = pvp ? 0 : p.week;
        var stage = pvp ? 0 : p.stage;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"mode\":\"{s.Mode}\",\"level\":{level},\"week\":{week},\"stage\":{stage},\"win\":{(s.MainWon ? "true" : "false")},\"score\":{s.Score},\"mainHits\":{s.MainHits},\"bossHits\":{s.BossHits},\"arrows\":{s.Arrows},\"seconds\":{s.Seconds:0.0},\"paused\":{s.Paused:0.0}}}");
    }
}
