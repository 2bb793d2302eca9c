using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// The two faces texts draw with: the display face (the game's own neon atlas, "Fonts/Neon") and the plain
/// interface face (a clean system font found through fontconfig). Each falls back to the other, then to raylib's
/// built-in font, so a text always draws.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    // Large enough that big titles stay sharp when scaled down with bilinear filtering.
    private const int SystemFontPixels = 64;

    private readonly List<Texture2D> owned = [];
    private readonly List<Font> ownedFonts = [];

    internal FontLibrary(AssetStore assets, Logger log)
    {
        var neon = LoadAtlas(assets, FontAtlas.DisplayPath, log);
        var system = LoadSystemFont(log);
        var builtIn = FromRaylibFont("raylib", RL.GetFontDefault(), 1, pixelArt: true);
        Display = neon ?? system ?? builtIn;
        Plain = system ?? neon ?? builtIn;
    }

    internal BitmapFont Display { get; }

    internal BitmapFont Plain { get; }

    internal BitmapFont For(bool display) => display ? Display : Plain;

    /// <summary>
    /// The game's own atlas (checked when the game starts, see <see cref="FontAtlas"/>); null when the assets have
    /// none (test scenes), or after a warning when its picture will not upload.
    /// </summary>
    private BitmapFont? LoadAtlas(AssetStore assets, string path, Logger log)
    {
        FontAtlas atlas;
        try
        {
            if (!assets.Exists(path, ".json"))
            {
                return null;
            }

            atlas = FontAtlas.Load(assets, path);
        }
        catch (AssetException ex)
        {
            log.Warning(ex.Message + "; using a fallback font");
            return null;
        }

        var texture = RL.LoadTexture(atlas.Image.FilePath);
        if (texture.Id == 0)
        {
            log.Warning($"font atlas \"{path}\" is not a readable PNG ({atlas.Image.FilePath}); using a fallback font");
            return null;
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        owned.Add(texture);
        var font = new BitmapFont(path, texture, atlas.Size, atlas.LineHeight, atlas.Baseline);
        foreach (var g in atlas.Glyphs)
        {
            font.Add(g.Char, new Glyph(new Rectangle(g.X, g.Y, g.W, g.H), g.OffsetX, g.OffsetY, g.Advance));
        }

        return font;
    }

    /// <summary>A bold sans-serif face by way of fontconfig; null when fontconfig or the face is missing.</summary>
    private BitmapFont? LoadSystemFont(Logger log)
    {
        var file = FindSystemFontFile();
        if (file == null)
        {
            return null;
        }

        // Printable ASCII and Latin-1, enough for names with accents.
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }

        var font = RL.LoadFontEx(file, SystemFontPixels, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Warning($"system font \"{file}\" cannot be loaded; using a fallback font");
            return null;
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        ownedFonts.Add(font);
        return FromRaylibFont(Path.GetFileNameWithoutExtension(file), font, 0, pixelArt: false);
    }

    private static string? FindSystemFontFile()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(info);
            if (p == null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000) || p.ExitCode != 0)
            {
                return null;
            }

            var ext = Path.GetExtension(output).ToLowerInvariant();
            return File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }

    /// <summary>Copies a raylib font's glyph table into ours; raylib measures offsets from the top of the line.</summary>
    private static BitmapFont FromRaylibFont(string name, Font font, float spacing, bool pixelArt)
    {
        if (pixelArt)
        {
            RL.SetTextureFilter(font.Texture, TextureFilter.Point);
        }

        var pad = font.GlyphPadding;
        var result = new BitmapFont(name, font.Texture, font.BaseSize, font.BaseSize * 1.15f, 0, spacing);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            if (info.Value is < 0 or > char.MaxValue)
            {
                continue;
            }

            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            result.Add((char)info.Value, new Glyph(src, info.OffsetX - pad, info.OffsetY - pad, advance));
        }

        return result;
    }

    public void Dispose()
    {
        foreach (var t in owned)
        {
            RL.UnloadTexture(t);
        }

        foreach (var f in ownedFonts)
        {
            RL.UnloadFont(f);
        }

        owned.Clear();
        ownedFonts.Clear();
    }
}
