using System.Runtime.InteropServices;
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>One drawn picture: its asset path (without extension) and the pixels.</summary>
public sealed class Sprite(string path, SKBitmap bitmap) : IDisposable
{
    public string Path { get; } = path;
    public SKBitmap Bitmap { get; } = bitmap;
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    /// <summary>Draws on a fresh transparent canvas of the given size.</summary>
    public static Sprite Draw(string path, int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return new Sprite(path, bmp);
    }

    /// <summary>
    /// Fades the picture to nothing over <paramref name="band"/> pixels at every edge, so a glow that reaches the
    /// border ends softly instead of showing the picture's rectangle over the stage.
    /// </summary>
    public Sprite FeatherEdges(int band)
    {
        var px = Bitmap.GetPixelSpan();
        for (int y = 0; y < Height; y++)
        {
            int dy = Math.Min(y, Height - 1 - y);
            for (int x = 0; x < Width; x++)
            {
                int d = Math.Min(dy, Math.Min(x, Width - 1 - x));
                if (d >= band) continue;
                float t = d / (float)band;
                float f = t * t * (3 - 2 * t);
                int i = (y * Width + x) * 4;
                // Premultiplied: colour and alpha scale together.
                for (int k = 0; k < 4; k++) px[i + k] = (byte)(px[i + k] * f);
            }
        }
        return this;
    }

    /// <summary>
    /// PNG bytes, straight (unpremultiplied) RGBA. Nearly transparent glow pixels get their colour
    /// rounded: unpremultiplying them amplifies rounding noise that nobody can see but that
    /// costs the compressor dearly.
    /// </summary>
    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[Width * Height * 4];
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var source = Bitmap.PeekPixels() ?? throw new InvalidOperationException($"{Path}: no pixels");
            if (!source.ReadPixels(info, pin.AddrOfPinnedObject(), Width * 4))
                throw new InvalidOperationException($"{Path}: could not unpremultiply");
            for (int i = 0; i < bytes.Length; i += 4)
            {
                byte a = bytes[i + 3];
                if (a == 0)
                {
                    bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
                }
                else if (a < 48)
                {
                    int step = a < 16 ? 32 : 16;
                    for (int k = 0; k < 3; k++) bytes[i + k] = (byte)Math.Min(255, (bytes[i + k] + step / 2) / step * step);
                }
            }
            using var straight = new SKPixmap(info, pin.AddrOfPinnedObject(), Width * 4);
            using var data = straight.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException($"{Path}: PNG encoding failed");
            return data.ToArray();
        }
        finally
        {
            pin.Free();
        }
    }

    public void Dispose() => Bitmap.Dispose();
}
