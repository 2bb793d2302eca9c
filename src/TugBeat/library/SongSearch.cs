using System.Text;

namespace TugBeat.Library;

/// <summary>
/// Search and sort over the songs held in memory: a keystroke filters and orders 10,000 songs well inside a frame,
/// since each song's title, artist, album and file name are folded once (accents and case dropped) and a search is a
/// plain ordinal look-up of the folded words in that text.
/// </summary>
public static class SongSearch
{
    /// <summary>The names <see cref="SongSort"/> goes by on the command line and on the screen.</summary>
    public static string NameOf(SongSort sort) => sort switch
    {
        SongSort.Played => "recently played",
        SongSort.Added => "recently added",
        _ => sort.ToString().ToLowerInvariant(),
    };

    /// <summary>The sort a command-line key names (title, artist, tempo, length, best, played, added), or null.</summary>
    public static SongSort? Parse(string key) =>
        Enum.TryParse<SongSort>(key, ignoreCase: true, out var sort) && Enum.IsDefined(sort) && !key.Any(char.IsDigit) ? sort : null;

    /// <summary>
    /// Latin letters with accents and their plain spelling, U+00C0 to U+017F: the game runs with invariant globalization,
    /// where the system's Unicode decomposition is not to be relied on, so the letters players meet in tags are spelled
    /// out here.
    /// </summary>
    private const string Latin =
        "aaaaaaaceeeeiiiidnoooooxouuuuytsaaaaaaaceeeeiiiidnooooo/ouuuuyty"
        + "aaaaaaccccccccddddeeeeeeeeeegggggggghhhhiiiiiiiiiiiijjkkklllllll"
        + "lllnnnnnnnnnoooooooorrrrrrssssssssttttttuuuuuuuuuuuuwwyyyzzzzzzs";

    /// <summary>Lower case, accents and other marks dropped, so "Beyoncé" is found by "beyonce" and "BEYONCE".</summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var folded = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case < '\u0080':
                    folded.Append(char.ToLowerInvariant(c));
                    break;
                case >= '\u0300' and <= '\u036F':
                    // A combining accent of text written decomposed.
                    break;
                case 'Æ' or 'æ':
                    folded.Append("ae");
                    break;
                case 'Œ' or 'œ':
                    folded.Append("oe");
                    break;
                case 'ß':
                    folded.Append("ss");
                    break;
                case 'Þ' or 'þ':
                    folded.Append("th");
                    break;
                case 'Ĳ' or 'ĳ':
                    folded.Append("ij");
                    break;
                case >= '\u00C0' and <= '\u017F':
                    folded.Append(Latin[c - '\u00C0']);
                    break;
                default:
                    folded.Append(char.ToLowerInvariant(c));
                    break;
            }
        }

        return folded.ToString();
    }

    /// <summary>
    /// The songs of <paramref name="all"/> whose folded text holds every word of <paramref name="text"/>, favourites
    /// only when asked, in the order of <paramref name="sort"/> (ties by title, then path, so the order never jumps).
    /// </summary>
    public static List<LibrarySong> Find(IReadOnlyList<LibrarySong> all, string text, SongSort sort, bool favouritesOnly = false) =>
        Filter(Sorted(all, sort), text, favouritesOnly);

    /// <summary>
    /// All of <paramref name="all"/> in the order of <paramref name="sort"/>: done once per order, so a keystroke only
    /// filters. <paramref name="byTitle"/>, the same songs already in title order (the list keeps it while its songs
    /// stay), spares the title sort that breaks every other order's ties: those then sort on plain numbers.
    /// </summary>
    public static List<LibrarySong> Sorted(IReadOnlyList<LibrarySong> all, SongSort sort, IReadOnlyList<LibrarySong>? byTitle = null)
    {
        ArgumentNullException.ThrowIfNull(all);
        if (byTitle == null || byTitle.Count != all.Count)
        {
            var titled = new List<LibrarySong>(all);
            titled.Sort(ByTitle);
            byTitle = titled;
        }

        if (sort == SongSort.Title)
        {
            return [.. byTitle];
        }

        var keys = new Keyed[byTitle.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            var song = byTitle[i];
            keys[i] = new Keyed(song.Playable ? 0 : 1, KeyOf(song, sort), i, song);
        }

        if (sort == SongSort.Artist)
        {
            // Artists are text: their order is that of their folded names, ties by title, no artist after them all.
            Array.Sort(keys, (a, b) => a.Group != b.Group ? a.Group - b.Group
                : ByArtist(a.Song.FoldedArtist, b.Song.FoldedArtist) is var c and not 0 ? c : a.Rank - b.Rank);
        }
        else
        {
            Array.Sort(keys);
        }

        var sorted = new List<LibrarySong>(keys.Length);
        foreach (var k in keys)
        {
            sorted.Add(k.Song);
        }

        return sorted;
    }

    /// <summary>A song's number in an order: smaller first, so the orders that run from the highest or latest negate theirs.</summary>
    private static double KeyOf(LibrarySong song, SongSort sort) => sort switch
    {
        SongSort.Tempo => song.Bpm ?? double.MaxValue,
        SongSort.Length => song.Seconds > 0 ? song.Seconds : double.MaxValue,
        SongSort.Best => -(song.BestAccuracy ?? -1),
        SongSort.Played => -song.LastPlayedTicks,
        SongSort.Added => -song.AddedTicks,
        _ => 0,
    };

    /// <summary>One song with what it sorts by: playable or not, its number, and its place in title order for ties.</summary>
    private readonly record struct Keyed(int Group, double Key, int Rank, LibrarySong Song) : IComparable<Keyed>
    {
        public int CompareTo(Keyed other) =>
            Group != other.Group ? Group - other.Group : Key != other.Key ? Key.CompareTo(other.Key) : Rank - other.Rank;
    }

    /// <summary>The songs of <paramref name="sorted"/>, in its order, that hold every word of <paramref name="text"/> (favourites only when asked).</summary>
    public static List<LibrarySong> Filter(IReadOnlyList<LibrarySong> sorted, string text, bool favouritesOnly = false)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var words = Fold(text ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var found = new List<LibrarySong>(words.Length == 0 && !favouritesOnly ? sorted.Count : 64);
        foreach (var song in sorted)
        {
            if ((!favouritesOnly || song.Favourite) && HoldsAll(song.Folded, words))
            {
                found.Add(song);
            }
        }

        return found;
    }

    private static bool HoldsAll(string folded, string[] words)
    {
        foreach (var w in words)
        {
            if (!folded.Contains(w, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Title order: playable songs first, then names A to Z, ties by path so the order never jumps. The other orders
    /// (tempo and length from the slowest and shortest, best from the highest, played and added from the most recent,
    /// unknown values last) break their ties by it.
    /// </summary>
    private static int ByTitle(LibrarySong a, LibrarySong b)
    {
        if (a.Playable != b.Playable)
        {
            return a.Playable ? -1 : 1;
        }

        var byTitle = string.CompareOrdinal(a.FoldedTitle, b.FoldedTitle);
        return byTitle != 0 ? byTitle : string.CompareOrdinal(a.Path, b.Path);
    }

    /// <summary>Artists A to Z, songs with no artist after them.</summary>
    private static int ByArtist(string a, string b) =>
        a.Length == 0 || b.Length == 0 ? (a.Length == 0 ? 1 : 0) - (b.Length == 0 ? 1 : 0) : string.CompareOrdinal(a, b);
}
