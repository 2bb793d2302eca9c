/*
 * Opens a window, loads the sprites from the assets folder and redraws the scene until the time is
 * up or the window is closed, then prints the frame statistics. Where things stand comes from
 * BenchScene; the loop turns its world and canvas units into pixels anew each frame, so it follows
 * a resized window. Textures and font load after InitWindow, because they need its GL context.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using FrameStats = TugBeat.Engine.FrameStats;
using TugBeat.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace TugBeat.RaylibBench;

/// <summary>
/// The same scene drawn by hand with raylib, the way a small raylib game would: one DrawTexturePro per sprite,
/// DrawTextEx for the texts with four shadow passes for the outline. The floor our renderer is measured against.
/// </summary>
internal static class BareLoop
{
    public static int Run(string assets, double seconds, bool uncapped, string? shot)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // Flags must be set before InitWindow to shape the window. An uncapped run drops both
        // limits: vsync here and the 60 FPS target below.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        RL.InitWindow(1280, 720, "TugBeat bare raylib bench");
        RL.SetTargetFPS(uncapped ? 0 : 60);

        var textures = new Texture2D[BenchScene.Arrows.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = RL.LoadTexture(Path.Combine(assets, "Sprites", BenchScene.Arrows[i] + ".png"));
            RL.SetTextureFilter(textures[i], TextureFilter.Bilinear);
        }

        var bg = RL.LoadTexture(Path.Combine(assets, "Sprites", "Background.png"));
        RL.SetTextureFilter(bg, TextureFilter.Bilinear);
        var font = LoadFont();

        // Slot 0 stays unset and the loops start at 1, because sprite 0 is the background.
        var starts = new (Vector2 Start, int Kind)[BenchScene.Sprites];
        for (var i = 1; i < starts.Length; i++)
        {
            starts[i] = BenchScene.Arrow(i);
        }

        var texts = new string[BenchScene.Texts];
        // Text widths at the font's base size, measured on first use; 0 means not measured yet.
        var widths = new float[BenchScene.Texts];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = BenchScene.TextOf(i);
        }

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed.TotalSeconds;
            // Taken at the top of the loop, so a sample covers the whole frame before it,
            // EndDrawing's swap and wait included.
            stats.Add(now - last);
            last = now;

            float w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            // The smaller ratio keeps the 1920x1080 canvas whole in a window of another shape.
            // 10.8 world units fill its height: at 1280x720 scale is 0.667 and ppu 66.7.
            var scale = Math.Min(w / 1920, h / 1080);
            var ppu = 1080 * scale / 10.8f;
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            // 100 texture pixels make one world unit: the 512-pixel background is 5.12 x 3.75 =
            // 19.2 units wide, 1280 pixels in a 1280x720 window.
            var bw = bg.Width / 100f * 3.75f * ppu;
            var bh = bg.Height / 100f * 3.75f * ppu;
            RL.DrawTexturePro(bg, new Rectangle(0, 0, bg.Width, bg.Height), new Rectangle((w - bw) / 2, (h - bh) / 2, bw, bh), default, 0, Color.White);
            for (var i = 1; i < starts.Length; i++)
            {
                var (start, kind) = starts[i];
                var tex = textures[kind];
                var y = BenchScene.Rise(start.Y, now);
                var sw = tex.Width / 100f * 0.8f * ppu;
                var sh = tex.Height / 100f * 0.8f * ppu;
                var x = (w / 2) + (start.X * ppu);
                var sy = (h / 2) - (y * ppu);
                // Rise reaches 6.4 units from the centre but a 16:9 view ends at 5.4, so arrows
                // wholly above or below it are skipped.
                if (sy + (sh / 2) < 0 || sy - (sh / 2) > h)
                {
                    continue;
                }

                RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x - (sw / 2), sy - (sh / 2), sw, sh), default, 0, Color.White);
            }

            var size = BenchScene.TextSize * scale;
            var d = MathF.Max(1, size * 0.05f);
            var shade = new Color(8, 4, 20, 216);
            for (var i = 0; i < texts.Length; i++)
            {
                if (widths[i] == 0)
                {
                    widths[i] = RL.MeasureTextEx(font, texts[i], font.BaseSize, 0).X;
                }

                var c = BenchScene.TextCentre(i);
                var pos = new Vector2((w / 2) + (c.X * scale) - (widths[i] * size / font.BaseSize / 2), (h / 2) - (c.Y * scale) - (size / 2));
                RL.DrawTextEx(font, texts[i], pos + new Vector2(-d, -d), size, 0, shade);
                RL.DrawTextEx(font, texts[i], pos + new Vector2(d, -d), size, 0, shade);
                RL.DrawTextEx(font, texts[i], pos + new Vector2(-d, d), size, 0, shade);
                RL.DrawTextEx(font, texts[i], pos + new Vector2(d, d), size, 0, shade);
                RL.DrawTextEx(font, texts[i], pos, size, 0, Color.White);
            }

            if (shot != null && now >= seconds - 0.1)
            {
                // raylib batches draws, so they are flushed before the pixels are read back.
                // Clearing shot afterwards keeps it to one picture.
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, shot);
                RL.UnloadImage(image);
                shot = null;
            }

            RL.EndDrawing();
        }

        Console.WriteLine("bare:   " + stats.Summary());
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Asks fc-match for the system's bold sans-serif file; empty output or a path that does not
    /// exist gives raylib's built-in font.
    /// </summary>
    private static Font LoadFont()
    {
        var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add("sans-serif:bold");
        using var p = Process.Start(psi);
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var file = p?.StandardOutput.ReadToEnd().Trim();
        p?.WaitForExit();
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            return RL.GetFontDefault();
        }

        var font = RL.LoadFontEx(file, 64, null!, 0);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
