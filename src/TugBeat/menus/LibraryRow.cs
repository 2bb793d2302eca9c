using System.Globalization;
using System.Numerics;
using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Library;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>
/// One line of the YOUR MUSIC list, built once and given a song at a time as the list scrolls: the favourite mark,
/// title and artist, length, tempo (once found), stars for easy, normal and hard, and the best grade.
/// </summary>
internal sealed class LibraryRow
{
    public const float Height = 84;

    private static readonly Color DimColor = Color.Parse("#B9A8E8");
    private static readonly Color UnplayableColor = Color.Parse("#8A7FA8");
    private static readonly Color[] StarColors = [Color.Parse("#3FFFB2"), Color.Parse("#3FC8FF"), Color.Parse("#FF3F8E")];
    private static readonly Color NoStarColor = Color.Parse("#12082A");

    private readonly Image back;
    private readonly Text favourite;
    private readonly Text title;
    private readonly Text artist;
    private readonly Text length;
    private readonly Text tempo;
    private readonly Text grade;
    private readonly Image[] stars = new Image[3 * SongFacts.MaxStars];

    /// <summary>Builds row <paramref name="index"/> of the list under <paramref name="list"/>; a click on it calls <paramref name="clicked"/> with the index.</summary>
    public LibraryRow(SceneObject list, int index, float width, Action<int> clicked)
    {
        (Object, back) = ScrollPanel.Row(list, index, width, Height, clicked);

        favourite = Label("Favourite", new Vector2(0, 0), new Vector2(0, 1), new Vector2(30, 0), new Vector2(40, 0), 44, MenuPanel.AccentColor, TextAlign.Center);
        title = Label("Title", new Vector2(0, 0.42f), new Vector2(0.55f, 1), new Vector2(60, 0), new Vector2(-60, 0), 38, Color.White, TextAlign.Left);
        artist = Label("Artist", new Vector2(0, 0), new Vector2(0.55f, 0.45f), new Vector2(60, 0), new Vector2(-60, 0), 26, DimColor, TextAlign.Left);
        length = Label("Length", new Vector2(0.55f, 0), new Vector2(0.63f, 1), Vector2.Zero, Vector2.Zero, 32, Color.White, TextAlign.Right);
        tempo = Label("Tempo", new Vector2(0.63f, 0), new Vector2(0.76f, 1), Vector2.Zero, Vector2.Zero, 32, MenuPanel.AccentColor, TextAlign.Right);
        grade = Label("Grade", new Vector2(0.94f, 0), new Vector2(1, 1), new Vector2(-10, 0), Vector2.Zero, 48, MenuPanel.AccentColor, TextAlign.Center);

        // Three columns of pips, one per difficulty, each lit up to its stars.
        for (var d = 0; d < 3; d++)
        {
            for (var s = 0; s < SongFacts.MaxStars; s++)
            {
                var x = 0.79f + (d * 0.05f);
                var pip = MenuPanel.Rect($"Star{d}{s}", Object, new Vector2(x, 0.14f + (s * 0.15f)), new Vector2(x, 0.14f + (s * 0.15f)), Vector2.Zero, new Vector2(44, 8));
                stars[(d * SongFacts.MaxStars) + s] = new Image { color = NoStarColor, raycastTarget = false };
                pip.AddComponent(stars[(d * SongFacts.MaxStars) + s]);
            }
        }
    }

    public SceneObject Object { get; }

    /// <summary>The song shown, or null for an empty line past the end of the list.</summary>
    public LibrarySong? Song { get; private set; }

    private Text Label(string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align) =>
        ScrollPanel.Label(Object, name, min, max, position, size, fontSize, color, align);

    /// <summary>
    /// Shows <paramref name="song"/> (null hides the row), lit when it is under the cursor, with the stars of the charts
    /// its battles play: the beat grid's when <paramref name="onBeat"/>, otherwise the music's.
    /// </summary>
    public void Show(LibrarySong? song, bool lit, bool onBeat)
    {
        Song = song;
        Object.SetActive(song != null);
        if (song == null)
        {
            return;
        }

        back.color = lit ? MenuPanel.FocusColor : ScrollPanel.RowColor;
        favourite.text = song.Favourite ? "*" : "";
        title.text = Fit(song.Title, 44);
        title.color = song.Playable ? Color.White : UnplayableColor;
        artist.text = song.Playable ? Fit(song.Artist.Length > 0 ? song.Artist : song.Album, 60) : Fit("Cannot be played: " + song.Problem, 70);
        artist.color = lit ? Color.White : DimColor;
        length.text = song.Seconds > 0 ? AudioFile.Clock(song.Seconds) : "";
        tempo.text = song.Bpm is { } bpm ? bpm.ToString("0", CultureInfo.InvariantCulture) + " BPM" : song.Playable ? "..." : "";
        tempo.color = lit ? Color.White : MenuPanel.AccentColor;
        grade.text = LetterGrade.Of(song.BestAccuracy);
        var shown = SongFacts.StarsShown(song.Stars, onBeat);
        for (var d = 0; d < 3; d++)
        {
            var count = d < shown.Length ? shown[d] : 0;
            for (var s = 0; s < SongFacts.MaxStars; s++)
            {
                // On the lit row's pink the pink of hard would vanish: lit pips go white there.
                stars[(d * SongFacts.MaxStars) + s].color = s >= count ? NoStarColor : lit ? Color.White : StarColors[d];
            }
        }
    }

    /// <summary>A text cut to <paramref name="most"/> characters with an ellipsis, so a long title stays in its column.</summary>
    internal static string Fit(string text, int most) => text.Length <= most ? text : text[..(most - 3)].TrimEnd() + "...";

    /// <summary>The texts of the row as drawn, for tests: title, artist, length, tempo, grade and the stars lit per difficulty.</summary>
    public (string Title, string Artist, string Length, string Tempo, string Grade, int[] Stars, bool Favourite) Shown =>
        (title.text, artist.text, length.text, tempo.text, grade.text,
            [.. Enumerable.Range(0, 3).Select(d => Enumerable.Range(0, SongFacts.MaxStars).Count(s => stars[(d * SongFacts.MaxStars) + s].color != NoStarColor))],
            favourite.text.Length > 0);
}
