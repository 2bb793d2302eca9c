using System.Globalization;
using System.Text.Json;
using TugBeat.Analysis;
using TugBeat.Battle;
using TugBeat.Data;

namespace TugBeat.Menus;

/// <summary>
/// How a row of REPLAYS words a kept battle: its kind, where it was played, when (in the player's own time) and for
/// how long, how it ended, and the accuracy with its grade; between two players, the first's and the second's.
/// </summary>
public sealed record ReplayLines(string Mode, string Where, string When, string Result, string Accuracy, string Grade)
{
    private static readonly string[] Difficulties = ["Easy", "Normal", "Hard"];

    /// <summary>The difficulty's name; a number past the last reads as the last, as the battle plays it.</summary>
    public static string Difficulty(int level) => Difficulties[Math.Clamp(level, 0, Difficulties.Length - 1)];

    /// <summary>The lines of <paramref name="r"/>, its times told in <paramref name="zone"/>.</summary>
    public static ReplayLines Of(Replay r, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(zone);
        var (win, tie, first, ghost) = Outcome(r);
        var pair = r.Players == 2;
        var mode = r.Mode switch
        {
            "story" => "STORY",
            "challenge" => "CHALLENGE",
            "song" => pair ? "SONG 2P" : "SONG",
            _ => "2 PLAYERS",
        };
        var where = r.Mode switch
        {
            "story" => string.Create(CultureInfo.InvariantCulture, $"Level {r.Level}"),
            "challenge" => string.Create(CultureInfo.InvariantCulture, $"Week {r.Week}, stage {r.Stage + 1} - {Difficulty(r.Level)}"),
            "song" => $"{r.Song} - {Difficulty(r.Level)}",
            _ => "Two players",
        };
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(r.Played, DateTimeKind.Utc), zone);
        var when = local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " - " + AudioFile.Clock(r.Seconds) + (ghost ? " - raced a ghost" : "");
        var result = tie ? "DRAW" : pair ? (win ? "P2 WINS" : "P1 WINS") : win ? "WIN" : "LOSS";
        return pair
            ? new ReplayLines(mode, where, when, result, string.Create(CultureInfo.InvariantCulture, $"{first * 100:0}%  {r.Accuracy * 100:0}%"), Battle.Grade.Of(first) + " " + Battle.Grade.Of(r.Accuracy))
            : new ReplayLines(mode, where, when, result, ResultLines.Percent(r.Accuracy), Battle.Grade.Of(r.Accuracy));
    }

    /// <summary>What the kept report line says of the end; a line that cannot be read falls back on the tug-of-war's sign.</summary>
    private static (bool Win, bool Tie, double FirstAccuracy, bool RacedGhost) Outcome(Replay r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Report);
            var o = doc.RootElement;
            return (o.TryGetProperty("win", out var win) && win.GetBoolean(),
                o.TryGetProperty("tie", out var tie) && tie.GetBoolean(),
                o.TryGetProperty("bossAccuracy", out var first) ? first.GetDouble() : 0,
                o.TryGetProperty("ghostHits", out _));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return (TugOfWar.MainWins(r.Score), false, 0, false);
        }
    }
}
