using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Uploads sprite textures on first draw and keeps them in <see cref="Sprite.BackendHandle"/>. A sprite whose
/// file is missing or unreadable is reported once, naming the asset, the object and the component, and is then
/// skipped quietly so the game keeps running.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<Texture2D> loaded = [];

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
        if (!File.Exists(sprite.FilePath))
        {
            problem = "file missing";
        }
        else
        {
            texture = RL.LoadTexture(sprite.FilePath);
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
            return new SpriteTexture(default, false);
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded.Add(texture);
        return new SpriteTexture(texture, true);
    }

    public void Dispose()
    {
        foreach (var t in loaded)
        {
            RL.UnloadTexture(t);
        }

        loaded.Clear();
    }

    private sealed record SpriteTexture(Texture2D Texture, bool Usable);
}
