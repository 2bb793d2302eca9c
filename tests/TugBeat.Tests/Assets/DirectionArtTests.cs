using TugBeat.E2E;

namespace TugBeat.Tests.Assets;

/// <summary>
/// The four lane symbols as generated: each tells its lane by outline alone (for a player who cannot tell the colours
/// apart) and by colour alone, and the up symbol is an arrow, its head wider than what it stands on.
/// </summary>
public sealed class DirectionArtTests
{
    private static readonly string[] Directions = ["Down", "Left", "Right", "Up"];

    private static bool[,] Mask(PngImage png)
    {
        var mask = new bool[png.Width, png.Height];
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                // The solid glass, not its glow.
                mask[x, y] = png.Alpha(x, y) > 200;
            }
        }

        return mask;
    }

    private static PngImage Load(string folder, string name) =>
        PngImage.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", folder, name + ".png"));

    [Theory]
    [InlineData("Arrows")]
    [InlineData("Buttons")]
    public void Every_pair_of_lane_symbols_differs_in_outline_and_in_colour(string folder)
    {
        var masks = Directions.Select(d => Mask(Load(folder, d))).ToArray();
        var hues = Directions.Select(d => MeanHue(Load(folder, d))).ToArray();
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                int both = 0, either = 0;
                for (var y = 0; y < masks[a].GetLength(1); y++)
                {
                    for (var x = 0; x < masks[a].GetLength(0); x++)
                    {
                        both += masks[a][x, y] && masks[b][x, y] ? 1 : 0;
                        either += masks[a][x, y] || masks[b][x, y] ? 1 : 0;
                    }
                }

                Assert.True((double)both / either < 0.7, $"{Directions[a]} and {Directions[b]} share {both * 100 / either}% of their outline");
                var apart = Math.Abs(hues[a] - hues[b]);
                Assert.True(Math.Min(apart, 360 - apart) > 25, $"{Directions[a]} and {Directions[b]} are {apart:0}° of hue apart");
            }
        }
    }

    [Fact]
    public void The_up_symbol_is_an_arrow_whose_head_is_wider_than_its_stem()
    {
        var mask = Mask(Load("Arrows", "Up"));
        var widths = Enumerable.Range(0, mask.GetLength(1)).Select(y => Enumerable.Range(0, mask.GetLength(0)).Count(x => mask[x, y])).ToArray();
        var top = Array.FindIndex(widths, w => w > 0);
        var bottom = Array.FindLastIndex(widths, w => w > 0);
        var widest = Array.IndexOf(widths, widths.Max());

        // A point at the top, the widest row in the upper half (the head; a drop is widest low down), then a stem
        // well under half of it.
        Assert.True(widths[top + 3] < widths.Max() / 4, "the top is not a point");
        Assert.True(widest < (top + bottom) / 2, $"widest at row {widest} of {top}..{bottom}: the symbol is heavier below than above");
        var stem = widths[top + ((bottom - top) * 6 / 10)];
        Assert.True(stem > 0 && stem < widths.Max() * 0.6, $"the stem is {stem} wide under a head of {widths.Max()}");
    }

    private static double MeanHue(PngImage png)
    {
        // A circular mean of the hue of the solid pixels, so reds either side of 0° average to red.
        double sx = 0, sy = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (png.Alpha(x, y) <= 200)
                {
                    continue;
                }

                var (r, g, b) = png[x, y];
                var max = Math.Max(r, Math.Max(g, b));
                var min = Math.Min(r, Math.Min(g, b));
                if (max - min < 30)
                {
                    continue;
                }

                double h = max == r ? (g - b) / (double)(max - min) : max == g ? 2 + ((b - r) / (double)(max - min)) : 4 + ((r - g) / (double)(max - min));
                var angle = h * 60 * Math.PI / 180;
                sx += Math.Cos(angle);
                sy += Math.Sin(angle);
            }
        }

        var deg = Math.Atan2(sy, sx) * 180 / Math.PI;
        return deg < 0 ? deg + 360 : deg;
    }
}
