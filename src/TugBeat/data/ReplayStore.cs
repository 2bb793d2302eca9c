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

    /// <summary>Replays already read, by full path, with the size and write time they had then.</summary>
    private static readonly Dictionary<string, ((long Length, DateTime Written) Stamp, Replay Replay)> Known = [];

    /// <summary>The last listing of each folder, by full path, with the folder's write time then.</summary>
    private static readonly Dictionary<string, (DateTime Stamp, List<(string Path, Replay Replay)> Replays)> Listed = [];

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

        // A listing that was current before this file is current after it with this file added.
        var key = Path.GetFullPath(Folder);
        var before = Current(key);
        var temp = path + ".tmp";
        var text = ReplayFile.Write(replay);
        File.WriteAllText(temp, text);
        File.Move(temp, path);
        if (before != null)
        {
            before.Add((path, ReplayFile.Read(text)));
            before.Sort(NewestFirst);
            Remember(key, Directory.GetLastWriteTimeUtc(Folder), before);
        }

        Prune();
        return path;
    }

    /// <summary>Every readable replay of the folder, newest first, with its path; unreadable ones are left out (and left alone).</summary>
    public List<(string Path, Replay Replay)> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var key = Path.GetFullPath(Folder);
        var stamp = Directory.GetLastWriteTimeUtc(Folder);
        var found = new List<(string, Replay)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                found.Add((path, ReadKnown(path)));
            }
            catch (Exception ex) when (ex is ReplayException or IOException or UnauthorizedAccessException)
            {
                // A damaged or foreign file is not ours to remove; it is only not listed.
            }
        }

        found.Sort(NewestFirst);
        Remember(key, stamp, found);
        return found;
    }

    private static int NewestFirst((string Path, Replay Replay) a, (string Path, Replay Replay) b) =>
        b.Replay.Played != a.Replay.Played ? b.Replay.Played.CompareTo(a.Replay.Played) : string.CompareOrdinal(b.Path, a.Path);

    /// <summary>
    /// The folder's listing for pruning: the last one while the folder has not changed since, as the folder's own time
    /// says (it moves whenever a file comes or goes, and a replay is written by a rename), else a fresh one. Every
    /// battle's end prunes, and listing a hundred files each time cost more than the battle.
    /// </summary>
    private List<(string Path, Replay Replay)> ListForPruning() => Current(Path.GetFullPath(Folder)) ?? List();

    /// <summary>A copy of the last listing of <paramref name="folder"/> while the folder has not changed since; null otherwise.</summary>
    private static List<(string Path, Replay Replay)>? Current(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var stamp = Directory.GetLastWriteTimeUtc(folder);
        lock (Listed)
        {
            return Listed.TryGetValue(folder, out var listed) && listed.Stamp == stamp ? [.. listed.Replays] : null;
        }
    }

    private static void Forget(string path)
    {
        lock (Known)
        {
            Known.Remove(Path.GetFullPath(path));
        }
    }

    private static void Remember(string folder, DateTime stamp, List<(string Path, Replay Replay)> replays)
    {
        lock (Listed)
        {
            Listed[folder] = (stamp, [.. replays]);
        }
    }

    /// <summary>
    /// Reads the replay at <paramref name="path"/>, parsing it again only when its size or time has changed since it
    /// was last read, so a folder listed again after one new battle parses one file.
    /// </summary>
    private static Replay ReadKnown(string path)
    {
        var info = new FileInfo(path);
        var stamp = (info.Length, info.LastWriteTimeUtc);
        var key = info.FullName;
        lock (Known)
        {
            if (Known.TryGetValue(key, out var known) && known.Stamp == stamp)
            {
                return known.Replay;
            }
        }

        var replay = ReplayFile.Read(File.ReadAllText(path));
        lock (Known)
        {
            Known[key] = (stamp, replay);
        }

        return replay;
    }

    /// <summary>The best replay of each battle: the highest accuracy, then the tug-of-war furthest the player's way, then the earliest.</summary>
    public static Dictionary<string, (string Path, Replay Replay)> Bests(IEnumerable<(string Path, Replay Replay)> replays)
    {
        var bests = new Dictionary<string, (string, Replay)>();
        foreach (var (path, r) in replays)
        {
            if (!bests.TryGetValue(r.BattleKey, out var kept) || Better(r, kept.Item2))
            {
                bests[r.BattleKey] = (path, r);
            }
        }

        return bests;
    }

    /// <summary>The best kept replay of the battle <paramref name="battleKey"/>; null when none is kept.</summary>
    public (string Path, Replay Replay)? BestOf(string battleKey) =>
        Bests(List()).TryGetValue(battleKey, out var best) ? best : null;

    private static bool Better(Replay a, Replay b) =>
        a.Accuracy != b.Accuracy ? a.Accuracy > b.Accuracy : a.Score != b.Score ? a.Score > b.Score : a.Played < b.Played;

    /// <summary>Removes every replay that is neither among the most recent <see cref="KeepRecent"/> nor its battle's best.</summary>
    public void Prune()
    {
        var all = ListForPruning();
        var keep = new HashSet<string>(all.Take(KeepRecent).Select(r => r.Path));
        foreach (var best in Bests(all).Values)
        {
            keep.Add(best.Path);
        }

        var removed = false;
        foreach (var (path, _) in all)
        {
            if (!keep.Contains(path))
            {
                File.Delete(path);
                Forget(path);
                removed = true;
            }
        }

        if (removed)
        {
            // What is left is the listing minus what went; the folder's time says so from now on.
            Remember(Path.GetFullPath(Folder), Directory.GetLastWriteTimeUtc(Folder), all.FindAll(r => keep.Contains(r.Path)));
        }
    }
}
