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

        var temp = path + ".tmp";
        File.WriteAllText(temp, ReplayFile.Write(replay));
        File.Move(temp, path);
        Prune();
        return path;
    }

    /// <summary>Every readable replay of the folder, newest first, with its path; unreadable ones are left out (and left alone).</summary>
    public List<(string Path, Replay Replay)> List()
    {
        var found = new List<(string, Replay)>();
        if (!Directory.Exists(Folder))
        {
            return found;
        }

        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                found.Add((path, ReplayFile.Read(File.ReadAllText(path))));
            }
            catch (Exception ex) when (ex is ReplayException or IOException or UnauthorizedAccessException)
            {
                // A damaged or foreign file is not ours to remove; it is only not listed.
            }
        }

        found.Sort((a, b) => b.Item2.Played != a.Item2.Played ? b.Item2.Played.CompareTo(a.Item2.Played) : string.CompareOrdinal(b.Item1, a.Item1));
        return found;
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
        var all = List();
        var keep = new HashSet<string>(all.Take(KeepRecent).Select(r => r.Path));
        foreach (var best in Bests(all).Values)
        {
            keep.Add(best.Path);
        }

        foreach (var (path, _) in all)
        {
            if (!keep.Contains(path))
            {
                File.Delete(path);
            }
        }
    }
}
