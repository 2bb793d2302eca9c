using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TugBeat.Data;

/// <summary>
/// The text of a kept battle: a first line "TUGBEAT-REPLAY format check", the check being the SHA-256 of the rest, then
/// one JSON object. A file that is cut short, changed by hand or damaged on disk fails the check and is refused with
/// its reason, as is one of a newer format or of other rules; nothing half-read is ever played.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "TUGBEAT-REPLAY";

    /// <summary>
    /// The newest layout of the file, which this game reads; a newer one is refused. 2 adds the first player's own
    /// difficulty, and only a battle that has one is written as 2, so a game that reads only 1 refuses it plainly.
    /// </summary>
    public const int Format = 2;

    /// <summary>The battle rules this game judges by: raised whenever a change would judge the same presses otherwise.</summary>
    public const int RulesVersion = 1;

    /// <summary>The whole file of <paramref name="replay"/>.</summary>
    public static string Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var body = Body(replay);
        return $"{Magic} {(replay.LevelFirst != null ? Format : 1)} {Check(body)}\n{body}";
    }

    /// <summary>The replay <paramref name="text"/> holds; a <see cref="ReplayException"/> saying what is wrong otherwise.</summary>
    public static Replay Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var newline = text.IndexOf('\n', StringComparison.Ordinal);
        var head = (newline < 0 ? text : text[..newline]).Split(' ');
        if (head.Length != 3 || head[0] != Magic)
        {
            throw new ReplayException("it is not a TugBeat replay");
        }

        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out var format))
        {
            throw new ReplayException("it is damaged: its format number cannot be read");
        }

        if (format > Format)
        {
            throw new ReplayException($"it was made by a newer TugBeat (replay format {format}; this game reads up to {Format})");
        }

        var body = newline < 0 ? "" : text[(newline + 1)..];
        if (Check(body) != head[2])
        {
            throw new ReplayException("it is damaged or cut short: its contents do not match its check");
        }

        return ReadBody(body);
    }

    /// <summary>The replay of file <paramref name="path"/>; a <see cref="ReplayException"/> naming the file and what is wrong otherwise.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay \"{path}\" cannot be read: {ex.Message}");
        }

        try
        {
            return Read(text);
        }
        catch (ReplayException ex)
        {
            throw new ReplayException($"the replay \"{path}\" is refused: {ex.Message}");
        }
    }

    /// <summary>
    /// What a list row needs of <paramref name="replay"/>, as one line of JSON: everything but its presses and hits, so
    /// an index of a hundred replays stays small and quick to read.
    /// </summary>
    internal static string Head(Replay replay) => Body(replay with { Presses = [], Hits = [], Ghost = [] }).TrimEnd('\n');

    /// <summary>A whole body, or the head <see cref="Head"/> wrote (then with no presses), read back; a <see cref="ReplayException"/> when it cannot be, or is of other rules.</summary>
    internal static Replay ReadBody(string body)
    {
        try
        {
            return Parse(body);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new ReplayException("it is damaged: " + ex.Message);
        }
    }

    private static string Check(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    private static string Body(Replay r)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("game", r.Game);
            w.WriteNumber("rules", r.Rules);
            w.WriteString("mode", r.Mode);
            w.WriteNumber("level", r.Level);
            if (r.LevelFirst is { } first)
            {
                w.WriteNumber("levelFirst", first);
            }

            w.WriteNumber("week", r.Week);
            w.WriteNumber("stage", r.Stage);
            w.WriteNumber("players", r.Players);
            w.WriteNumber("firstSkin", r.FirstSkin);
            w.WriteNumber("secondSkin", r.SecondSkin);
            if (r.SongHash != null)
            {
                w.WriteString("song", r.Song);
                w.WriteString("songHash", r.SongHash);
                w.WriteNumber("bpm", r.Bpm);
                w.WriteNumber("offsetMs", r.OffsetMs);
                w.WriteNumber("rate", r.Rate);
            }

            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("draws", r.Draws);
            w.WriteNumber("audioOffsetMs", r.AudioOffsetMs);
            w.WriteBoolean("arrowsOnBeat", r.ArrowsOnBeat);
            w.WriteString("played", r.Played.ToString("o", CultureInfo.InvariantCulture));
            w.WriteNumber("seconds", Math.Round(r.Seconds, 3));
            w.WriteNumber("accuracy", r.Accuracy);
            w.WriteNumber("score", r.Score);
            w.WriteString("chart", r.Chart);
            w.WriteString("report", r.Report);

            // Each press as [ms, lane, two-sided]: the ms as the battle had it, so the same presses judge the same.
            w.WriteStartArray("presses");
            foreach (var p in r.Presses)
            {
                w.WriteStartArray();
                w.WriteRawValue(p.Ms.ToString("R", CultureInfo.InvariantCulture));
                w.WriteNumberValue(p.Lane);
                w.WriteNumberValue(p.TwoSided ? 1 : 0);
                w.WriteEndArray();
            }

            w.WriteEndArray();
            Times(w, "hits", r.Hits);
            if (r.Ghost.Count > 0)
            {
                Times(w, "ghost", r.Ghost);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void Times(Utf8JsonWriter w, string name, IReadOnlyList<double> ms)
    {
        w.WriteStartArray(name);
        foreach (var t in ms)
        {
            w.WriteRawValue(t.ToString("R", CultureInfo.InvariantCulture));
        }

        w.WriteEndArray();
    }

    private static List<double> Times(JsonElement o, string name) =>
        o.TryGetProperty(name, out var list) ? list.EnumerateArray().Select(t => t.GetDouble()).ToList() : [];

    private static Replay Parse(string body)
    {
        using var doc = JsonDocument.Parse(body);
        var o = doc.RootElement;
        var rules = o.GetProperty("rules").GetInt32();
        if (rules != RulesVersion)
        {
            throw new ReplayException($"it was judged by other rules (rules {rules}; this game judges by rules {RulesVersion}), so its presses would not judge the same");
        }

        var presses = new List<ReplayPress>();
        foreach (var p in o.GetProperty("presses").EnumerateArray())
        {
            var lane = p[1].GetInt32();
            var twoSided = p[2].GetInt32() == 1;
            if (lane < 0 || lane >= (twoSided ? 8 : 4))
            {
                throw new FormatException($"a press names lane {lane}, which the battle does not have");
            }

            presses.Add(new ReplayPress(p[0].GetDouble(), lane, twoSided));
        }

        var mode = o.GetProperty("mode").GetString() ?? "";
        if (mode is not ("story" or "challenge" or "pvp" or "song"))
        {
            throw new FormatException($"its mode \"{mode}\" is not one of this game's");
        }

        var hash = o.TryGetProperty("songHash", out var h) ? h.GetString() : null;
        return new Replay
        {
            Game = o.GetProperty("game").GetString() ?? "",
            Rules = rules,
            Mode = mode,
            Level = o.GetProperty("level").GetInt32(),
            LevelFirst = o.TryGetProperty("levelFirst", out var first) ? first.GetInt32() : null,
            Week = o.GetProperty("week").GetInt32(),
            Stage = o.GetProperty("stage").GetInt32(),
            Players = o.GetProperty("players").GetInt32(),
            FirstSkin = o.GetProperty("firstSkin").GetInt32(),
            SecondSkin = o.GetProperty("secondSkin").GetInt32(),
            Song = hash != null ? o.GetProperty("song").GetString() : null,
            SongHash = hash,
            Bpm = hash != null ? o.GetProperty("bpm").GetDouble() : 0,
            OffsetMs = hash != null ? o.GetProperty("offsetMs").GetDouble() : 0,
            Rate = hash != null ? o.GetProperty("rate").GetDouble() : 1,
            Seed = o.GetProperty("seed").GetInt32(),
            Draws = o.GetProperty("draws").GetInt64(),
            AudioOffsetMs = o.GetProperty("audioOffsetMs").GetInt32(),
            ArrowsOnBeat = o.GetProperty("arrowsOnBeat").GetBoolean(),
            Played = DateTime.Parse(o.GetProperty("played").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            Seconds = o.GetProperty("seconds").GetDouble(),
            Accuracy = o.GetProperty("accuracy").GetDouble(),
            Score = o.GetProperty("score").GetInt32(),
            Chart = o.GetProperty("chart").GetString() ?? "",
            Report = o.GetProperty("report").GetString() ?? "",
            Presses = presses,
            Hits = o.TryGetProperty("hits", out _) ? Times(o, "hits") : throw new FormatException("its hits are missing"),
            Ghost = Times(o, "ghost"),
        };
    }
}
