using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TugBeat;

/// <summary>
/// Command-line options whose values are checked as they are read, so a bad value is one line saying what the
/// option wants and what it got, never a conversion error naming a .NET type.
/// </summary>
internal static class OptionValues
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="want"/> finishes "--name wants ...".</summary>
    public static Option<int?> Whole(string name, string helpName, string description, string want, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v
                : Refuse<int?>(r, name, want),
        };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or <paramref name="word"/> for <paramref name="wordValue"/>.</summary>
    public static Option<int?> WholeOr(string name, string helpName, string description, string want, int min, int max, string word, int wordValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => Token(r) == word ? wordValue
                : int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v
                : Refuse<int?>(r, name, want),
        };

    /// <summary>A long whole number from <paramref name="min"/>.</summary>
    public static Option<long?> Count(string name, string helpName, string description, string want, long min) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => long.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min
                ? v
                : Refuse<long?>(r, name, want),
        };

    /// <summary>A finite number inside the range; <paramref name="aboveMin"/> leaves out the minimum itself.</summary>
    public static Option<double?> Number(string name, string helpName, string description, string want, double min, double max = double.MaxValue, bool aboveMin = false) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => double.TryParse(Token(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                && double.IsFinite(v) && (aboveMin ? v > min : v >= min) && v <= max
                ? v
                : Refuse<double?>(r, name, want),
        };

    /// <summary>One word of a fixed list.</summary>
    public static Option<string?> OneOf(string name, string description, params string[] words) =>
        new(name)
        {
            HelpName = string.Join('|', words),
            Description = description,
            CustomParser = r => words.Contains(Token(r), StringComparer.Ordinal)
                ? Token(r)
                : Refuse<string?>(r, name, words.Length == 1 ? words[0] : string.Join(", ", words[..^1]) + " or " + words[^1]),
        };

    /// <summary>"A,B": two whole numbers from 0 to <paramref name="count"/> - 1.</summary>
    public static bool TryParsePair(string text, int count, out (int First, int Second) pair)
    {
        pair = default;
        var parts = text.Split(',');
        if (parts.Length == 2 && TryIndex(parts[0], count, out var a) && TryIndex(parts[1], count, out var b))
        {
            pair = (a, b);
            return true;
        }

        return false;
    }

    /// <summary>"WxH" with both sides at least the given minimum.</summary>
    public static bool TryParseSize(string text, int minWidth, int minHeight, out (int W, int H) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= minWidth && h >= minHeight)
        {
            size = (w, h);
            return true;
        }

        return false;
    }

    private static bool TryIndex(string text, int count, out int index) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < count;

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    private static T? Refuse<T>(ArgumentResult r, string name, string want)
    {
        r.AddError($"{name} wants {want}, not \"{Token(r)}\"");
        return default;
    }
}
