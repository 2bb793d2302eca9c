using System.Globalization;
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>A whole number within a range, stepped on its row by <see cref="StepSize"/>.</summary>
public sealed class IntSetting : Setting<int>
{
    public IntSetting(string key, int fallback, int min, int max, string? label = null, SettingsPage page = SettingsPage.None)
        : base(key, fallback, label, page)
    {
        if (min > max || fallback < min || fallback > max)
        {
            throw new ArgumentOutOfRangeException(nameof(fallback), fallback, $"the default of \"{key}\" lies outside {min} to {max}");
        }

        Min = min;
        Max = max;
    }

    public int Min { get; }

    public int Max { get; }

    /// <summary>How far Left and Right move the value.</summary>
    public int StepSize { get; init; } = 1;

    /// <summary>Enter steps up too, and past the top comes round to the bottom (volumes); otherwise Enter does nothing.</summary>
    public bool WrapOnEnter { get; init; }

    public override string Wants => FormattableString.Invariant($"a whole number from {Min} to {Max}");

    internal override object? Read(SettingsReader reader, string key) => reader.Int(key, Default, Min, Max, Wants);

    private protected override JsonNode? Json(int value) => value;

    private protected override string ShowValue(int value) => value.ToString(CultureInfo.InvariantCulture);

    private protected override int Checked(int value) => Math.Clamp(value, Min, Max);

    public override object? Stepped(object? value, int by) => Math.Clamp((int)value! + (by * StepSize), Min, Max);

    public override bool HasEnter => WrapOnEnter;

    public override object? Activate(object? value) => (int)value! >= Max ? Min : Math.Min(Max, (int)value! + StepSize);
}
