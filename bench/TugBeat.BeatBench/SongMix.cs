using TugBeat.Analysis;
using TugBeat.Engine.Raylib;

namespace TugBeat.BeatBench;

/// <summary>A song folder's OGG stems, decoded and summed to one mono track, as the player hears them together.</summary>
public static class SongMix
{
    /// <summary>Every folder under <paramref name="roots"/> that holds a notes.mid and OGG stems: its name, its MIDI file read, its stems.</summary>
    public static IEnumerable<(string Name, MidiTempoMap Map, List<string> Stems)> Songs(IEnumerable<string> roots)
    {
        foreach (var folder in roots.SelectMany(songs => Directory.EnumerateDirectories(songs).Order()))
        {
            var midi = Path.Combine(folder, "notes.mid");
            var stems = Directory.EnumerateFiles(folder, "*.ogg").Order().ToList();
            if (File.Exists(midi) && stems.Count > 0)
            {
                yield return (Path.GetFileName(folder), MidiTempoMap.Read(File.ReadAllBytes(midi)), stems);
            }
        }
    }

    /// <summary>The mix, its sample rate, and the wall seconds the decoding took per stem.</summary>
    public static (float[] Mix, int Rate, double DecodeSecondsPerStem) Load(IReadOnlyList<string> stems)
    {
        ArgumentNullException.ThrowIfNull(stems);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        float[]? mix = null;
        var rate = 0;
        foreach (var stem in stems)
        {
            var (pcm, channels, sampleRate) = RaylibSongDecoder.Decode(stem);
            var mono = DecodedAudio.FromInterleaved(pcm, channels, sampleRate, AudioParts.Mono).Mono;
            rate = sampleRate;
            if (mix == null)
            {
                mix = mono;
            }
            else
            {
                for (var i = 0; i < Math.Min(mix.Length, mono.Length); i++)
                {
                    mix[i] += mono[i];
                }
            }
        }

        return (mix ?? [], rate, watch.Elapsed.TotalSeconds / Math.Max(1, stems.Count));
    }
}
