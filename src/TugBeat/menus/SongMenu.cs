using System.Globalization;
using TugBeat.Analysis;
using TugBeat.Audio;
using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Library;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// "YOUR MUSIC": the song library's list (<see cref="LibraryScreen"/>), a folder chooser to pick the music folder
/// (up and into folders, where a song can be opened too), the beat search with its progress (off the main thread,
/// Escape cancels), then the song's set-up: its tempo with x2 and /2, the offset nudged, the beat
/// tapped 8 times to set both (a value set by hand wins and is kept with the song's cached beats), the difficulty, and
/// Solo or Two players. One per world, on a panel of its own; mouse, keys and pads work as in every panel.
/// </summary>
public sealed partial class SongMenu : Component
{
    /// <summary>Above the dialogs, under the pause menu, the settings and the house ads.</summary>
    public const int SortOrder = 90;

    /// <summary>Folders and songs on one page of the picker.</summary>
    public const int PageSize = 8;

    /// <summary>Taps that set the tempo and the offset.</summary>
    public const int TapsWanted = 8;

    /// <summary>Step of the offset nudge.</summary>
    public const double NudgeSeconds = 0.01;

    private static readonly string[] SongExtensions = [".wav", ".flac", ".ogg", ".mp3"];
    private static readonly string[] DifficultyNames = ["Easy", "Normal", "Hard"];
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SongMenu> Menus = [];

    private MenuPanel panel = null!;
    private LibraryScreen list = null!;
    private AudioSource preview = null!;

    // Where a cancelled or failed search and the set-up's Back return to: the library list, or the folder chooser.
    private bool fromList;
    private string folder = "";
    private int page;

    private BeatSearch? search;

    private SongBattle? song;
    private double bpm;
    private double offset;
    private bool manual;
    private int difficulty;
    private readonly List<double> taps = [];

    public MenuPanel Panel => panel;

    public bool IsOpen => panel.IsOpen || list.IsOpen;

    /// <summary>The library list of YOUR MUSIC.</summary>
    public LibraryScreen LibraryList => list;

    /// <summary>The folder the picker shows.</summary>
    public string Folder => folder;

    /// <summary>True while a song's beats are being looked for.</summary>
    public bool IsSearching => search != null;

    /// <summary>The song on the set-up page, with the tempo and offset shown there.</summary>
    public SongBattle? Song => song;

    public double Bpm => bpm;

    public double OffsetSeconds => offset;

    public static SongMenu For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Menus.GetValue(world, Create);
    }

    private static SongMenu Create(World world)
    {
        var menu = new SongMenu { panel = MenuPanel.Create(world, "SongMenu", SortOrder), list = LibraryScreen.Create(world, SortOrder) };
        menu.panel.SceneObject.AddComponent(menu);
        menu.preview = new AudioSource { category = AudioCategory.Music };
        menu.panel.SceneObject.AddComponent(menu.preview);
        menu.list.OnOpen = s => menu.OpenSong(s.Path, fromList: true);
        menu.list.OnChooseFolder = () => menu.Browse(null, choosing: true);
        menu.list.OnBack = menu.Leave;
        return menu;
    }

    /// <summary>Opens the library list of the settings' music folder, brought up to date in the background.</summary>
    public void OpenPicker()
    {
        // The previews and the set-up play the player's songs: the home screen's music makes way until YOUR MUSIC is left.
        Services.FindCurrent<SoundManager>()?.PauseIntro();
        panel.Close();
        StopPreview();
        song = null;
        list.Note = null;
        list.Open(SongLibrary.For(World), LibraryPaths.MusicFolder(PlayerSettings.For(World).MusicFolder), SongLibrary.SavedBests(PersonalBests.For(World)));
    }

    private bool choosing;

    /// <summary>
    /// Opens the folder chooser in <paramref name="start"/>, else where it was last, else the settings' music folder.
    /// <paramref name="choosing"/>: from the list, to make a folder the music folder ("Use this folder").
    /// </summary>
    public void Browse(string? start, bool choosing = false)
    {
        this.choosing = choosing;
        var wanted = start ?? (folder.Length > 0 ? folder : PlayerSettings.For(World).MusicFolder);
        folder = LibraryPaths.MusicFolder(wanted);
        page = 0;
        list.Close();
        ShowPicker("");
    }

    /// <summary>Back where the song was opened from, with a line saying what went wrong, if anything.</summary>
    private void Return(string note)
    {
        if (fromList)
        {
            OpenPicker();
            list.Note = note.Length > 0 ? note : null;
        }
        else
        {
            ShowPicker(note);
        }
    }

    /// <summary>Makes the chosen folder the music folder and shows its library.</summary>
    private void UseFolder()
    {
        PlayerSettings.For(World).SetMusicFolder(folder);
        OpenPicker();
    }

    private void ShowPicker(string note)
    {
        StopPreview();
        song = null;
        list.Close();
        var rows = new List<MenuRow>();
        var parent = Path.GetDirectoryName(folder);
        if (parent != null)
        {
            rows.Add(new MenuRow("Up a folder", () => Enter(parent)));
        }

        if (choosing)
        {
            rows.Add(new MenuRow("Use this folder", UseFolder));
        }

        var (entries, problem) = List(folder);
        var pages = Math.Max(1, (entries.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        foreach (var entry in entries.Skip(page * PageSize).Take(PageSize))
        {
            var path = entry;
            rows.Add(Directory.Exists(path)
                ? new MenuRow(Path.GetFileName(path) + "/", () => Enter(path))
                : new MenuRow(Path.GetFileName(path), () => OpenSong(path)));
        }

        if (pages > 1)
        {
            rows.Add(new MenuRow("Page", null, () => $"{page + 1} of {pages}", step =>
            {
                page = (page + step + pages) % pages;
                ShowPicker("");
            }));
        }

        Action back = choosing ? OpenPicker : Leave;
        rows.Add(new MenuRow("Back", back));
        panel.OnBack = back;
        panel.Open("YOUR MUSIC", rows, focus: rows.Count > 1 && parent != null ? 1 : 0, height: 70,
            keys: "Up/Down choose, Enter or A open, Left/Right page, Esc or B back");
        panel.Message = note.Length > 0 ? note : problem ?? (entries.Count == 0 ? $"No songs here (WAV, FLAC, OGG, MP3): {folder}" : folder);
    }

    /// <summary>The folders, then the songs, of <paramref name="path"/>, each sorted by name; hidden ones left out.</summary>
    internal static (List<string> Entries, string? Problem) List(string path)
    {
        try
        {
            var folders = Directory.GetDirectories(path).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase);
            var songs = Directory.GetFiles(path).Where(f => !Path.GetFileName(f).StartsWith('.') && SongExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.OrdinalIgnoreCase);
            return ([.. folders, .. songs], null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ([], Directory.Exists(path) ? $"The folder {path} cannot be read: {ex.Message}" : $"The folder {path} does not exist");
        }
    }

    private void Enter(string path)
    {
        folder = path;
        page = 0;
        ShowPicker("");
    }

    /// <summary>Looks for the beats of <paramref name="path"/> off the main thread, the progress on screen; the set-up opens when they are found.</summary>
    public void OpenSong(string path) => OpenSong(path, fromList: false);

    private void OpenSong(string path, bool fromList)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (search != null)
        {
            return;
        }

        this.fromList = fromList;
        list.Close();

        if (folder.Length == 0)
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        }

        var source = Services.For(World).Find<SongSource>() ?? throw new InvalidOperationException("songs cannot be opened: the game set no song source");
        search = BeatSearch.Start(path, source);
        // The focus rests on the progress, so an Enter pressed in a hurry does not cancel the search.
        panel.OnBack = CancelSearch;
        panel.Open("FINDING THE BEAT", [new MenuRow(Path.GetFileName(path), null, () => Percent(Done()), progress: Done), new MenuRow("Cancel", CancelSearch)], focus: 0,
            keys: "Esc or B cancels");
    }

    private double Done() => search?.Progress ?? 1;

    /// <summary>The share done as the whole percent reached, so the figure never says 100 before the search ends.</summary>
    internal static string Percent(double progress) =>
        ((int)(Math.Clamp(double.IsFinite(progress) ? progress : 0, 0, 1) * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private void CancelSearch()
    {
        // The worker stops at its next look and what it leaves is dropped; another song can be opened at once.
        search?.Cancel();
        search = null;
        Return("");
    }

    protected override void Tick()
    {
        while (search?.Warnings.TryDequeue(out var warning) == true)
        {
            World.Log.Warning(warning);
        }

        if (search is not { Done: true } ended)
        {
            return;
        }

        search = null;
        ended.Dispose();

        if (ended.Failure != null)
        {
            Console.Error.WriteLine("tugbeat: " + ended.Failure);
            Return(ended.Failure);
        }
        else if (ended.Found != null)
        {
            ShowSetup(ended.Found);
        }
    }

    public void Close()
    {
        StopPreview();
        panel.Close();
        list.Close();
    }

    /// <summary>Back to the screen under YOUR MUSIC, its music playing again.</summary>
    public void Leave()
    {
        Close();
        Services.FindCurrent<SoundManager>()?.PlayIntro();
    }

    private void StopPreview()
    {
        if (preview.isPlaying)
        {
            preview.Stop();
        }
    }
}
