using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Decodes a song file (OGG, MP3, WAV) with raylib's own decoders, the ones that play it, so the beats found in the
/// samples line up with what the player hears. Needs no window and no sound device.
/// </summary>
public static class RaylibSongDecoder
{
    /// <summary>
    /// The song as 16-bit samples, every channel of the file interleaved, with its channel count and sample rate;
    /// <see cref="InvalidDataException"/> with one line when raylib cannot read the file. raylib's buffer is 16-bit for
    /// OGG and WAV, taken as it is, and float for MP3, rounded and clipped to 16 bits; it is freed before this returns.
    /// </summary>
    public static unsafe (short[] Interleaved, int Channels, int SampleRate) Decode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"{name}: no such file ({path})");
        }

        Wave wave;
        using (new QuietNativeOutput())
        {
            wave = Raylib_cs.Raylib.LoadWave(path);
        }

        try
        {
            // raylib calls it a sample count; it is the number of frames, each holding one sample per channel.
            var frames = (long)wave.SampleCount;
            var channels = (int)wave.Channels;
            if (wave.Data == null || frames == 0 || channels == 0 || wave.SampleRate == 0 || frames * channels > Array.MaxLength)
            {
                throw new InvalidDataException($"{name}: the file cannot be decoded (damaged, or not the kind its name says)");
            }

            var count = (int)(frames * channels);
            var pcm = new short[count];
            switch (wave.SampleSize)
            {
                case 16:
                    new ReadOnlySpan<short>(wave.Data, count).CopyTo(pcm);
                    break;
                case 32:
                    var floats = new ReadOnlySpan<float>(wave.Data, count);
                    for (var i = 0; i < count; i++)
                    {
                        pcm[i] = (short)Math.Clamp(MathF.Round(floats[i] * 32768f), short.MinValue, short.MaxValue);
                    }

                    break;
                case 8:
                    var bytes = new ReadOnlySpan<byte>(wave.Data, count);
                    for (var i = 0; i < count; i++)
                    {
                        pcm[i] = (short)((bytes[i] - 128) << 8);
                    }

                    break;
                default:
                    throw new InvalidDataException($"{name}: raylib decoded it to {wave.SampleSize}-bit samples, which the game cannot read");
            }

            return (pcm, channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// Decodes whole OGG streams held in memory, each on a core of its own, as 16-bit interleaved samples (at most
    /// <c>keep</c> frames of each), with the first stream's channel count and sample rate; null when any cannot be
    /// decoded or they differ in layout.
    /// </summary>
    public static unsafe (short[][] Pieces, int Channels, int SampleRate)? DecodeOggPieces(IReadOnlyList<(byte[] Bytes, long Keep)> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var decoded = new short[pieces.Count][];
        var layouts = new (int Channels, int Rate)[pieces.Count];
        var failed = 0;
        using (new QuietNativeOutput())
        {
            Parallel.For(0, pieces.Count, k =>
            {
                var (bytes, keep) = pieces[k];
                Wave wave;
                fixed (byte* data = bytes)
                fixed (byte* kind = ".ogg\0"u8)
                {
                    wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)kind, data, bytes.Length);
                }

                try
                {
                    var frames = Math.Min((long)wave.SampleCount, keep);
                    if (wave.Data == null || wave.SampleSize != 16 || wave.Channels == 0 || frames * wave.Channels > Array.MaxLength)
                    {
                        Interlocked.Increment(ref failed);
                        return;
                    }

                    decoded[k] = new ReadOnlySpan<short>(wave.Data, (int)(frames * wave.Channels)).ToArray();
                    layouts[k] = ((int)wave.Channels, (int)wave.SampleRate);
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadWave(wave);
                }
            });
        }

        return failed > 0 || layouts.Any(l => l != layouts[0]) ? null : (decoded, layouts[0].Channels, layouts[0].Rate);
    }
}
