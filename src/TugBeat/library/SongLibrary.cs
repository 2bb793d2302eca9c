using System.Globalization;
using TugBeat.Analysis;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Library;

/// <summary>
/// The song library of a world, on the main thread: the songs of the index in memory, the list as the screen shows it
/// (searched, sorted, favourites only), the background scan and its progress, and the background beats. Everything
/// slow (reading the index, the scan, the beats) runs on other threads with their own connections; what they bring
/// back is taken in by <see cref="Update"/>, once a frame, so the list never waits on the disk.
/// </summary>
public sealed class SongLibrary : IDisposable
{
    private readonly string dataFolder;
    private readonly Action<string> warn;
    private readonly Dictionary<long, LibrarySong> byId = [];
    private List<LibrarySong> all = [];
    private List<LibrarySong> sorted = [];
    private List<LibrarySong> byTitle = [];
    private List<LibrarySong> view = [];
    private string search = "";
    private SongSort sort = SongSort.Title;
    private bool favouritesOnly;
    private LibraryDatabase? db;
    private Task<(List<LibrarySong> Songs, ScanReport? Report, string? Problem)>? scan;
    private CancellationTokenSource? scanCancel;
    private double scanProgress;
    private volatile List<LibrarySong>? early;

    public SongLibrary(string dataFolder, AudioFile.CompressedDecoder? compressed, Action<string> warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.dataFolder = dataFolder;
        this.warn = warn ?? throw new ArgumentNullException(nameof(warn));
        Compressed = compressed;
        Beats = new BeatWorker(dataFolder, compressed, warn);
    }

    /// <summary>The library of <paramref name="world"/>: the one the game set up, else one over the world's data folder.</summary>
    public static SongLibrary For(World world, AudioFile.CompressedDecoder? compressed = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var services = Services.For(world);
        if (services.Find<SongLibrary>() is { } found)
        {
            return found;
        }

        var made = new SongLibrary(Path.GetDirectoryName(Path.GetFullPath(world.Preferences.FilePath))!, compressed, world.Log.Warning);
        services.Register(made);
        return made;
    }

    public AudioFile.CompressedDecoder? Compressed { get; }

    public BeatWorker Beats { get; }

    /// <summary>The folder the last scan read.</summary>
    public string MusicFolder { get; private set; } = "";

    /// <summary>Every file of the index.</summary>
    public IReadOnlyList<LibrarySong> All => all;

    /// <summary>The list as shown: searched, filtered and sorted.</summary>
    public IReadOnlyList<LibrarySong> View => view;

    /// <summary>Why the music folder could not be indexed (missing, unreadable), or null.</summary>
    public string? Problem { get; private set; }

    public bool Scanning => scan != null;

    /// <summary>Share of the running scan done, 0 to 1.</summary>
    public double ScanProgress => Volatile.Read(ref scanProgress);

    /// <summary>What the last scan that finished did.</summary>
    public ScanReport? LastScan { get; private set; }

    public string Search
    {
        get => search;
        set
        {
            search = value ?? "";
            Refresh();
        }
    }

    public SongSort Sort
    {
        get => sort;
        set
        {
            sort = value;
            Resort();
        }
    }

    public bool FavouritesOnly
    {
        get => favouritesOnly;
        set
        {
            favouritesOnly = value;
            Refresh();
        }
    }

    /// <summary>
    /// Reads the index and then scans <paramref name="musicFolder"/>, both off the main thread; a scan running already
    /// is left to finish. <paramref name="bests"/>: song bests kept in the saves, taken into the index first, so a
    /// rebuilt or new index still shows every best the player has.
    /// </summary>
    public void StartScan(string musicFolder, IEnumerable<(string Hash, int Difficulty, string Mode, double Accuracy, int MaxCombo)>? bests = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(musicFolder);
        if (scan != null)
        {
            return;
        }

        MusicFolder = musicFolder;
        var kept = bests?.ToList() ?? [];
        Volatile.Write(ref scanProgress, 0);
        scanCancel = new CancellationTokenSource();
        var token = scanCancel.Token;
        scan = Task.Run(() =>
        {
            using var scanDb = LibraryDatabase.Open(dataFolder, warn);
            if (kept.Count > 0)
            {
                scanDb.ImportBests(kept);
            }

            early = scanDb.Songs();
            try
            {
                var report = LibraryScanner.Scan(scanDb, musicFolder, LibraryPaths.CacheFolder(dataFolder), p => Volatile.Write(ref scanProgress, p), warn, token);
                foreach (var folder in report.Skipped)
                {
                    warn("a folder of the music folder could not be read and was left as it was: " + folder);
                }

                return (scanDb.Songs(), (ScanReport?)report, (string?)null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                var problem = Directory.Exists(musicFolder) ? $"The music folder {musicFolder} cannot be read: {ex.Message}" : $"The music folder {musicFolder} does not exist";
                return (scanDb.Songs(), null, problem);
            }
        }, CancellationToken.None);
    }

    /// <summary>The song bests of the saves (kept by hash and difficulty for solo battles), as the index keeps them.</summary>
    public static IEnumerable<(string Hash, int Difficulty, string Mode, double Accuracy, int MaxCombo)> SavedBests(PersonalBests saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        foreach (var (key, best) in saved.All)
        {
            var parts = key.Split('.');
            if (parts is ["song", { Length: 64 } hash, var level] && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var difficulty))
            {
                yield return (hash, difficulty, "solo", best.Accuracy, best.MaxCombo);
            }
        }
    }

    /// <summary>Takes in what the scan and the background beats brought back; true when the list changed.</summary>
    public bool Update()
    {
        var changed = false;
        if (early is { } first)
        {
            early = null;
            if (all.Count == 0)
            {
                Take(first);
                changed = true;
            }
        }

        if (scan is { IsCompleted: true } ended)
        {
            scan = null;
            scanCancel?.Dispose();
            scanCancel = null;
            if (ended.IsCompletedSuccessfully)
            {
                var (songs, report, problem) = ended.Result;
                Problem = problem;
                LastScan = report ?? LastScan;
                Take(songs);
            }
            else
            {
                var why = ended.Exception?.GetBaseException().Message ?? "it was stopped";
                Problem = "The music folder could not be indexed: " + why;
                warn("the song library could not be brought up to date: " + why);
            }

            changed = true;
        }

        while (Beats.Done.TryDequeue(out var found))
        {
            if (byId.TryGetValue(found.Id, out var song))
            {
                Apply(song, found.Facts);
                song.BestAccuracy = found.Best ?? song.BestAccuracy;
                changed = true;
            }
        }

        if (changed)
        {
            Resort();
        }

        return changed;
    }

    private static void Apply(LibrarySong song, SongFacts facts)
    {
        song.Hash = facts.Hash ?? song.Hash;
        song.Bpm = facts.Bpm;
        song.OffsetMs = facts.OffsetMs;
        song.Steadiness = facts.Steadiness;
        song.PreviewSeconds = facts.PreviewSeconds;
        song.Stars = facts.Stars;
        song.Problem = facts.Problem;
        if (facts.Seconds > 0)
        {
            song.Seconds = facts.Seconds;
        }
    }

    private void Take(List<LibrarySong> songs)
    {
        all = songs;
        byTitle = SongSearch.Sorted(songs, SongSort.Title);
        byId.Clear();
        foreach (var s in songs)
        {
            byId[s.Id] = s;
        }
    }

    /// <summary>The list again from the sorted songs: what a keystroke costs.</summary>
    private void Refresh() => view = SongSearch.Filter(sorted, search, favouritesOnly);

    /// <summary>Sorts every song again (a new order, new songs, a changed value), then the list.</summary>
    private void Resort()
    {
        sorted = SongSearch.Sorted(all, sort, byTitle);
        Unplayable = all.Count(s => !s.Playable);
        Refresh();
    }

    /// <summary>Files of the index that cannot be played.</summary>
    public int Unplayable { get; private set; }

    /// <summary>Marks or unmarks a favourite, in the list at once and in the index.</summary>
    public void ToggleFavourite(LibrarySong song)
    {
        ArgumentNullException.ThrowIfNull(song);
        song.Favourite = !song.Favourite;
        Write(d => d.SetFavourite(song.Id, song.Favourite), $"the favourite {song.Title} cannot be kept");
        if (favouritesOnly)
        {
            Refresh();
        }
    }

    /// <summary>
    /// A finished battle on the song of <paramref name="hash"/>: its plays and last play, and its best (accuracy 0 to
    /// 1, null for a battle with no best, two players) per difficulty and mode.
    /// </summary>
    public void RecordPlay(string hash, int difficulty, string mode, double? accuracy, int maxCombo)
    {
        ArgumentException.ThrowIfNullOrEmpty(hash);
        var now = DateTime.UtcNow.Ticks;
        Write(d => d.RecordPlay(hash, difficulty, mode, accuracy, maxCombo, now), "the play cannot be kept in the song library");
        foreach (var song in all.Where(s => s.Hash == hash))
        {
            song.PlayCount++;
            song.LastPlayedTicks = now;
            if (accuracy is { } a && !(song.BestAccuracy >= a))
            {
                song.BestAccuracy = a;
            }
        }

        Resort();
    }

    private void Write(Action<LibraryDatabase> change, string failure)
    {
        try
        {
            db ??= LibraryDatabase.Open(dataFolder, warn);
            change(db);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            warn($"{failure}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        scanCancel?.Cancel();
        Beats.Dispose();
        db?.Dispose();
    }
}
