using TugBeat.Analysis;

namespace TugBeat.Library;

/// <summary>
/// Takes over the tempos found before the library existed: the data folder's songs/ keeps one analysis per song's
/// hash, with the file name it had. Each is noted once in the index (its hash, name and tempo); a file new to the
/// index whose name one of them had is hashed, and on a match it gets its tempo, stars and hash at once, its beats
/// staying where they are for the battle. The old files are only read, never moved or rewritten.
/// </summary>
internal sealed class CacheMigration
{
    private readonly LibraryDatabase db;
    private readonly AnalysisCache cache;
    private readonly Dictionary<string, List<string>> hashesByName = new(StringComparer.Ordinal);

    public CacheMigration(LibraryDatabase db, string cacheFolder, Action<string>? warn)
    {
        this.db = db;
        cache = new AnalysisCache(cacheFolder, warn);
        Import(cacheFolder);
        using var command = db.Command("SELECT hash, file FROM analyses", null);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var name = reader.GetString(1);
            if (!hashesByName.TryGetValue(name, out var list))
            {
                hashesByName[name] = list = [];
            }

            list.Add(reader.GetString(0));
        }
    }

    /// <summary>Notes every analysis of <paramref name="folder"/> not noted yet; one that does not read is set aside by the cache and skipped.</summary>
    private void Import(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var noted = new HashSet<string>(StringComparer.Ordinal);
        using (var command = db.Command("SELECT hash FROM analyses", null))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                noted.Add(reader.GetString(0));
            }
        }

        using var tx = db.Begin();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            var hash = Path.GetFileNameWithoutExtension(path);
            if (hash.Length != 64 || !hash.All(Uri.IsHexDigit) || noted.Contains(hash) || cache.Find(hash) is not { } song)
            {
                continue;
            }

            var beats = song.Effective;
            db.Execute("INSERT OR REPLACE INTO analyses(hash, file, seconds, bpm, offset_ms, steadiness) VALUES($h, $f, $s, $b, $o, $st)", tx,
                ("$h", hash), ("$f", song.File), ("$s", beats.Seconds), ("$b", beats.Bpm), ("$o", beats.OffsetSeconds * 1000), ("$st", SongFacts.SteadinessOf(beats.Beats)));
        }

        tx.Commit();
    }

    /// <summary>Gives the new row <paramref name="id"/> the analysis kept for its bytes, if one was kept under its name.</summary>
    public void TakeOver(long id, FoundFile file)
    {
        if (!hashesByName.TryGetValue(Path.GetFileName(file.Path), out var hashes) || LibraryScanner.Hash(file.Path) is not { } hash
            || !hashes.Contains(hash) || cache.Find(hash) is not { } song)
        {
            return;
        }

        // The preview point needs the sound: the background beats choose it, and find the beats here at once.
        db.StoreAnalysis(id, file.Size, file.ModifiedTicks, SongFacts.Of(hash, song.Effective, 0, charts: null) with { PreviewSeconds = null });
    }
}
