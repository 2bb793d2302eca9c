using System.Globalization;

namespace TugBeat.Data;

/// <summary>
/// The data folder's replays/: every battle's replay is written there at its end (whole or not at all: a temporary
/// file renamed into place), and the folder keeps the <see cref="KeepRecent"/> most recent and, for each battle, its
/// best; the rest are removed.
/// </summary>
public sealed class ReplayStore(string folder)
{
    public const int KeepRecent = 100;

    public const string Extension = ".replay";

    /// <summary>The last rows of each folder, by full path, with the folder's write time then: what pruning reads while it holds.</summary>
    private static readonly Dictionary<string, (DateTime Stamp, List<ReplayRow> Rows)> Listed = [];

    public string Folder { get; } = folder;

    /// <summary>The replays folder of the data folder <paramref name="dataFolder"/>.</summary>
    public static ReplayStore InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, "replays"));

    /// <summary>Writes <paramref name="replay"/> and prunes; the path written.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    public string Save(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(Folder);
        var stem = replay.Played.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + replay.Mode;
        var path = Path.Combine(Folder, stem + Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, $"{stem}-{n}{Extension}");
        }

        // Rows that were current before this file are current after it with this file added.
        var key = Path.GetFullPath(Folder);
        var before = Current(key);
        var temp = path + ".tmp";
        var text = ReplayFile.Write(replay);
        File.WriteAllText(temp, text);
        File.Move(temp, path);
        if (before != null)
        {
            before.Add(new ReplayRow(Path.GetFullPath(path), File.GetLastWriteTimeUtc(path), ReplayFile.ReadBody(ReplayFile.Head(replay)), null));
            before.Sort(NewestFirst);
            Remember(key, Directory.GetLastWriteTimeUtc(Folder), before);
        }

        Prune();
        return path;
    }

    /// <summary>
    /// A row for every replay file of the folder, newest first: its head, or why it cannot be played (such a file is
    /// left alone). Read through the folder's index, so only files new or changed since the last listing are read.
    /// </summary>
    public List<ReplayRow> Rows()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        List<ReplayRow> rows;
        DateTime stamp;
        try
        {
            rows = ReplayIndex.Rows(Folder);

            // Taken after the index is written, which moves the folder's time too.
            stamp = Directory.GetLastWriteTimeUtc(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder went away or cannot be listed this time: nothing to show, nothing removed.
            return [];
        }

        rows.Sort(NewestFirst);
        Remember(Path.GetFullPath(Folder), stamp, rows);
        return rows;
    }

    private static int NewestFirst(ReplayRow a, ReplayRow b) => b.When != a.When ? b.When.CompareTo(a.When) : string.CompareOrdinal(b.Path, a.Path);

    /// <summary>
    /// The folder's rows for pruning: the last ones while the folder has not changed since, as the folder's own time
    /// says (it moves whenever a file comes or goes, and a replay is written by a rename), else fresh ones. Every
    /// battle's end prunes, and even the index's hundred rows each time cost more than a headless battle.
    /// </summary>
    private List<ReplayRow> RowsForPruning() => Current(Path.GetFullPath(Folder)) ?? Rows();

    /// <summary>A copy of the last rows of <paramref name="folder"/> while the folder has not changed since; null otherwise.</summary>
    private static List<ReplayRow>? Current(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var stamp = Directory.GetLastWriteTimeUtc(folder);
        lock (Listed)
        {
            return Listed.TryGetValue(folder, out var listed) && listed.Stamp == stamp ? [.. listed.Rows] : null;
        }
    }

    private static void Remember(string folder, DateTime stamp, List<ReplayRow> rows)
    {
        lock (Listed)
        {
            Listed[folder] = (stamp, [.. rows]);
        }
    }

    /// <summary>The best row of each battle among <paramref name="rows"/>: the highest accuracy, then the tug-of-war furthest the player's way, then the earliest.</summary>
    public static Dictionary<string, ReplayRow> Bests(IEnumerable<ReplayRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var bests = new Dictionary<string, ReplayRow>();
        foreach (var row in rows)
        {
            if (row.Head is not { } r)
            {
                continue;
            }

            if (!bests.TryGetValue(r.BattleKey, out var kept) || Better(r, kept.Head!))
            {
                bests[r.BattleKey] = row;
            }
        }

        return bests;
    }

    /// <summary>The best kept replay of the battle <paramref name="battleKey"/>, read whole; null when none is kept.</summary>
    /// <exception cref="ReplayException">The best's file can no longer be read.</exception>
    public (string Path, Replay Replay)? BestOf(string battleKey) =>
        Bests(Rows()).TryGetValue(battleKey, out var best) ? (best.Path, ReplayFile.Load(best.Path)) : null;

    /// <summary>
    /// Removes the replay <paramref name="path"/>, which must be one of this folder's replay files (a row of
    /// <see cref="Rows"/>); false when it was already gone.
    /// </summary>
    /// <exception cref="IOException">The file cannot be removed.</exception>
    public bool Delete(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(Folder), StringComparison.Ordinal) || !full.EndsWith(Extension, StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{path}\" is not a replay of {Folder}", nameof(path));
        }

        if (!File.Exists(full))
        {
            return false;
        }

        File.Delete(full);
        return true;
    }

    private static bool Better(Replay a, Replay b) =>
        a.Accuracy != b.Accuracy ? a.Accuracy > b.Accuracy : a.Score != b.Score ? a.Score > b.Score : a.Played < b.Played;

    /// <summary>Removes every replay that is neither among the most recent <see cref="KeepRecent"/> nor its battle's best.</summary>
    public void Prune()
    {
        var rows = RowsForPruning();
        var all = rows.Where(r => r.Head != null).ToList();
        var keep = new HashSet<string>(all.Take(KeepRecent).Select(r => r.Path));
        foreach (var best in Bests(all).Values)
        {
            keep.Add(best.Path);
        }

        var removed = false;
        foreach (var row in all)
        {
            if (!keep.Contains(row.Path))
            {
                File.Delete(row.Path);
                removed = true;
            }
        }

        if (removed)
        {
            // What is left is the rows less what went (a file that cannot be played is never removed); the folder's time says so from now on.
            Remember(Path.GetFullPath(Folder), Directory.GetLastWriteTimeUtc(Folder), rows.FindAll(r => r.Head == null || keep.Contains(r.Path)));
        }
    }
}
