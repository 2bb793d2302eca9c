using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.Library;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// REPLAYS, from the home screen: the kept battles of the data folder's replays/, RECENT (every file, newest first)
/// or BESTS (each battle's best), each row saying the kind of battle, where and when it was played, how it ended and
/// how well. Enter watches the lit one on the battle screen and the list comes back at its end; Delete removes one
/// once the player says yes. A file that is damaged, of a newer game, or whose song is not in YOUR MUSIC is one row
/// with its reason and is never played. The rows come from the folder's index, so a hundred files list at once.
/// </summary>
public sealed partial class ReplayScreen : Component
{
    public const int VisibleRows = 7;

    /// <summary>The question Delete asks first.</summary>
    public const string DeleteQuestion = "Delete this replay?";

    private const float ListWidth = ScrollPanel.Width;

    private static readonly ConditionalWeakTable<World, ReplayScreen> Screens = [];
    private static readonly Color TabColor = Color.Parse("#2A1458");

    private readonly List<Key> pressed = [];
    private ReplayListRow[] rows = [];
    private Image[] tabBacks = [];
    private Text status = null!;
    private SceneObject thumb = null!;
    private List<ReplayRow> recent = [];
    private List<ReplayRow> bests = [];
    private Dictionary<string, string> songs = new(StringComparer.Ordinal);
    private ReplayTab tab;
    private int cursor;
    private int top;

    /// <summary>A line shown in place of the status until the next key (why the lit replay cannot be watched).</summary>
    public string? Note { get; set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    public ReplayTab Tab => tab;

    public int Cursor => cursor;

    /// <summary>The rows of the tab shown.</summary>
    public IReadOnlyList<ReplayRow> Shown => tab == ReplayTab.Recent ? recent : bests;

    /// <summary>The row under the cursor, or null for an empty list.</summary>
    public ReplayRow? Lit => cursor < Shown.Count ? Shown[cursor] : null;

    public string Status => status.text;

    internal IReadOnlyList<ReplayListRow> Rows => rows;

    /// <summary>The list of <paramref name="world"/>, built hidden the first time it is asked for.</summary>
    public static ReplayScreen For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Screens.GetValue(world, Create);
    }

    private ReplayStore Store => ReplayStore.InDataFolder(DataFolder);

    private string DataFolder => DataFolderOf(World);

    /// <summary>The data folder of <paramref name="world"/>, where its replays/ and library are kept.</summary>
    internal static string DataFolderOf(World world) => Path.GetDirectoryName(Path.GetFullPath(world.Options.PreferencesPath)) ?? ".";

    private static ReplayScreen Create(World world)
    {
        var (root, box) = ScrollPanel.Frame(world, "ReplayScreen", SongMenu.SortOrder);

        var screen = new ReplayScreen();
        Line(box, "Title", -110, 90, new Text { text = "REPLAYS", fontSize = 80, color = MenuPanel.AccentColor });
        screen.tabBacks = [screen.TabControl(box, "Recent", "RECENT", -200, ReplayTab.Recent), screen.TabControl(box, "Bests", "BESTS", 200, ReplayTab.Bests)];
        screen.status = Line(box, "Status", -262, 36, new Text { fontSize = 30, alignment = TextAlign.Left, display = false });

        var (list, thumb) = ScrollPanel.List(box, -295, VisibleRows, ReplayListRow.Height);
        screen.thumb = thumb;
        screen.rows = [.. Enumerable.Range(0, VisibleRows).Select(i => new ReplayListRow(list, i, ListWidth - 40, screen.Clicked))];
        Line(box, "Keys", 130 - 1040, 36, new Text { fontSize = 26, display = false, text = "Up/Down, PgUp/PgDn or the wheel move; Left/Right or Tab switch RECENT and BESTS; Enter or A watches" });
        Line(box, "MoreKeys", 94 - 1040, 36, new Text { fontSize = 26, display = false, text = "Delete or X removes the lit replay (it asks first); Esc or B back" });

        root.AddComponent(screen);
        root.SetActive(false);
        ScreenCovers.Add(world, screen);
        return screen;
    }

    private static Text Line(SceneObject box, string name, float y, float height, Text text) => ScrollPanel.Line(box, name, y, height, text);

    private Image TabControl(SceneObject box, string name, string label, float x, ReplayTab which)
    {
        var o = MenuPanel.Rect(name, box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -200), new Vector2(360, 64));
        var image = new Image { color = TabColor };
        o.AddComponent(image);
        var button = new Button();
        button.Clicked += () => Switch(which);
        o.AddComponent(button);
        var t = MenuPanel.Rect("Label", o, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        t.AddComponent(new Text { text = label, fontSize = 44 });
        return image;
    }

    /// <summary>Shows the list on <paramref name="which"/> tab, the cursor on row <paramref name="at"/> (kept in range), read afresh from the folder.</summary>
    public void Open(ReplayTab which = ReplayTab.Recent, int at = 0)
    {
        tab = which;
        Note = null;
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        Reload();
        MoveTo(at);
        Redraw();
    }

    public void Close()
    {
        CancelLoading();
        SceneObject.SetActive(false);
    }

    /// <summary>Reads the folder's rows (through its index) and, when a song battle is among them, where YOUR MUSIC has each song.</summary>
    private void Reload()
    {
        recent = Store.Rows();
        bests = [.. ReplayStore.Bests(recent).Values.OrderBy(r => ModeOrder(r.Head!.Mode)).ThenBy(r => r.Head!.Week).ThenBy(r => r.Head!.Stage)
            .ThenBy(r => r.Head!.Level).ThenBy(r => r.Head!.Song, StringComparer.OrdinalIgnoreCase).ThenBy(r => r.Head!.Players)];
        songs = recent.Any(r => r.Head is { Mode: "song" }) ? SongPaths() : new(StringComparer.Ordinal);
    }

    private static int ModeOrder(string mode) => mode switch { "story" => 0, "challenge" => 1, "song" => 2, _ => 3 };

    /// <summary>
    /// The songs YOUR MUSIC has indexed, by content and by file name (a song whose content the library has not read yet
    /// is found by its name, and the content is checked once it is loaded); none when YOUR MUSIC has never been opened
    /// or its index cannot be read.
    /// </summary>
    private Dictionary<string, string> SongPaths()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(Path.Combine(DataFolder, LibraryDatabase.FileName)))
        {
            return paths;
        }

        try
        {
            using var db = LibraryDatabase.Open(DataFolder, World.Log.Warning);
            var files = db.PlayableFiles();
            foreach (var (path, hash) in files)
            {
                if (hash != null)
                {
                    paths.TryAdd(hash, path);
                }
            }

            foreach (var (path, _) in files)
            {
                paths.TryAdd(NameKey(Path.GetFileName(path)), path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            World.Log.Warning("the song library cannot be read for the replays' songs: " + ex.Message);
        }

        return paths;
    }

    // A file name's key among the hashes, which are hex digits only.
    private static string NameKey(string fileName) => "name:" + fileName;

    /// <summary>Where YOUR MUSIC has the song of <paramref name="replay"/>: the file of its content, else one of its name; null when neither.</summary>
    private string? SongOf(Replay replay) =>
        replay.SongHash is { } hash && songs.TryGetValue(hash, out var byContent) ? byContent
        : replay.Song is { } name && songs.TryGetValue(NameKey(name), out var byName) ? byName
        : null;

    /// <summary>Why <paramref name="row"/> cannot be watched, or null: its file's reason, or a song YOUR MUSIC does not have.</summary>
    public string? Refused(ReplayRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Problem != null)
        {
            return row.Problem;
        }

        // The row names the song already; its line says only what is missing.
        return row.Head is { Mode: "song" } head && SongOf(head) == null ? "its song is not in YOUR MUSIC" : null;
    }

    private void Redraw()
    {
        var shown = Shown;
        var zone = TimeZoneInfo.Local;
        for (var i = 0; i < rows.Length; i++)
        {
            var index = top + i;
            var row = index < shown.Count ? shown[index] : null;
            rows[i].Show(row, index == cursor, row != null ? Refused(row) : null, zone);
        }

        tabBacks[0].color = tab == ReplayTab.Recent ? MenuPanel.FocusColor : TabColor;
        tabBacks[1].color = tab == ReplayTab.Bests ? MenuPanel.FocusColor : TabColor;
        status.text = Note ?? StatusText();

        ScrollPanel.PlaceThumb(thumb, top, VisibleRows, shown.Count);
    }

    private string StatusText()
    {
        if (loading != null)
        {
            return $"Loading the song ... {SongMenu.Percent(loading.Progress)} - Esc cancels";
        }

        var shown = Shown;
        if (shown.Count == 0)
        {
            return tab == ReplayTab.Recent
                ? "No replays kept yet: every battle you play is kept here"
                : "No bests kept yet: the best run of each battle you play is kept here";
        }

        var refused = shown.Count(r => Refused(r) != null);
        var count = shown.Count.ToString("N0", CultureInfo.InvariantCulture);
        var what = tab == ReplayTab.Recent ? (shown.Count == 1 ? " replay" : " replays") : (shown.Count == 1 ? " best" : " bests, one for each battle");
        return count + what + (refused == 0 ? "" : $" ({refused.ToString(CultureInfo.InvariantCulture)} cannot be watched)") + " - " + Store.Folder;
    }
}
