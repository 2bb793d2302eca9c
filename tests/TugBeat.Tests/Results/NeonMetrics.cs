using System.Numerics;
using System.Text.Json;

namespace TugBeat.Tests.Results;

/// <summary>
/// The neon font's advances and line height, read from the shipped atlas's table, so a headless test can tell how
/// wide and tall a text is drawn, as the window's renderer lays it out (advances scaled from the atlas's size).
/// </summary>
public static class NeonMetrics
{
    private static readonly Lazy<(float Size, float LineHeight, Dictionary<char, float> Advances)> Table = new(Read);

    private static (float, float, Dictionary<char, float>) Read()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Neon.json")));
        var root = doc.RootElement;
        var advances = new Dictionary<char, float>();
        foreach (var g in root.GetProperty("glyphs").EnumerateArray())
        {
            advances[g.GetProperty("c").GetString()![0]] = g.GetProperty("adv").GetSingle();
        }

        return (root.GetProperty("size").GetSingle(), root.GetProperty("lineHeight").GetSingle(), advances);
    }

    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public static Vector2 Measure(string text, float fontSize)
    {
        var (size, lineHeight, advances) = Table.Value;
        var k = fontSize / size;
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Sum(c => advances.TryGetValue(c, out var a) ? a : advances['?']));
        return new Vector2(widest * k, lines.Length * lineHeight * k);
    }
}
