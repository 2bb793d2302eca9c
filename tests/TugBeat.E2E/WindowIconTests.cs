using System.Globalization;

namespace TugBeat.E2E;

/// <summary>The window carries the game's own icon, at every size the window manager may pick from.</summary>
public sealed class WindowIconTests
{
    [WindowFact]
    public void TheWindowCarriesTheGeneratedIconAtEverySizePixelForPixel()
    {
        WindowEnvironment.Require();

        using var game = GameWindow.OpenGame();
        // The game sets its icon on its first frame, which a loaded machine may reach a while after the window maps.
        var window = ulong.Parse(game.WindowId, CultureInfo.InvariantCulture);
        var icons = X11Icons.Read(window);
        for (var waited = 0; icons.Count == 0 && waited < 100; waited++)
        {
            Thread.Sleep(100);
            icons = X11Icons.Read(window);
        }


        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icons.Select(i => i.Width).Order());
        foreach (var icon in icons)
        {
            Assert.Equal(icon.Width, icon.Height);
            var png = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", "App", $"Icon{icon.Width}.png"));
            Assert.Equal(png.Width, icon.Width);
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = 0; x < png.Width; x++)
                {
                    var (r, g, b) = png[x, y];
                    var a = png.Alpha(x, y);
                    var argb = ((uint)a << 24) | ((uint)r << 16) | ((uint)g << 8) | b;
                    var shown = icon.Argb[(y * icon.Width) + x];
                    if (shown != argb)
                    {
                        Assert.Fail($"the {icon.Width} px icon differs from its PNG at ({x}, {y}): window {shown:X8}, file {argb:X8}");
                    }
                }
            }
        }
    }
}
