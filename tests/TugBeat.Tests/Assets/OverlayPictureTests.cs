using TugBeat.E2E;

namespace TugBeat.Tests.Assets;

/// <summary>
/// Pictures drawn over the running stage (the countdown and the combo popups) must end in full transparency at
/// their edges; any alpha left there shows the picture's rectangle as a box behind the lettering.
/// </summary>
public sealed class OverlayPictureTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets", "Sprites");

    [Theory]
    [InlineData("Countdown/Three")]
    [InlineData("Countdown/Two")]
    [InlineData("Countdown/One")]
    [InlineData("Countdown/Go")]
    [InlineData("Combos/Combo0")]
    [InlineData("Combos/Combo1")]
    [InlineData("Combos/Combo2")]
    [InlineData("Combos/Combo3")]
    public void Its_border_is_fully_transparent_and_its_lettering_is_not(string name)
    {
        var png = PngImage.Load(Path.Combine(Root, name + ".png"));
        int w = png.Width, h = png.Height;

        // The corners, and the whole one-pixel frame between them.
        Assert.Equal(0, png.Alpha(0, 0) + png.Alpha(w - 1, 0) + png.Alpha(0, h - 1) + png.Alpha(w - 1, h - 1));
        for (var x = 0; x < w; x++)
        {
            Assert.True(png.Alpha(x, 0) == 0 && png.Alpha(x, h - 1) == 0, $"{name}: alpha at column {x} of the top or bottom edge");
        }

        for (var y = 0; y < h; y++)
        {
            Assert.True(png.Alpha(0, y) == 0 && png.Alpha(w - 1, y) == 0, $"{name}: alpha at row {y} of the left or right edge");
        }

        var opaque = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                opaque += png.Alpha(x, y) > 200 ? 1 : 0;
            }
        }

        Assert.True(opaque > w * h / 50, $"{name}: only {opaque} solid pixels, the lettering is missing");
    }
}
