using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Gives the window the game's icon, drawn by the asset generator at several sizes so that the taskbar,
/// the title bar and the task switcher each pick a sharp one. Systems that take the icon from elsewhere
/// (macOS from the app bundle, Wayland from the desktop entry) ignore the call; a missing file only costs
/// the icon, never the window.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed to the window manager; the larger generated ones serve desktop files and bundles.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static string SpritePath(int size) => $"Sprites/App/Icon{size}";

    /// <summary>Loads every icon size there is and sets them; returns how many were set.</summary>
    public static unsafe int Apply(AssetStore assets, Logger log)
    {
        var images = new List<Raylib_cs.Image>();
        try
        {
            foreach (var size in Sizes)
            {
                var file = assets.FileOf(SpritePath(size), ".png");
                if (!File.Exists(file))
                {
                    continue;
                }

                var image = RL.LoadImage(file);
                if (image.Data == null)
                {
                    continue;
                }

                // The window manager takes 32-bit RGBA only.
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }

            if (images.Count == 0)
            {
                log.Info($"no window icon: none of {SpritePath(Sizes[0])} .. {SpritePath(Sizes[^1])} could be read");
                return 0;
            }

            // GLFW copies the pixels, so the images can go as soon as the call returns.
            var array = images.ToArray();
            fixed (Raylib_cs.Image* first = array)
            {
                RL.SetWindowIcons(first, array.Length);
            }

            return array.Length;
        }
        finally
        {
            foreach (var image in images)
            {
                RL.UnloadImage(image);
            }
        }
    }
}
