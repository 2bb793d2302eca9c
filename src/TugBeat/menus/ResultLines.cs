using System.Globalization;
using TugBeat.Battle;
using TugBeat.Data;

namespace TugBeat.Menus;

/// <summary>How the closing dialogs word a side's figures and a best.</summary>
public static class ResultLines
{
    public const string NewBest = "NEW BEST";

    /// <summary>Accuracy as a percentage with one decimal, "93.5%".</summary>
    public static string Percent(double accuracy) => string.Create(CultureInfo.InvariantCulture, $"{accuracy * 100:0.0}%");

    public static string Run(SideResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"LONGEST RUN {r.MaxCombo}");

    public static string AccuracyAndRun(SideResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"ACCURACY {Percent(r.Accuracy)}   LONGEST RUN {r.MaxCombo}");

    public static string Tiers(SideResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"PERFECT {r.Perfect}   GREAT {r.Great}   GOOD {r.Good}   MISS {r.Misses}");

    /// <summary>Hits outside the perfect third that came early and that came late.</summary>
    public static string EarlyLate(SideResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"EARLY {r.Early}   LATE {r.Late}");

    /// <summary>The letter grade and the accuracy it stands for: "A  93.5%".</summary>
    public static string GradeLine(SideResult r) => Grade.Of(r.Accuracy) + "  " + Percent(r.Accuracy);

    /// <summary>The mean of the timing (negative early) and its spread, in whole milliseconds.</summary>
    public static string Timing(SideResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"MEAN {Math.Round(r.MeanOffsetMs):0} ms   SPREAD {Math.Round(r.SdOffsetMs):0} ms");

    /// <summary>"NEW BEST" when the battle beat it (or set the first), else the best kept: "BEST 95.0%   RUN 60".</summary>
    public static string Best(BestOutcome b) =>
        b.IsNew ? NewBest : string.Create(CultureInfo.InvariantCulture, $"BEST {Percent(b.Best.Accuracy)}   RUN {b.Best.MaxCombo}");

    /// <summary>A kept best as the challenge picker shows it; a line saying there is none yet otherwise.</summary>
    public static string Kept(PersonalBest? b) =>
        b is { } k ? string.Create(CultureInfo.InvariantCulture, $"BEST {Percent(k.Accuracy)}   RUN {k.MaxCombo}") : "NO BEST YET";
}
