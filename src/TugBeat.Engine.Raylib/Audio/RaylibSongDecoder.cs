using Raylib_cs;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Decodes a song file (OGG, MP3, WAV) with raylib's own decoders, the ones that play it, so the beats found in the
/// samples line up with what the player hears. Needs no window and no sound device.
/// </summary>
public static class RaylibSongDecoder
{
    /// <summary>Interleaved float samples in -1..1, the channel count and the sample rate; <see cref="InvalidDataException"/> with one line when raylib cannot read the file.</summary>
    public static unsafe (float[] Interleaved, int Channels, int SampleRate) Decode(string path)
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
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                throw new InvalidDataException($"{name}: the file cannot be decoded (damaged, or not the kind its name says)");
            }

            var count = checked((int)wave.SampleCount * (int)wave.Channels);
            var samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                return (new ReadOnlySpan<float>(samples, count).ToArray(), (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
