/*
 * Reads a preference file into a verdict and its values, leaving the disk as it was. Read settles
 * what can be told from the path, size and raw bytes, then Parse checks the whole text before
 * looking at single values. A fault in the structure therefore condemns the file, while a fault in
 * one value costs only that key. PreferenceStore switches on Kind first: Problem is filled only
 * for Damaged, and the value collections only for Good.
 */
using System.Globalization;
using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// One preference file as found on disk: missing, a folder, damaged (with what is wrong, in words), or read,
/// with the values of the wrong type listed apart so that only those keys are lost.
/// </summary>
internal sealed class PreferenceFile
{
    public enum State
    {
        Missing,
        Folder,
        /// <summary>
        /// Also covers a file that is too large or that the system refuses to read.
        /// </summary>
        Damaged,
        /// <summary>
        /// The structure is sound, though Dropped may still list keys; the store checks it before
        /// treating the file as fit to back up.
        /// </summary>
        Good,
    }

    private PreferenceFile(State kind, string problem = "")
    {
        Kind = kind;
        Problem = problem;
    }

    public State Kind { get; }

    /// <summary>What is wrong with a damaged file, to follow its name in a sentence ("does not parse: ...").</summary>
    public string Problem { get; }

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys whose value had the wrong type, with what was found.</summary>
    public List<(string Key, string Problem)> Dropped { get; } = [];

    public static PreferenceFile Read(string path)
    {
        // Comes first because FileInfo.Exists is false for a folder, which would then pass for
        // Missing.
        if (Directory.Exists(path))
        {
            return new(State.Folder);
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new(State.Missing);
            }

            // Checked before reading, so an oversized file is never pulled into memory; exactly 16
            // MB still passes.
            if (info.Length > PreferenceStore.MaxFileBytes)
            {
                return new(State.Damaged, $"is {info.Length / (1024.0 * 1024):0.#} MB, far more than a preference file holds (at most {PreferenceStore.MaxFileBytes / (1024 * 1024)} MB)");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(State.Damaged, $"cannot be read ({ex.Message})");
        }

        return Parse(bytes);
    }

    private static PreferenceFile Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return new(State.Damaged, "is empty");
        }

        var span = bytes.AsMemory();
        // JsonDocument does not accept a byte order mark in a memory buffer, so one added by a
        // text editor is cut off.
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        // The JSON parser does not check the bytes inside strings; without this, GetString would
        // throw on them later.
        if (!System.Text.Unicode.Utf8.IsValid(span.Span))
        {
            return new(State.Damaged, "is not UTF-8 text");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span);
        }
        catch (JsonException ex)
        {
            return new(State.Damaged, ParseProblem(ex));
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new(State.Damaged, $"holds {Describe(root)} instead of the preferences object");
            }

            foreach (var section in root.EnumerateObject())
            {
                // Null passes and counts as an empty section, as does an absent one. Sections with
                // other names are ignored.
                if (section.Name is "ints" or "texts" && section.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                {
                    return new(State.Damaged, $"holds {Describe(section.Value)} as \"{section.Name}\" instead of an object of values");
                }
            }

            var file = new PreferenceFile(State.Good);
            if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in ints.EnumerateObject())
                {
                    // TryGetInt32 throws on anything but a number, so the kind is tested first. It
                    // returns false for 1.5 and for 3000000000, which exceeds an int, so both keys
                    // are dropped.
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                    {
                        // When a key is repeated, the last whole number wins.
                        file.Ints[p.Name] = v;
                    }
                    else
                    {
                        file.Dropped.Add((p.Name, $"holds {Describe(p.Value)}, not a whole number"));
                    }
                }
            }

            if (root.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in texts.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        file.Texts[p.Name] = p.Value.GetString()!;
                    }
                    else
                    {
                        file.Dropped.Add((p.Name, $"holds {Describe(p.Value)}, not a text"));
                    }
                }
            }

            return file;
        }
    }

    // The parser's first sentence says what broke ("an open object that should be closed" for a file cut short).
    private static string ParseProblem(JsonException ex)
    {
        var first = ex.Message.Split(". ", 2)[0].TrimEnd('.');
        var at = ex.LineNumber is { } line ? $" at line {line + 1}, byte {ex.BytePositionInLine + 1}" : "";
        return $"does not parse as JSON ({first}{at})";
    }

    /// <summary>A JSON value in a few words, quoting at most 40 characters of it.</summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.String => Quote(e.GetString()!),
        _ => Shorten(e.GetRawText()),
    };

    private static string Quote(string s) => "\"" + Shorten(s) + "\"";

    /// <summary>
    /// 40 characters are shown whole; 41 become the first 40 and "... (41 characters)".
    /// </summary>
    private static string Shorten(string s) =>
        s.Length <= 40 ? s : string.Create(CultureInfo.InvariantCulture, $"{s[..40]}... ({s.Length} characters)");
}
