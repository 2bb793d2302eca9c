/*
 * Gives the string setting its reading, JSON form, display and check; the text passes through
 * unchanged, and reading hands the default to the reader.
 */
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>A text that is not empty (a folder, for instance); no row of its own.</summary>
public sealed class TextSetting(string key, string fallback, string? label = null, SettingsPage page = SettingsPage.None)
    : Setting<string>(key, fallback, label, page)
{
    public override string Wants => "a text that is not empty";

    internal override object? Read(SettingsReader reader, string key) => reader.Text(key, Default, Wants);

    private protected override JsonNode? Json(string value) => value;

    private protected override string ShowValue(string value) => value;

    /// <summary>
    /// Null or "" throws rather than being replaced, whereas SizeSetting clamps; " " passes, since
    /// white space isn't tested.
    /// </summary>
    private protected override string Checked(string value) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException($"\"{Key}\" is {Wants}", nameof(value)) : value;

    public override bool HasSteps => false;

    /// <summary>
    /// Ignores the step, matching HasSteps being false.
    /// </summary>
    public override object? Stepped(object? value, int by) => value;
}
