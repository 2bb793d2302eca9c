using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TugBeat.Library;

/// <summary>
/// The index of the music folder, <c>library.db</c> in the data folder: one row per file, the bests per content hash,
/// and the tempos taken over from the older per-song beat files. SQLite keeps it whole through a crash, and its
/// write-ahead log with a wait on a busy file lets a second game on the same data folder read and write it too.
/// A file that is not an index, or a damaged one, is set aside byte for byte (".corrupt-&lt;UTC time&gt;") with a
/// warning and a new one is built. One instance per thread: the scan and the background beats open their own.
/// </summary>
public sealed partial class LibraryDatabase : IDisposable
{
    public const string FileName = "library.db";

    private const int SchemaVersion = 1;

    private readonly SqliteConnection connection;

    private LibraryDatabase(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
    }

    public string Path { get; }

    /// <summary>Where a damaged index was set aside by this open; null when the index read well.</summary>
    public string? SetAside { get; private set; }

    /// <summary>The index of <paramref name="dataFolder"/>, made if missing, set aside and made anew if damaged.</summary>
    public static LibraryDatabase Open(string dataFolder, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            return Connect(path);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            SqliteConnection.ClearAllPools();
            var aside = MoveAside(path);
            warn?.Invoke($"the song library {path} was damaged ({ex.Message.TrimEnd('.')}); it is kept as {System.IO.Path.GetFileName(aside)} and the music folder will be indexed again");
            var fresh = Connect(path);
            fresh.SetAside = aside;
            return fresh;
        }
    }

    private static LibraryDatabase Connect(string path)
    {
        var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 10 }.ToString();
        var connection = new SqliteConnection(text);
        try
        {
            connection.Open();
            var db = new LibraryDatabase(path, connection);
            db.Execute("PRAGMA busy_timeout = 10000");
            db.Execute("PRAGMA journal_mode = WAL");
            db.Execute("PRAGMA synchronous = NORMAL");
            var check = db.Scalar("PRAGMA quick_check") as string;
            if (check != "ok")
            {
                throw new SqliteException("the index fails its own check: " + check, 11);
            }

            db.Migrate();
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Not an index at all (26), damaged (11), or an index of another game's making that lacks our tables.</summary>
    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is 11 or 26 || ex.SqliteExtendedErrorCode is 11 or 26;

    private static string MoveAside(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        var target = stem;
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{stem}-{n}";
        }

        File.Move(path, target);

        // The log and the shared memory belong to the damaged file: they go with it, or the new index would replay them.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }

    private void Migrate()
    {
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new SqliteException($"the index was written by a newer TugBeat (version {version})", 26);
        }

        if (version == SchemaVersion)
        {
            return;
        }

        using var tx = connection.BeginTransaction();
        Execute("""
            CREATE TABLE IF NOT EXISTS files(
              id INTEGER PRIMARY KEY,
              path TEXT NOT NULL UNIQUE,
              size INTEGER NOT NULL,
              modified INTEGER NOT NULL,
              hash TEXT,
              title TEXT NOT NULL,
              artist TEXT NOT NULL DEFAULT '',
              album TEXT NOT NULL DEFAULT '',
              seconds REAL NOT NULL DEFAULT 0,
              bpm REAL,
              offset_ms REAL,
              steadiness REAL,
              preview REAL,
              stars TEXT NOT NULL DEFAULT '',
              problem TEXT,
              favourite INTEGER NOT NULL DEFAULT 0,
              play_count INTEGER NOT NULL DEFAULT 0,
              last_played INTEGER NOT NULL DEFAULT 0,
              added INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS files_hash ON files(hash);
            CREATE TABLE IF NOT EXISTS bests(
              hash TEXT NOT NULL,
              difficulty INTEGER NOT NULL,
              mode TEXT NOT NULL,
              accuracy REAL NOT NULL,
              max_combo INTEGER NOT NULL,
              PRIMARY KEY(hash, difficulty, mode));
            CREATE TABLE IF NOT EXISTS kept(
              hash TEXT PRIMARY KEY,
              favourite INTEGER NOT NULL,
              play_count INTEGER NOT NULL,
              last_played INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS analyses(
              hash TEXT PRIMARY KEY,
              file TEXT NOT NULL,
              seconds REAL NOT NULL,
              bpm REAL NOT NULL,
              offset_ms REAL NOT NULL,
              steadiness REAL NOT NULL);
            """, tx);
        Execute($"PRAGMA user_version = {SchemaVersion}", tx);
        tx.Commit();
    }

    public void Dispose() => connection.Dispose();

    internal SqliteTransaction Begin() => connection.BeginTransaction();

    internal int Execute(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, tx, args);
        return command.ExecuteNonQuery();
    }

    internal object? Scalar(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, tx, args);
        return command.ExecuteScalar();
    }

    /// <summary>A command whose values all go in as parameters: no name or tag from the player's disk ever becomes SQL.</summary>
    internal SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
