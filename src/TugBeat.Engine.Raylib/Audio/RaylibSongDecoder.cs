using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Decodes a song file (OGG, MP3, WAV) with raylib's own decoders, the ones that play it, so the beats found in the
/// samples line up with what the player hears. Needs no window and no sound device.
/// </summary>
public static class RaylibSongDecoder
{
    /// <summary>
    /// The song mixed down to mono floats in -1..1, the file's channel count and its sample rate;
    /// <see cref="InvalidDataException"/> with one line when raylib cannot read the file. The mix is read straight from
    /// raylib's own buffer (16-bit for OGG, float for MP3), so a long song is never held a third time as floats.
    /// </summary>
    public static unsafe (float[] Mono, int Channels, int SampleRate) DecodeMono(string path)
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
            if (wave.Data == null || frames == 0 || channels == 0 || wave.SampleRate == 0 || frames > int.MaxValue)
            {
                throw new InvalidDataException($"{name}: the file cannot be decoded (damaged, or not the kind its name says)");
            }

            var mono = new float[frames];
            var scale = 1f / channels;
            switch (wave.SampleSize)
            {
                case 16:
                    var shorts = (short*)wave.Data;
                    for (long i = 0; i < frames; i++)
                    {
                        var sum = 0;
                        for (var c = 0; c < channels; c++)
                        {
                            sum += shorts[(i * channels) + c];
                        }

                        mono[i] = sum * scale / 32768f;
                    }

                    break;
                case 32:
                    var floats = (float*)wave.Data;
                    for (long i = 0; i < frames; i++)
                    {
                        var sum = 0f;
                        for (var c = 0; c < channels; c++)
                        {
                            sum += floats[(i * channels) + c];
                        }

                        mono[i] = sum * scale;
                    }

                    break;
                case 8:
                    var bytes = (byte*)wave.Data;
                    for (long i = 0; i < frames; i++)
                    {
                        var sum = 0;
                        for (var c = 0; c < channels; c++)
                        {
                            sum += bytes[(i * channels) + c] - 128;
                        }

                        mono[i] = sum * scale / 128f;
                    }

                    break;
                default:
                    throw new InvalidDataException($"{name}: raylib decoded it to {wave.SampleSize}-bit samples, which the game cannot read");
            }

            return (mono, channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
