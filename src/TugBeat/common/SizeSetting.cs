using System.Globalization;
using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>A window size [width, height]; its row steps through <see cref="Presets"/>, a size of the player's own to the nearest one.</summary>
public sealed class SizeSetting(string key, (int W, int H) fallback, (int W, int H) min, int max, string? label = null, SettingsPage page = SettingsPage.None)
    : Setting<(int W, int H)>(key, fallback, label, page)
{
    public (int W, int H) Min { get; } = min;

    public int Max { get; } = max;

    /// <summary>The sizes the row steps through (a hand-resized window keeps its own size until stepped).</summary>
    public IReadOnlyList<(int W, int H)> Presets { get; init; } = [];

    public override string Wants => FormattableString.Invariant($"[width, height] of at least [{Min.W}, {Min.H}]");

    internal override object? Read(SettingsReader reader, string key) => reader.Size(key, Default, Min.W, Min.H, Max, Wants);

    private protected override JsonNode? Json((int W, int H) value) => new JsonArray(value.W, value.H);

    private protected override string ShowValue((int W, int H) value) => string.Create(CultureInfo.InvariantCulture, $"{value.W}x{value.H}");

    private protected override (int W, int H) Checked((int W, int H) value) => (Math.Clamp(value.W, Min.W, Max), Math.Clamp(value.H, Min.H, Max));

    public override bool HasSteps => Presets.Count > 0;

    public override object? Stepped(object? value, int by)
    {
        if (Presets.Count == 0)
        {
            return value;
        }

        var now = ((int W, int H))value!;
        var i = -1;
        for (var p = 0; p < Presets.Count; p++)
        {
            i = Presets[p] == now ? p : i;
        }

        if (i < 0)
        {
            // A size of the player's own: by to the nearest listed size on that side.
            i = by > 0 ? FindFirst(w => w.W > now.W) : FindLast(w => w.W < now.W);
            i = i < 0 ? (by > 0 ? 0 : Presets.Count - 1) : i;
        }
        else
        {
            i = (i + by + Presets.Count) % Presets.Count;
        }

        return Presets[i];
    }

    private int FindFirst(Func<(int W, int H), bool> match)
    {
        for (var p = 0; p < Presets.Count; p++)
        {
            if (match(Presets[p]))
            {
                return p;
            }
        }

        return -1;
    }

    private int FindLast(Func<(int W, int H), bool> match)
    {
        for (var p = Presets.Count - 1; p >= 0; p--)
        {
            if (match(Presets[p]))
            {
                return p;
            }
        }

        return -1;
    }
}
