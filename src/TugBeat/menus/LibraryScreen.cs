using System.Globalization;
using System.Numerics;
using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.Library;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// YOUR MUSIC: the song library as one list that scrolls by keys, pad and mouse wheel, searched as the player types
/// (title, artist, album, file name; accents and case ignored), sorted, with favourites and their filter. The lit
/// row plays its preview, decoded off the main thread; the beats of the rows in view are found in the background,
/// the lit row's first. Only the rows on screen exist, so ten thousand songs cost what ten do. Built once per world
/// by <see cref="SongMenu"/>, which opens the lit song's set-up and the folder chooser.
/// </summary>
public sealed partial class LibraryScreen : Component
{
    public const int VisibleRows = 7;

    /// <summary>How long the cursor rests on a row before its preview is decoded: scrolling past rows decodes nothing.</summary>
    public const float PreviewDelay = 0.3f;

    private const float ListWidth = ScrollPanel.Width;

    private readonly List<Key> pressed = [];
    private LibraryRow[] rows = [];
    private SongLibrary library = null!;
    private AudioSource preview = null!;
    private Text searchLine = null!;
    private Text sortLine = null!;
    private Text status = null!;
    private SceneObject statusFill = null!;
    private SceneObject thumb = null!;
    private int cursor;
    private int top;
    private long litId;
    private float rest;
    private PreviewClip? decoding;
    private bool wishDirty = true;

    /// <summary>Enter or a click on the lit row: the song to open.</summary>
    public Action<LibrarySong>? OnOpen { get; set; }

    /// <summary>F3, or Enter when the music folder cannot be used: choose another folder.</summary>
    public Action? OnChooseFolder { get; set; }

    public Action? OnBack { get; set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    public SongLibrary Library => library;

    /// <summary>The row under the cursor, or null for an empty list.</summary>
    public LibrarySong? Lit => cursor >= 0 && cursor < library.View.Count ? library.View[cursor] : null;

    public int Cursor => cursor;

    /// <summary>The first list entry on screen.</summary>
    public int Top => top;

    internal IReadOnlyList<LibraryRow> Rows => rows;

    /// <summary>A line shown in place of the status until the next key (why the song just opened cannot be played).</summary>
    public string? Note { get; set; }

    /// <summary>The status line: the scan's progress, the count, or what is wrong with the music folder.</summary>
    public string Status => status.text;

    /// <summary>The song whose preview plays, or 0.</summary>
    public long Previewing => preview.isPlaying ? litId : 0;

    internal AudioSource PreviewSource => preview;

    public static LibraryScreen Create(World world, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (root, box) = ScrollPanel.Frame(world, "LibraryScreen", sortOrder);

        var screen = new LibraryScreen();
        Line(box, "Title", -110, 90, new Text { text = "YOUR MUSIC", fontSize = 80, color = MenuPanel.AccentColor });
        screen.searchLine = Line(box, "Search", -185, 50, new Text { fontSize = 40, alignment = TextAlign.Left, display = false });
        screen.sortLine = Line(box, "Sort", -185, 50, new Text { fontSize = 32, alignment = TextAlign.Right, color = MenuPanel.AccentColor, display = false });
        var bar = MenuPanel.Rect("StatusBar", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -232), new Vector2(ListWidth, 34));
        screen.statusFill = MenuPanel.Rect("Fill", bar, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        screen.statusFill.Pivot = new Vector2(0, 0.5f);
        screen.statusFill.AddComponent(new Image { color = MenuPanel.FocusColor.WithAlpha(0.6f) });
        screen.status = Line(box, "Status", -232, 34, new Text { fontSize = 28, alignment = TextAlign.Left, display = false });

        var (list, thumb) = ScrollPanel.List(box, -270, VisibleRows, LibraryRow.Height);
        screen.thumb = thumb;
        screen.rows = [.. Enumerable.Range(0, VisibleRows).Select(i => new LibraryRow(list, i, ListWidth - 40, screen.Clicked))];
        Line(box, "Keys", 130 - 1040, 36, new Text { fontSize = 26, display = false, text = "Type to search, Backspace deletes; Up/Down, PgUp/PgDn or the wheel move; Enter or A opens; Esc or B back" });
        Line(box, "MoreKeys", 94 - 1040, 36, new Text { fontSize = 26, display = false, text = "Left/Right or the shoulders sort, F2 or Y favourite, Tab or X favourites only, F3 music folder, F5 rescan" });

        root.AddComponent(screen);
        screen.preview = new AudioSource { category = AudioCategory.Music, loop = true };
        root.AddComponent(screen.preview);
        root.SetActive(false);
        ScreenCovers.Add(world, screen);
        return screen;
    }

    private static Text Line(SceneObject box, string name, float y, float height, Text text) => ScrollPanel.Line(box, name, y, height, text);

    /// <summary>Shows the library of <paramref name="songs"/>, scanning <paramref name="musicFolder"/> in the background (the saves' <paramref name="bests"/> taken in first).</summary>
    public void Open(SongLibrary songs, string musicFolder, IEnumerable<(string Hash, int Difficulty, string Mode, double Accuracy, int MaxCombo)>? bests = null)
    {
        library = songs ?? throw new ArgumentNullException(nameof(songs));
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        library.StartScan(musicFolder, bests);
        wishDirty = true;
        Redraw();
    }

    public void Close()
    {
        StopPreview();
        SceneObject.SetActive(false);
    }

    protected override void Tick()
    {
        if (library.Update())
        {
            // The list changed under the cursor (a scan, a search): the cursor stays on its song where it still shows.
            var at = litId == 0 ? -1 : IndexOf(litId);
            MoveTo(at >= 0 ? at : cursor);
            wishDirty = true;
        }

        HandleInput(World.Input);
        if (!IsOpen)
        {
            return;
        }

        PlayPreview(World.Time.RealDeltaTime);
        if (wishDirty)
        {
            // The beats of the rows on screen, the lit row first and then outward from it.
            wishDirty = false;
            library.Beats.Want(Enumerable.Range(top, Math.Min(VisibleRows, library.View.Count - top)).OrderBy(i => Math.Abs(i - cursor)).Select(i => library.View[i]));
        }

        Redraw();
    }

    private int IndexOf(long id)
    {
        var view = library.View;
        for (var i = 0; i < view.Count; i++)
        {
            if (view[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The lit row's preview: decoded off the main thread once the cursor has rested on it, then played from its
    /// preview point (the start until the analysis has chosen one), looping with its fades. A preview that ends after
    /// the cursor moved on is dropped.
    /// </summary>
    private void PlayPreview(float delta)
    {
        if (decoding is { IsDone: true } ready)
        {
            decoding = null;
            ready.Dispose();
            if (ready.Id == litId && ready.Clip is { } clip)
            {
                preview.clip = clip;
                preview.Play();
            }
        }

        if (decoding != null || preview.isPlaying || Lit is not { Playable: true } song)
        {
            return;
        }

        rest += delta;
        if (rest >= PreviewDelay && !triedPreview.Contains(song.Id))
        {
            triedPreview.Add(song.Id);
            decoding = PreviewClip.Start(song, library.Compressed, World.Log.Warning);
        }
    }

    // A row whose preview could not be decoded is not tried again at every frame it stays lit.
    private readonly HashSet<long> triedPreview = [];

    private void StopPreview()
    {
        decoding?.Cancel();
        if (preview.isPlaying)
        {
            preview.Stop();
        }

        if (litId != 0)
        {
            triedPreview.Remove(litId);
        }
    }

    private void Redraw()
    {
        var view = library.View;
        var onBeat = Services.For(World).Find<BattleOptions>() is { SongArrowsOnBeat: true };
        for (var i = 0; i < rows.Length; i++)
        {
            var index = top + i;
            rows[i].Show(index < view.Count ? view[index] : null, index == cursor, onBeat);
        }

        searchLine.text = "Search: " + library.Search + "_";
        sortLine.text = "Sort: " + SongSearch.NameOf(library.Sort) + (library.FavouritesOnly ? " - favourites only" : "");
        var scanning = library.Scanning;
        statusFill.AnchorMax = new Vector2(scanning ? (float)Math.Clamp(library.ScanProgress, 0, 1) : 0, 1);
        status.text = StatusText(scanning, view.Count);

        ScrollPanel.PlaceThumb(thumb, top, VisibleRows, view.Count);
    }

    private string StatusText(bool scanning, int shown)
    {
        if (Note != null)
        {
            return Note;
        }

        if (scanning)
        {
            return $"Indexing {library.MusicFolder} ... {SongMenu.Percent(library.ScanProgress)}";
        }

        if (library.Problem is { } problem && library.All.Count == 0)
        {
            return problem + " - Enter or F3 chooses another folder";
        }

        var total = library.All.Count;
        if (total == 0)
        {
            return $"No songs in {library.MusicFolder} (WAV, FLAC, OGG, MP3) - F3 chooses another folder";
        }

        var of = shown == total ? "" : " of " + total.ToString("N0", CultureInfo.InvariantCulture);
        var unplayable = library.Unplayable == 0 ? "" : $" ({library.Unplayable.ToString("N0", CultureInfo.InvariantCulture)} cannot be played)";
        return shown.ToString("N0", CultureInfo.InvariantCulture) + of + (total == 1 ? " song" : " songs") + unplayable + " - " + library.MusicFolder
            + (library.Problem is { } stale ? " - " + stale : "");
    }
}
