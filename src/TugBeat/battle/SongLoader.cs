using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// Opens a song from the player's disk for a battle: decodes it, takes its beats from the analysis cache (the
/// player's own grid winning) or analyses it and keeps the result, and holds its sound as the decoded 16-bit samples,
/// stereo when the file is. A song that cannot be played is a <see cref="SongException"/> with one line that names the
/// file; nothing is written then.
/// </summary>
public static class SongLoader
{
    /// <summary>The folder of cached analyses inside the data folder.</summary>
    public static string CacheFolder(string dataFolder) => Path.Combine(dataFolder, "songs");

    /// <summary>
    /// The first part of the progress, given to the decode: a cached song still decodes (a second or two for a long
    /// FLAC), and the bar should move meanwhile rather than sit at 0 and then jump.
    /// </summary>
    public const double DecodeShare = 0.25;

    public static SongBattle Load(string path, AudioFile.CompressedDecoder? compressed, string cacheFolder, Action<string>? warn = null,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        try
        {
            // One decode to the samples that play; the analysis reads their mono mix, so its beats lie where they are heard.
            var audio = AudioFile.Load(path, compressed, AudioParts.Playback, p => progress?.Invoke(DecodeShare * p), cancel);
            var hash = AnalysisCache.HashFile(path);
            var cache = new AnalysisCache(cacheFolder, warn);
            var beats = cache.Find(hash)?.Effective;
            var analysed = beats == null;
            beats ??= Analyse(audio, p => progress?.Invoke(DecodeShare + ((1 - DecodeShare) * p)), cancel);

            // The beats are kept once the charts are made too: a song's cache file comes with a load that is done.
            var source = ChartSourceOf(audio, hash);
            var charts = source.Charts(beats.Beats);
            if (analysed)
            {
                try
                {
                    cache.Store(hash, name, beats);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The battle still plays; only the next start analyses the song again.
                    warn?.Invoke($"the beats of {name} cannot be kept for next time: {ex.Message}");
                }
            }

            var clip = AudioClip.FromPcm16(name, audio.Samples, audio.SampleRate, audio.PlaybackChannels);

            // What the decode and the analysis leave behind (the mono mix, a FLAC file's bytes, the analysis's buffers)
            // is over a hundred megabytes for a long song, and a battle runs its collector in low-latency mode, which
            // would keep it committed to the end: it goes now, in about 15 ms, while the progress bar is still up.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            progress?.Invoke(1);
            return new SongBattle(name, hash, clip, beats) { Charts = charts, ChartSource = source };
        }
        catch (Exception ex) when (ex is AudioDecodeException or AnalysisException or IOException or UnauthorizedAccessException)
        {
            throw new SongException(Describe(path, ex), ex);
        }
    }

    /// <summary>
    /// The beats of the mono mix of what plays. The mix lives only in this call's frame: unoptimised code keeps a
    /// method's temporaries alive to its end, and the loader's collection must find the mix gone.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static BeatAnalysis Analyse(DecodedAudio audio, Action<double> progress, CancellationToken cancel) =>
        BeatAnalyzer.Analyze(audio.MixSamples(), audio.SampleRate, progress, cancel);

    /// <summary>
    /// What the song's charts from the music are made from; like the analysis, the mix lives only in this call's frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ChartSource ChartSourceOf(DecodedAudio audio, string hash) => ChartSourceOf(audio.MixSamples(), audio.SampleRate, hash);

    /// <summary>
    /// What the charts from the music of the song whose file has <paramref name="hash"/> are made from, out of its mono
    /// mix: its battles play them and the library's stars count them, the seed drawn from the hash so a song always
    /// gets the same chart.
    /// </summary>
    public static ChartSource ChartSourceOf(ReadOnlySpan<float> mono, int sampleRate, string hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        var seed = int.Parse(hash.AsSpan(0, 8), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return ChartSource.Of(mono, sampleRate, seed);
    }

    /// <summary>The one line a song that cannot be played is told by: decoding lines name the file already, analysis lines get it in front.</summary>
    public static string Describe(string path, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex switch
        {
            AudioDecodeException => ex.Message,
            _ => $"{Path.GetFileName(path)}: {ex.Message}",
        };
    }
}

/// <summary>Where a world's menus open songs from: the backend's decoder for compressed files and the folder of cached beats.</summary>
public sealed class SongSource(AudioFile.CompressedDecoder? compressed, string cacheFolder)
{
    public string CacheFolder { get; } = cacheFolder;

    public AudioFile.CompressedDecoder? Compressed { get; } = compressed;

    /// <summary>The cached beats, where a tempo set by hand is kept.</summary>
    public AnalysisCache Cache => new(CacheFolder);

    public SongBattle Load(string path, Action<string>? warn, Action<double>? progress, CancellationToken cancel) =>
        SongLoader.Load(path, Compressed, CacheFolder, warn, progress, cancel);
}

/// <summary>A song that cannot be played, told in one line.</summary>
public sealed class SongException(string message, Exception inner) : Exception(message, inner);
