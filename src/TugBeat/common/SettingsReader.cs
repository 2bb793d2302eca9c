/*
 * Turns the parsed settings JSON into typed values, one dotted key at a time. Each typed read
 * first walks the key's path: if the walk fails, the caller's fallback comes back, while a value
 * that is found but unfit is reported through the warn callback and then replaced by that
 * fallback. Values are never clamped or partly accepted. Setting.ReadFrom asks Has first to choose
 * between a newer and an older key, then reads the chosen one. The only state kept between reads
 * is the set of sections already warned about.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>Reads values out of a settings object by dotted key; a missing key is quietly the default, a bad one a warning that names it.</summary>
internal sealed class SettingsReader(JsonObject root, Action<string> warn)
{
    /// <summary>
    /// Lets a setting that makes checks of its own report to the same place; KeysSetting hands this
    /// to KeyBindings.Resolve.
    /// </summary>
    public void Warn(string message) => warn(message);

    /// <summary>
    /// True with a null node means the file holds an explicit null there, which the typed reads
    /// treat as a wrong value, not a missing one.
    /// </summary>
    private bool TryFind(string key, out JsonNode? node)
    {
        node = root;
        var parts = key.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            if (node is not JsonObject o)
            {
                // The section itself is of the wrong type: say so once, for the section's first key.
                var section = string.Join('.', parts[..i]);
                // With "volume": 5, reading "volume.master" fails at the second part and warns
                // about "volume"; "volume.music" then finds the name in the set and stays silent.
                if (i > 0 && warnedSections.Add(section))
                {
                    warn($"setting \"{section}\" is not an object; its settings take their defaults");
                }

                return false;
            }

            if (!o.TryGetPropertyValue(parts[i], out node))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Lives as long as the reader, and PlayerSettings makes a new one for each load, so a section
    /// still wrong after an edit is warned about again.
    /// </summary>
    private readonly HashSet<string> warnedSections = [];

    /// <summary>Whether the file gives <paramref name="key"/> at all (an older key is read only where its newer name is absent).</summary>
    public bool Has(string key)
    {
        // Walks as TryFind does but without warnings, since a probe may be followed by a real
        // read. An explicit null counts as present, so it keeps an older key from being read.
        JsonNode? node = root;
        foreach (var part in key.Split('.'))
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(part, out node))
            {
                return false;
            }
        }

        return true;
    }

    private T Bad<T>(string key, JsonNode? node, string wants, T fallback)
    {
        warn($"setting \"{key}\" is {Describe(node)}, not {wants}; using {Show(fallback)}");
        return fallback;
    }

    public int Int(string key, int fallback, int min, int max, string wants)
    {
        if (!TryFind(key, out var node))
        {
            return fallback;
        }

        // Both bounds are inclusive. With 0 to 100, the values 101, 3.5 and "50" in quotes all
        // warn and give the fallback.
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) && i >= min && i <= max
            ? i
            : Bad(key, node, wants, fallback);
    }

    public string Text(string key, string fallback, string wants)
    {
        if (!TryFind(key, out var node))
        {
            return fallback;
        }

        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } text
            ? text
            : Bad(key, node, wants, fallback);
    }

    public bool Bool(string key, bool fallback, string wants)
    {
        if (!TryFind(key, out var node))
        {
            return fallback;
        }

        return node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v.GetValue<bool>()
            : Bad(key, node, wants, fallback);
    }

    /// <summary>A value that <paramref name="match"/> finds among its choices.</summary>
    public T Choice<T>(string key, T fallback, Func<JsonNode?, (bool Found, T Value)> match, string wants, string shownFallback)
    {
        if (!TryFind(key, out var node))
        {
            return fallback;
        }

        // The matcher must cope with a null node, which is what an explicit null in the file
        // gives.
        var (found, value) = match(node);
        if (!found)
        {
            warn($"setting \"{key}\" is {Describe(node)}, not {wants}; using {shownFallback}");
        }

        return found ? value : fallback;
    }

    public (int W, int H) Size(string key, (int W, int H) fallback, int minW, int minH, int max, string wants)
    {
        if (!TryFind(key, out var node))
        {
            return fallback;
        }

        // Both numbers must pass or the pair is refused, so a good width is not kept beside a bad
        // height.
        if (node is JsonArray { Count: 2 } a && a[0] is JsonValue w && a[1] is JsonValue h
            && w.GetValueKind() == JsonValueKind.Number && h.GetValueKind() == JsonValueKind.Number
            && w.TryGetValue<int>(out var wi) && h.TryGetValue<int>(out var hi)
            && wi >= minW && hi >= minH && wi <= max && hi <= max)
        {
            return (wi, hi);
        }

        // Written out here because Show would print the pair in round brackets, not as the array
        // the file holds.
        warn($"setting \"{key}\" is {Describe(node)}, not {wants}; using [{fallback.W}, {fallback.H}]");
        return fallback;
    }

    /// <summary>Four distinct key names, one per lane in the order down, left, right, up.</summary>
    public Key[] Keys(string key, IReadOnlyList<Key> fallback, string problem)
    {
        if (!TryFind(key, out var node))
        {
            return [.. fallback];
        }

        if (node is not JsonArray a || a.Count != KeyBindings.LaneCount)
        {
            // One bad entry refuses the whole list. ToArray also gives Show the Key[] it needs to
            // list the names.
            return Bad(key, node, problem, fallback.ToArray());
        }

        var keys = new Key[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.String || !KeyNames.TryParse(v.GetValue<string>(), out keys[i]))
            {
                return Bad(key, node, problem + $", and entry {i + 1} names no key", fallback.ToArray());
            }

            if (KeyBindings.IsReserved(keys[i]))
            {
                return Bad(key, node, problem + $": {KeyNames.Name(keys[i])} belongs to the game (pause, back, full screen)", fallback.ToArray());
            }

            // Searches only the i entries before this one, as later slots are not filled yet.
            // Clashes with another group's list are not looked for here.
            if (Array.IndexOf(keys, keys[i], 0, i) >= 0)
            {
                return Bad(key, node, problem + $": {KeyNames.Name(keys[i])} is there twice", fallback.ToArray());
            }
        }

        return keys;
    }

    private static string Show<T>(T value) => value switch
    {
        bool b => b ? "true" : "false",
        Key[] k => "[" + string.Join(", ", k.Select(x => "\"" + KeyNames.Name(x) + "\"")) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    private static string Describe(JsonNode? node)
    {
        // A null node is the file's explicit null. Text over 40 characters is cut, to keep a large
        // value from flooding the warning.
        var raw = node?.ToJsonString() ?? "null";
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }
}
