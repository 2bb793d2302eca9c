using System.Globalization;

namespace TugBeat.Battle;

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

        // A song battle names its file and how many played it in their place; its level is the difficulty (of two
        // players at two difficulties, the second player's, with the first player's as bossLevel).
        var where = p.song is { } song
            ? string.Create(CultureInfo.InvariantCulture, $"\"song\":{System.Text.Json.JsonSerializer.Serialize(song.FileName)},\"players\":{(pvp ? 2 : 1)},\"level\":{p.level}{(p.SidesApart ? $",\"bossLevel\":{p.FirstLevel}" : "")}")
            : string.Create(CultureInfo.InvariantCulture, $"\"level\":{level},\"week\":{week},\"stage\":{stage}");
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"mode\":\"{s.Mode}\",{where},\"win\":{(s.MainWon && !s.IsTie ? "true" : "false")}{(s.IsTie ? ",\"tie\":true" : "")},\"score\":{s.Score},\"mainHits\":{s.MainHits},\"bossHits\":{s.BossHits},\"arrows\":{s.Arrows},\"seconds\":{s.Seconds:0.0},\"paused\":{s.Paused:0.0}");
        var fields = new System.Text.StringBuilder(line);
        Side(fields, "", s.Main);

        // The other side plays in two-player battles and, by its own arrows, in a challenge; a story has none.
        if (!p.isSingleMode)
        {
            Side(fields, "boss", s.Boss);
        }

        if (s.BeatErrorMs is { } beat)
        {
            fields.Append(CultureInfo.InvariantCulture, $",\"beatErrorMs\":{beat:0.##}");
        }

        if (s.GhostHits is { } ghost)
        {
            fields.Append(CultureInfo.InvariantCulture, $",\"ghostHits\":{ghost}");
        }

        if (s.Chart is { } chart)
        {
            fields.Append(CultureInfo.InvariantCulture, $",\"chart\":\"{chart}\"");
        }

        // A practice run says how it was played: a run at another rate is not the battle's own figures.
        fields.Append(CultureInfo.InvariantCulture, $",\"rate\":{p.practice?.Rate ?? 1:0.0#}");
        if (p.practice is { } plan)
        {
            fields.Append(plan.ReportFields(s.Practice));
        }

        return fields.Append('}').ToString();
    }

    /// <summary>A figure to the hundredth, with a rounding error's -0 written as 0.</summary>
    private static double Tidy(double value) => Math.Round(value, 2, MidpointRounding.AwayFromZero) is var r && r == 0 ? 0 : r;

    /// <summary>One side's figures, each name given <paramref name="prefix"/> (and then a capital).</summary>
    private static void Side(System.Text.StringBuilder b, string prefix, SideResult r)
    {
        string Name(string n) => prefix.Length == 0 ? n : prefix + char.ToUpperInvariant(n[0]) + n[1..];
        b.Append(CultureInfo.InvariantCulture, $",\"{Name("accuracy")}\":{r.Accuracy:0.####}")
            .Append(CultureInfo.InvariantCulture, $",\"{Name("maxCombo")}\":{r.MaxCombo},\"{Name("perfect")}\":{r.Perfect},\"{Name("great")}\":{r.Great},\"{Name("good")}\":{r.Good},\"{Name("misses")}\":{r.Misses}")
            .Append(CultureInfo.InvariantCulture, $",\"{Name("meanOffsetMs")}\":{Tidy(r.MeanOffsetMs):0.##},\"{Name("sdOffsetMs")}\":{Tidy(r.SdOffsetMs):0.##}")
            .Append(CultureInfo.InvariantCulture, $",\"{Name("grade")}\":\"{Grade.Of(r.Accuracy)}\",\"{Name("early")}\":{r.Early},\"{Name("late")}\":{r.Late}");
    }
}
