using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TugBeat.Library;

/// <summary>The rows of the index: read whole for the list, changed one by one by the scan, the player and the background beats.</summary>
public sealed partial class LibraryDatabase
{
    private const string Columns = "f.id, f.path, f.size, f.modified, f.hash, f.title, f.artist, f.album, f.seconds, f.bpm, f.offset_ms, f.steadiness, f.preview, f.stars, "
        + "f.problem, f.favourite, f.play_count, f.last_played, f.added, (SELECT MAX(b.accuracy) FROM bests b WHERE b.hash = f.hash)";

    /// <summary>Every file of the index, with its best accuracy.</summary>
    public List<LibrarySong> Songs()
    {
        using var command = Command($"SELECT {Columns} FROM files f", null);
        using var reader = command.ExecuteReader();
        var songs = new List<LibrarySong>();
        while (reader.Read())
        {
            songs.Add(Read(reader));
        }

        return songs;
    }

    /// <summary>
    /// What a scan compares, for every file: id, path, size, time and hash, without the tags or the folding the list
    /// needs, so a rescan of an unchanged folder reads as little as it can.
    /// </summary>
    internal List<LibrarySong> Known()
    {
        using var command = Command("SELECT id, path, size, modified, hash FROM files", null);
        using var reader = command.ExecuteReader();
        var songs = new List<LibrarySong>();
        while (reader.Read())
        {
            songs.Add(new LibrarySong
            {
                Id = reader.GetInt64(0),
                Path = reader.GetString(1),
                Size = reader.GetInt64(2),
                ModifiedTicks = reader.GetInt64(3),
                Hash = reader.IsDBNull(4) ? null : reader.GetString(4),
                Title = "",
            });
        }

        return songs;
    }

    /// <summary>
    /// Every file of the index not known to be unplayable, with its content hash once read (null before): where the
    /// replay list finds a kept song battle's song.
    /// </summary>
    public List<(string Path, string? Hash)> PlayableFiles()
    {
        using var command = Command("SELECT path, hash FROM files WHERE problem IS NULL ORDER BY path", null);
        using var reader = command.ExecuteReader();
        var files = new List<(string, string?)>();
        while (reader.Read())
        {
            files.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        }

        return files;
    }

    /// <summary>Files in the index and how many of them cannot be played.</summary>
    internal (int Files, int Unplayable) Counts()
    {
        using var command = Command("SELECT COUNT(*), COUNT(problem) FROM files", null);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt32(0), reader.GetInt32(1));
    }

    public LibrarySong? Song(long id)
    {
        using var command = Command($"SELECT {Columns} FROM files f WHERE f.id = $id", null, ("$id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    private static LibrarySong Read(SqliteDataReader r)
    {
        var song = new LibrarySong
        {
            Id = r.GetInt64(0),
            Path = r.GetString(1),
            Size = r.GetInt64(2),
            ModifiedTicks = r.GetInt64(3),
            Hash = r.IsDBNull(4) ? null : r.GetString(4),
            Title = r.GetString(5),
            Artist = r.GetString(6),
            Album = r.GetString(7),
            Seconds = r.GetDouble(8),
            Bpm = r.IsDBNull(9) ? null : r.GetDouble(9),
            OffsetMs = r.IsDBNull(10) ? null : r.GetDouble(10),
            Steadiness = r.IsDBNull(11) ? null : r.GetDouble(11),
            PreviewSeconds = r.IsDBNull(12) ? null : r.GetDouble(12),
            Stars = ParseStars(r.GetString(13)),
            Problem = r.IsDBNull(14) ? null : r.GetString(14),
            Favourite = r.GetInt64(15) != 0,
            PlayCount = r.GetInt32(16),
            LastPlayedTicks = r.GetInt64(17),
            AddedTicks = r.GetInt64(18),
            BestAccuracy = r.IsDBNull(19) ? null : r.GetDouble(19),
        };
        song.Refold();
        return song;
    }

    private static int[] ParseStars(string text) =>
        text.Length == 0 ? [] : [.. text.Split(',').Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)];

    /// <summary>A file seen for the first time; its id. A second game that indexed it a moment before keeps its row, brought up to date.</summary>
    internal long Insert(FoundFile file, SongTags tags, long addedTicks, SqliteTransaction tx) =>
        (long)Scalar("INSERT INTO files(path, size, modified, title, artist, album, seconds, problem, added) VALUES($p, $s, $m, $t, $a, $al, $sec, $pr, $ad) "
            + "ON CONFLICT(path) DO UPDATE SET size = excluded.size, modified = excluded.modified, title = excluded.title, artist = excluded.artist, "
            + "album = excluded.album, seconds = excluded.seconds, problem = excluded.problem RETURNING id", tx,
            ("$p", file.Path), ("$s", file.Size), ("$m", file.ModifiedTicks), ("$t", tags.Title), ("$a", tags.Artist), ("$al", tags.Album),
            ("$sec", tags.Seconds), ("$pr", tags.Problem), ("$ad", addedTicks))!;

    /// <summary>
    /// A file whose size or time changed: its tags read again and what was found of its old bytes forgotten (the new
    /// bytes get a hash of their own when analysed); the player's favourite and plays stay with the row.
    /// </summary>
    internal void Rewritten(long id, FoundFile file, SongTags tags, SqliteTransaction tx) =>
        Execute("UPDATE files SET size = $s, modified = $m, title = $t, artist = $a, album = $al, seconds = $sec, problem = $pr, hash = NULL, bpm = NULL, "
            + "offset_ms = NULL, steadiness = NULL, preview = NULL, stars = '' WHERE id = $id", tx,
            ("$s", file.Size), ("$m", file.ModifiedTicks), ("$t", tags.Title), ("$a", tags.Artist), ("$al", tags.Album), ("$sec", tags.Seconds),
            ("$pr", tags.Problem), ("$id", id));

    /// <summary>A file found under a new path with the same bytes: the row, and all it knows, follows it.</summary>
    internal void Moved(long id, string path, SqliteTransaction tx) =>
        Execute("UPDATE files SET path = $p WHERE id = $id", tx, ("$p", path), ("$id", id));

    /// <summary>A file that is gone; its bests stay with its hash (and its favourite and plays too, once it had one).</summary>
    internal void Remove(long id, SqliteTransaction tx)
    {
        Execute("INSERT OR REPLACE INTO kept(hash, favourite, play_count, last_played) SELECT hash, favourite, play_count, last_played FROM files "
            + "WHERE id = $id AND hash IS NOT NULL", tx, ("$id", id));
        Execute("DELETE FROM files WHERE id = $id", tx, ("$id", id));
    }

    public void SetFavourite(long id, bool favourite) =>
        Execute("UPDATE files SET favourite = $f WHERE id = $id", null, ("$f", favourite ? 1 : 0), ("$id", id));

    /// <summary>
    /// What the background beats found of a file, if it is still the file they read (same size and time): its hash,
    /// tempo and the rest. A favourite or plays kept for that hash, from before a move, come back to the row.
    /// False when the file changed meanwhile, so nothing of the old bytes lands on the new.
    /// </summary>
    public bool StoreAnalysis(long id, long size, long modifiedTicks, SongFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        using var tx = Begin();
        var changed = Execute("UPDATE files SET hash = $h, bpm = $b, offset_ms = $o, steadiness = $st, preview = $pv, stars = $sr, problem = $pr, "
            + "seconds = CASE WHEN $sec > 0 THEN $sec ELSE seconds END WHERE id = $id AND size = $s AND modified = $m", tx,
            ("$h", facts.Hash), ("$b", facts.Bpm), ("$o", facts.OffsetMs), ("$st", facts.Steadiness), ("$pv", facts.PreviewSeconds),
            ("$sr", string.Join(',', facts.Stars)), ("$pr", facts.Problem), ("$sec", facts.Seconds), ("$id", id), ("$s", size), ("$m", modifiedTicks));
        if (changed == 1 && facts.Hash != null)
        {
            Execute("UPDATE files SET favourite = MAX(favourite, (SELECT favourite FROM kept WHERE hash = $h)), "
                + "play_count = play_count + (SELECT play_count FROM kept WHERE hash = $h), last_played = MAX(last_played, (SELECT last_played FROM kept WHERE hash = $h)) "
                + "WHERE id = $id AND EXISTS (SELECT 1 FROM kept WHERE hash = $h)", tx, ("$h", facts.Hash), ("$id", id));
            Execute("DELETE FROM kept WHERE hash = $h", tx, ("$h", facts.Hash));
        }

        tx.Commit();
        return changed == 1;
    }

    /// <summary>A battle on the song of <paramref name="hash"/>: one more play for every file of those bytes, and its best where it is one.</summary>
    public void RecordPlay(string hash, int difficulty, string mode, double? accuracy, int maxCombo, long playedTicks)
    {
        ArgumentException.ThrowIfNullOrEmpty(hash);
        using var tx = Begin();
        Execute("UPDATE files SET play_count = play_count + 1, last_played = $t WHERE hash = $h", tx, ("$t", playedTicks), ("$h", hash));
        if (accuracy is { } a && double.IsFinite(a))
        {
            KeepBest(hash, difficulty, mode, a, maxCombo, tx);
        }

        tx.Commit();
    }

    /// <summary>Keeps a best where it beats the one kept (accuracy and longest run each at their best).</summary>
    internal void KeepBest(string hash, int difficulty, string mode, double accuracy, int maxCombo, SqliteTransaction tx) =>
        Execute("INSERT INTO bests(hash, difficulty, mode, accuracy, max_combo) VALUES($h, $d, $m, $a, $c) ON CONFLICT(hash, difficulty, mode) DO UPDATE SET "
            + "accuracy = MAX(accuracy, excluded.accuracy), max_combo = MAX(max_combo, excluded.max_combo)", tx,
            ("$h", hash), ("$d", difficulty), ("$m", mode), ("$a", Math.Clamp(accuracy, 0, 1)), ("$c", Math.Max(0, maxCombo)));

    /// <summary>Bests kept elsewhere (the saves' song bests, from before the library) taken in, each only where it beats the one kept.</summary>
    public void ImportBests(IEnumerable<(string Hash, int Difficulty, string Mode, double Accuracy, int MaxCombo)> bests)
    {
        ArgumentNullException.ThrowIfNull(bests);
        using var tx = Begin();
        foreach (var (hash, difficulty, mode, accuracy, maxCombo) in bests)
        {
            KeepBest(hash, difficulty, mode, accuracy, maxCombo, tx);
        }

        tx.Commit();
    }

    /// <summary>The bests of one song: difficulty, mode, accuracy, longest run.</summary>
    public List<(int Difficulty, string Mode, double Accuracy, int MaxCombo)> Bests(string hash)
    {
        using var command = Command("SELECT difficulty, mode, accuracy, max_combo FROM bests WHERE hash = $h ORDER BY mode, difficulty", null, ("$h", hash));
        using var reader = command.ExecuteReader();
        var list = new List<(int, string, double, int)>();
        while (reader.Read())
        {
            list.Add((reader.GetInt32(0), reader.GetString(1), reader.GetDouble(2), reader.GetInt32(3)));
        }

        return list;
    }
}
