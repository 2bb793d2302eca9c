using System.Text.Json;

namespace TugBeat.Data;

/// <summary>
/// Whether a stored profile text holds what the game reads (a profile record with a text name and whole-number
/// levels), and, when it does not, the fields that can still be carried into a fresh profile.
/// </summary>
internal sealed class ProfileCheck
{
    private ProfileCheck(string? problem, PlayerInfo salvage, List<string> carried)
    {
        Problem = problem;
        Salvage = salvage;
        Carried = carried;
    }

    /// <summary>What is wrong, to follow "the saved profile" in a sentence; null for a usable profile.</summary>
    public string? Problem { get; }

    /// <summary>A fresh profile record holding the fields that were readable.</summary>
    public PlayerInfo Salvage { get; }

    /// <summary>Names of the fields the fresh record took over.</summary>
    public List<string> Carried { get; }

    public static ProfileCheck Of(string text)
    {
        var fresh = new PlayerInfo();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            return new($"does not parse ({ex.Message})", fresh, []);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new($"is {Kind(root)}, not a profile object", fresh, []);
            }

            if (!root.TryGetProperty(nameof(PlayerData.playerInfo), out var info))
            {
                return new($"has no {nameof(PlayerData.playerInfo)}", fresh, []);
            }

            if (info.ValueKind != JsonValueKind.Object)
            {
                return new($"holds {Kind(info)} as {nameof(PlayerData.playerInfo)}", fresh, []);
            }

            var problems = new List<string>();
            var carried = new List<string>();
            if (Field(info, nameof(PlayerInfo.name), problems) is { } name)
            {
                if (name.ValueKind == JsonValueKind.String)
                {
                    fresh.name = name.GetString()!;
                    carried.Add(nameof(PlayerInfo.name));
                }
                else
                {
                    problems.Add($"{nameof(PlayerInfo.name)} is {Kind(name)}, not a text");
                }
            }

            if (WholeNumber(info, nameof(PlayerInfo.level), problems) is { } level)
            {
                fresh.level = level;
                carried.Add(nameof(PlayerInfo.level));
            }

            if (WholeNumber(info, nameof(PlayerInfo.levelChallenge), problems) is { } challenge)
            {
                fresh.levelChallenge = challenge;
                carried.Add(nameof(PlayerInfo.levelChallenge));
            }

            return problems.Count == 0 ? new(null, fresh, carried) : new(string.Join(", ", problems), fresh, carried);
        }
    }

    private static JsonElement? Field(JsonElement record, string name, List<string> problems)
    {
        if (record.TryGetProperty(name, out var value))
        {
            return value;
        }

        problems.Add($"{name} is missing");
        return null;
    }

    private static int? WholeNumber(JsonElement record, string name, List<string> problems)
    {
        if (Field(record, name, problems) is not { } value)
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
        {
            return n;
        }

        problems.Add($"{name} is {Kind(value)}, not a whole number");
        return null;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => e.GetString()!.Length <= 20 ? $"\"{e.GetString()}\"" : "a long text",
        _ => e.GetRawText().Length <= 20 ? e.GetRawText() : "a long value",
    };
}
