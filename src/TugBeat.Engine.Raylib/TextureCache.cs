using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Uploads sprite textures on first draw and keeps them in <see cref="Sprite.BackendHandle"/>. A sprite whose
/// file is missing or unreadable is reported once, naming the asset, the object and the component, and is then
/// skipped quietly so the game keeps running.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<Texture2D> loaded = [];

    /// <summary>True when every pixel of the sprite's picture is fully opaque (known once it is loaded).</summary>
    internal static bool IsOpaque(Sprite sprite) => sprite.BackendHandle is SpriteTexture { Usable: true, Opaque: true };

    internal bool TryGet(Sprite sprite, World world, Component user, out Texture2D texture)
    {
        if (sprite.BackendHandle is SpriteTexture entry)
        {
            texture = entry.Texture;
            return entry.Usable;
        }

        entry = Load(sprite, world, user);
        sprite.BackendHandle = entry;
        texture = entry.Texture;
        return entry.Usable;
    }

    private SpriteTexture Load(Sprite sprite, World world, Component user)
    {
        string? problem = null;
        var texture = default(Texture2D);
        var opaque = false;
        if (!File.Exists(sprite.FilePath))
        {
            problem = "file missing";
        }
        else
        {
            var image = RL.LoadImage(sprite.FilePath);
            if (image.Data != null)
            {
                opaque = AllOpaque(image);
                texture = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
            }

            if (texture.Id == 0)
            {
                problem = "not a readable PNG";
            }
        }

        if (problem != null)
        {
            var line = $"error drawing sprite \"{sprite.Path}\" on '{user.SceneObject.Path}' ({user.GetType().Name}): {problem} ({sprite.FilePath})";
            world.Errors.Add(line);
            world.Log.Error(line);
            return new SpriteTexture(default, false, false);
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded.Add(texture);
        return new SpriteTexture(texture, true, opaque);
    }

    // Read once at load: a picture with no transparent pixel hides whatever lies under it.
    private static bool AllOpaque(Raylib_cs.Image image)
    {
        var colors = RL.LoadImageColors(image);
        try
        {
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                if (colors[i].A != 255)
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            RL.UnloadImageColors(colors);
        }
    }

    public void Dispose()
    {
        foreach (var t in loaded)
        {
            RL.UnloadTexture(t);
        }

        loaded.Clear();
    }

    private sealed record SpriteTexture(Texture2D Texture, bool Usable, bool Opaque);
}
