/*
 * Keeps a yes/no value as a plain JSON boolean and shows it as On or Off on its row.
 */
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>On or off; Enter and Left/Right both switch it.</summary>
public sealed class BoolSetting(string key, bool fallback, string? label = null, SettingsPage page = SettingsPage.None)
    : Setting<bool>(key, fallback, label, page)
{
    public override string Wants => "true or false";

    internal override object? Read(SettingsReader reader, string key) => reader.Bool(key, Default, Wants);

    private protected override JsonNode? Json(bool value) => value;

    private protected override string ShowValue(bool value) => value ? "On" : "Off";

    /// <summary>
    /// With two states, direction and distance don't matter: any step flips the value.
    /// </summary>
    public override object? Stepped(object? value, int by) => !(bool)value!;
}
