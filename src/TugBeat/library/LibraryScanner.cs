using System.Diagnostics;
using TugBeat.Analysis;

namespace TugBeat.Library;

/// <summary>
/// Brings the index up to date with the music folder: lists every song file, reads the tags only of files that are
/// new or whose size or time changed, follows a file that moved (same size and time, and same bytes where its hash is
/// known) with everything the index knows of it, and drops files that are gone. A bad file is an unplayable row
/// with its reason and never stops the scan. Tempos found before the library existed (the data folder's songs/) are
/// taken over for the files they belong to, matched by name and then by hash. Runs on any thread, with its own
/// connection; the changes go in as one transaction, so a second game reading the index sees the old list or the new.
/// </summary>
public static class LibraryScanner
{
    /// <summary>Lists the song files under a folder, telling each folder it could not read: <see cref="FolderWalk.Songs"/> but for tests.</summary>
    internal delegate List<FoundFile> Walk(string root, Action<string, string> skipped, CancellationToken cancel);

    /// <summary>Scans <paramref name="musicFolder"/> into <paramref name="db"/>; <paramref name="progress"/> hears the share done, 0 to 1.</summary>
    public static ScanReport Scan(LibraryDatabase db, string musicFolder, string? cacheFolder, Action<double>? progress = null,
        Action<string>? warn = null, CancellationToken cancel = default) =>
        Scan(db, musicFolder, cacheFolder, progress, warn, FolderWalk.Songs, cancel);

    internal static ScanReport Scan(LibraryDatabase db, string musicFolder, string? cacheFolder, Action<double>? progress, Action<string>? warn,
        Walk walk, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(musicFolder);
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(musicFolder))
        {
            throw new DirectoryNotFoundException($"the music folder {musicFolder} does not exist");
        }

        var skipped = new List<string>();
        var unread = new List<string>();
        var found = walk(musicFolder, (folder, why) =>
        {
            skipped.Add($"{folder}: {why}");
            unread.Add(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar);
        }, cancel);
        if (unread.Contains(Path.TrimEndingDirectorySeparator(Path.GetFullPath(musicFolder)) + Path.DirectorySeparatorChar))
        {
            throw new UnauthorizedAccessException($"the music folder {musicFolder} cannot be read: {skipped[0]}");
        }

        progress?.Invoke(0.1);
        var known = db.Known().ToDictionary(s => s.Path, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var fresh = new List<FoundFile>();
        var rewritten = new List<(LibrarySong Row, FoundFile File)>();
        foreach (var file in found)
        {
            if (!seen.Add(file.Path))
            {
                // Two names that read the same once decoded (bytes that are not UTF-8): one row.
                continue;
            }

            if (!known.TryGetValue(file.Path, out var row))
            {
                fresh.Add(file);
            }
            else if (row.Size != file.Size || row.ModifiedTicks != file.ModifiedTicks)
            {
                rewritten.Add((row, file));
            }
        }

        // A file under a folder that could not be read this time is not gone: it keeps its row, and all the row knows.
        var gone = known.Values.Where(s => !seen.Contains(s.Path) && !unread.Any(u => s.Path.StartsWith(u, StringComparison.Ordinal))).ToList();
        var moves = Moves(fresh, gone, cancel);
        if (fresh.Count == 0 && rewritten.Count == 0 && gone.Count == 0)
        {
            // Nothing moved on the disk: nothing to write (the old beat files matter only to files new to the index).
            progress?.Invoke(1);
            return Report(db, 0, 0, 0, clock, skipped);
        }

        var toTag = fresh.Where(f => !moves.ContainsKey(f.Path)).Concat(rewritten.Select(r => r.File)).ToList();
        var tags = ReadTags(toTag, p => progress?.Invoke(0.1 + (0.8 * p)), cancel);
        var migrated = cacheFolder == null ? null : new CacheMigration(db, cacheFolder, warn);

        var now = DateTime.UtcNow.Ticks;
        var added = new List<(long Id, FoundFile File)>();
        using (var tx = db.Begin())
        {
            foreach (var (path, row) in moves)
            {
                db.Moved(row.Id, path, tx);
            }

            foreach (var row in gone.Where(g => !moves.ContainsValue(g)))
            {
                db.Remove(row.Id, tx);
            }

            foreach (var (row, file) in rewritten)
            {
                db.Rewritten(row.Id, file, tags[file.Path], tx);
            }

            foreach (var file in fresh.Where(f => !moves.ContainsKey(f.Path)))
            {
                added.Add((db.Insert(file, tags[file.Path], now, tx), file));
            }

            tx.Commit();
        }

        foreach (var (id, file) in added)
        {
            cancel.ThrowIfCancellationRequested();
            migrated?.TakeOver(id, file);
        }

        progress?.Invoke(1);
        return Report(db, added.Count, rewritten.Count, gone.Count - moves.Count, clock, skipped);
    }

    private static ScanReport Report(LibraryDatabase db, int added, int changed, int removed, Stopwatch clock, List<string> skipped)
    {
        var (files, unplayable) = db.Counts();
        return new ScanReport(files, files - unplayable, unplayable, added, changed, removed, Math.Round(clock.Elapsed.TotalSeconds, 3)) { Skipped = skipped };
    }

    /// <summary>
    /// New paths that are old files moved: the same size and time as a file gone from its old path and, where that
    /// file's hash is known, the same bytes. Each gone file is taken by one new path at most.
    /// </summary>
    private static Dictionary<string, LibrarySong> Moves(List<FoundFile> fresh, List<LibrarySong> gone, CancellationToken cancel)
    {
        var moves = new Dictionary<string, LibrarySong>(StringComparer.Ordinal);
        if (gone.Count == 0 || fresh.Count == 0)
        {
            return moves;
        }

        var bySignature = gone.GroupBy(g => (g.Size, g.ModifiedTicks)).ToDictionary(g => g.Key, g => new Queue<LibrarySong>(g));
        foreach (var file in fresh)
        {
            cancel.ThrowIfCancellationRequested();
            if (!bySignature.TryGetValue((file.Size, file.ModifiedTicks), out var candidates) || candidates.Count == 0)
            {
                continue;
            }

            var row = candidates.Peek();
            if (row.Hash != null && Hash(file.Path) != row.Hash)
            {
                continue;
            }

            moves[file.Path] = candidates.Dequeue();
        }

        return moves;
    }

    /// <summary>The hash of a file's bytes, or null when it cannot be read.</summary>
    internal static string? Hash(string path)
    {
        try
        {
            return AnalysisCache.HashFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The tags of <paramref name="files"/>, read on every core: the wait on a slow disk overlaps, and a big first scan goes several times faster.</summary>
    private static Dictionary<string, SongTags> ReadTags(List<FoundFile> files, Action<double> progress, CancellationToken cancel)
    {
        var tags = new SongTags[files.Count];
        var done = 0;
        Parallel.For(0, files.Count, new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            tags[i] = SongTags.Read(files[i].Path);
            var n = Interlocked.Increment(ref done);
            if (n % 64 == 0)
            {
                progress((double)n / files.Count);
            }
        });
        var byPath = new Dictionary<string, SongTags>(files.Count, StringComparer.Ordinal);
        for (var i = 0; i < files.Count; i++)
        {
            byPath[files[i].Path] = tags[i];
        }

        return byPath;
    }
}
