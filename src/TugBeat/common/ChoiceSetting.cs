/*
 * Holds a value to a fixed list, using one function for its JSON form and another for its row
 * text. Reading turns JSON into a choice by comparing JSON text, while checking and stepping find
 * a value by equality. The list's order is therefore the stepping order.
 */
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>
/// One of a list of values, each written in the file as its own JSON (a number, a word); Left and Right go round the
/// list, Enter steps forward.
/// </summary>
public sealed class ChoiceSetting<T> : Setting<T>
{
    private readonly Func<T, string> show;
    private readonly Func<T, JsonNode?> json;

    public ChoiceSetting(string key, T fallback, IReadOnlyList<T> choices, Func<T, string> show, Func<T, JsonNode?> json, string? label = null, SettingsPage page = SettingsPage.None)
        : base(key, fallback, label, page)
    {
        ArgumentNullException.ThrowIfNull(choices);
        Choices = choices;
        this.show = show ?? throw new ArgumentNullException(nameof(show));
        this.json = json ?? throw new ArgumentNullException(nameof(json));
        // This also rejects an empty list, so the modulo in Stepped never divides by zero.
        if (IndexOf(fallback) < 0)
        {
            throw new ArgumentException($"the default of \"{key}\" is not one of its choices", nameof(fallback));
        }
    }

    public IReadOnlyList<T> Choices { get; }

    public override string Wants => "one of " + string.Join(", ", Choices.Select(c => Text(json(c))));

    private static string Text(JsonNode? node) => node?.ToJsonString() ?? "null";

    internal override object? Read(SettingsReader reader, string key) =>
        reader.Choice(key, Default, node =>
        {
            var text = Text(node);
            // The first match wins, so two choices with the same JSON would both read back as the
            // earlier one.
            foreach (var c in Choices)
            {
                if (Text(json(c)) == text)
                {
                    return (true, c);
                }
            }

            return (false, Default);
        }, Wants, Text(json(Default)));

    private protected override JsonNode? Json(T value) => json(value);

    private protected override string ShowValue(T value) => show(value);

    /// <summary>
    /// A value outside the list throws, as there is no nearest choice to clamp to.
    /// </summary>
    private protected override T Checked(T value) =>
        IndexOf(value) >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"\"{Key}\" is {Wants}");

    public override object? Stepped(object? value, int by)
    {
        // An unlisted value steps as if it were the first choice.
        var i = Math.Max(0, IndexOf((T)value!));
        // Adding Count for each step keeps the sum from going negative: with 5 choices, index 0
        // and by -1, (0 - 1 + 5) % 5 is 4, the last.
        return Choices[(i + by + (Choices.Count * Math.Abs(by))) % Choices.Count];
    }

    private int IndexOf(T value)
    {
        for (var i = 0; i < Choices.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(Choices[i], value))
            {
                return i;
            }
        }

        return -1;
    }
}
