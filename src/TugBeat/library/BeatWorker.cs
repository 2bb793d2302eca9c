using System.Collections.Concurrent;
using TugBeat.Analysis;
using TugBeat.Battle;

namespace TugBeat.Library;

/// <summary>
/// Finds the beats of the songs in view, one at a time on a thread of its own, the row under the cursor first and
/// then outward: decodes the song, hashes it, takes its beats from the data folder's songs/ (where battles read them)
/// or analyses it and keeps them there, chooses its preview point and writes what it found to the index. The main
/// thread hands it the rows in the order it wants them (<see cref="Want"/>) and takes the results (<see cref="Done"/>);
/// nothing here touches the scene.
/// </summary>
public sealed class BeatWorker : IDisposable
{
    private readonly string dataFolder;
    private readonly AudioFile.CompressedDecoder? compressed;
    private readonly Action<string> warn;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock gate = new();
    private List<LibrarySong> wanted = [];
    private Task? thread;

    public BeatWorker(string dataFolder, AudioFile.CompressedDecoder? compressed, Action<string> warn)
    {
        this.dataFolder = dataFolder;
        this.compressed = compressed;
        this.warn = warn;
    }

    /// <summary>What was found, by row id, for the main thread to show.</summary>
    public ConcurrentQueue<(long Id, SongFacts Facts, double? Best)> Done { get; } = new();

    /// <summary>The id of the song being analysed now, or 0.</summary>
    public long Busy => Interlocked.Read(ref busy);

    private long busy;

    /// <summary>The rows to analyse, most wanted first; those done already are passed over. Replaces the previous wish.</summary>
    public void Want(IEnumerable<LibrarySong> songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        var list = songs.Where(s => !s.Analysed).ToList();
        lock (gate)
        {
            wanted = list;
        }

        if (list.Count > 0)
        {
            thread ??= Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
            wake.Release();
        }
    }

    private void Run()
    {
        LibraryDatabase db;
        try
        {
            db = LibraryDatabase.Open(dataFolder, warn);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            warn($"the beats of the songs in view cannot be looked for: the song library cannot be opened ({ex.Message})");
            return;
        }

        using (db)
        {
            Work(db);
        }
    }

    private void Work(LibraryDatabase db)
    {
        var tried = new HashSet<long>();
        while (!stop.IsCancellationRequested)
        {
            LibrarySong? next;
            lock (gate)
            {
                next = wanted.FirstOrDefault(s => !tried.Contains(s.Id));
            }

            if (next == null)
            {
                try
                {
                    wake.Wait(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            tried.Add(next.Id);
            Interlocked.Exchange(ref busy, next.Id);
            try
            {
                var facts = Analyse(next.Path, stop.Token);
                if (db.StoreAnalysis(next.Id, next.Size, next.ModifiedTicks, facts))
                {
                    // With its hash known, the row's best (kept by hash, maybe from before a move) can show too.
                    Done.Enqueue((next.Id, facts, db.Song(next.Id)?.BestAccuracy));
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                // The file or the index is busy or gone: the next wish for this row, after a rescan, tries again.
                warn($"the beats of {Path.GetFileName(next.Path)} could not be found now: {ex.Message}");
            }
            finally
            {
                Interlocked.Exchange(ref busy, 0);
            }
        }
    }

    /// <summary>The facts of one file: found, taken from the beat files, or why it cannot be played.</summary>
    internal SongFacts Analyse(string path, CancellationToken cancel)
    {
        string hash;
        DecodedAudio audio;
        try
        {
            hash = AnalysisCache.HashFile(path);
            audio = AudioFile.Load(path, compressed, AudioParts.Mono, null, cancel);
        }
        catch (AudioDecodeException ex)
        {
            return SongFacts.Unplayable(LibraryScanner.Hash(path), ex.Message);
        }

        var cache = new AnalysisCache(LibraryPaths.CacheFolder(dataFolder), warn);
        var beats = cache.Find(hash)?.Effective;
        if (beats == null)
        {
            try
            {
                beats = BeatAnalyzer.Analyze(audio.Mono, audio.SampleRate, null, cancel);
            }
            catch (AnalysisException ex)
            {
                return SongFacts.Unplayable(hash, ex.Message);
            }

            try
            {
                cache.Store(hash, Path.GetFileName(path), beats);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                warn($"the beats of {Path.GetFileName(path)} cannot be kept for its battles: {ex.Message}");
            }
        }

        return SongFacts.Of(hash, beats, PreviewPoint.Choose(audio.Mono, audio.SampleRate, beats.Beats), SongLoader.ChartSourceOf(audio.Mono, audio.SampleRate, hash).Charts(beats.Beats));
    }

    public void Dispose()
    {
        stop.Cancel();
        wake.Release();
        try
        {
            thread?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It ended with an error of its own, already told.
        }

        stop.Dispose();
        wake.Dispose();
    }
}
