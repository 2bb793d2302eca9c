/*
 * Checks searching, sorting, the favourites filter, sort keys and letter grades on songs built in
 * memory, with no game and no files. The list tests pass the one Songs table through
 * SongSearch.Find and compare the titles in order, written in the cases with bars between them.
 * The table is shared, so no test may change it, and a new or altered song can shift the expected
 * titles of many cases.
 */
using TugBeat.Library;

namespace TugBeat.Tests.Library;

/// <summary>Search as you type and the list's orders, over a small fixed set of songs.</summary>
public sealed class SongSearchTests
{
    /// <summary>
    /// What a song leaves out stays unknown: null for tempo and best, 0 for length, last play and
    /// time added. Without a path the file is named after the title.
    /// </summary>
    private static LibrarySong Song(string title, string artist = "", string album = "", string path = "", double? bpm = null, double seconds = 0,
        double? best = null, long played = 0, long added = 0, bool favourite = false, string? problem = null)
    {
        var song = new LibrarySong
        {
            Path = "/m/" + (path.Length > 0 ? path : title + ".flac"),
            Title = title,
            Artist = artist,
            Album = album,
            Bpm = bpm,
            Seconds = seconds,
            BestAccuracy = best,
            LastPlayedTicks = played,
            AddedTicks = added,
            Favourite = favourite,
            Problem = problem,
        };
        // Runs once the texts and the path are set, so that what it derives from them is up to
        // date.
        song.Refold();
        return song;
    }

    private static readonly LibrarySong[] Songs =
    [
        Song("Crazy in Love", "Beyoncé", "Dangerously", bpm: 99, seconds: 236, best: 0.91, played: 30, added: 1),
        Song("Ælfred's Æther", "Sigur Rós", "Ágætis byrjun", bpm: 72, seconds: 400, added: 3, favourite: true),
        Song("HARDER BETTER", "Daft Punk", "Discovery", path: "dp/track04.mp3", bpm: 123, seconds: 224, best: 0.97, played: 20, added: 2),
        Song("untitled", "", "", path: "rips/Straße nach Łódź.wav", seconds: 61, added: 5, favourite: true),
        Song("broken", "Daft Punk", problem: "damaged", added: 9),
        Song("Árbol", "Café Tacvba", bpm: 140, best: 0.5, played: 10, added: 4),
    ];

    private static string[] Titles(IEnumerable<LibrarySong> songs) => [.. songs.Select(s => s.Title)];

    /// <summary>
    /// Words are split at blanks and may match in different fields: in "BEYONCÉ love" one is the
    /// artist's and one the title's. A single word without a match empties the result. Letters are
    /// folded on both sides, so "strasse lodz" finds Straße and Łódź, here by the file name alone.
    /// </summary>
    [Theory]
    [InlineData("beyonce", "Crazy in Love")]
    [InlineData("BEYONCÉ love", "Crazy in Love")]
    [InlineData("sigur ros", "Ælfred's Æther")]
    [InlineData("aelfred", "Ælfred's Æther")]
    [InlineData("agaetis", "Ælfred's Æther")]
    [InlineData("discovery", "HARDER BETTER")]
    [InlineData("track04", "HARDER BETTER")]
    [InlineData("strasse lodz", "untitled")]
    [InlineData("daft punk", "HARDER BETTER|broken")]
    [InlineData("  cafe   arbol ", "Árbol")]
    [InlineData("love beyonce nope", "")]
    [InlineData("", "Ælfred's Æther|Árbol|Crazy in Love|HARDER BETTER|untitled|broken")]
    public void A_search_finds_every_word_in_title_artist_album_or_file_name_accents_and_case_aside(string text, string expected)
    {
        // Splitting an empty string gives one empty title, not none, so the case without matches
        // needs its own empty array.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), Titles(SongSearch.Find(Songs, text, SongSort.Title)));
    }

    /// <summary>
    /// Title, artist, tempo and length rise; best, played and added fall. Tempo runs 72, 99, 123,
    /// 140, then the unknown one. Árbol has length 0 and so follows the 400 seconds. The broken
    /// file has the highest added value, 9, and still comes last.
    /// </summary>
    [Theory]
    [InlineData(SongSort.Title, "Ælfred's Æther|Árbol|Crazy in Love|HARDER BETTER|untitled|broken")]
    [InlineData(SongSort.Artist, "Crazy in Love|Árbol|HARDER BETTER|Ælfred's Æther|untitled|broken")]
    [InlineData(SongSort.Tempo, "Ælfred's Æther|Crazy in Love|HARDER BETTER|Árbol|untitled|broken")]
    [InlineData(SongSort.Length, "untitled|HARDER BETTER|Crazy in Love|Ælfred's Æther|Árbol|broken")]
    [InlineData(SongSort.Best, "HARDER BETTER|Crazy in Love|Árbol|Ælfred's Æther|untitled|broken")]
    [InlineData(SongSort.Played, "Crazy in Love|HARDER BETTER|Árbol|Ælfred's Æther|untitled|broken")]
    [InlineData(SongSort.Added, "untitled|Árbol|Ælfred's Æther|HARDER BETTER|Crazy in Love|broken")]
    public void Each_order_puts_unknown_values_and_unplayable_files_last_and_ties_by_title(SongSort sort, string expected)
    {
        Assert.Equal(expected.Split('|'), Titles(SongSearch.Find(Songs, "", sort)));
    }

    [Fact]
    public void The_favourites_filter_keeps_only_favourites_and_still_searches()
    {
        Assert.Equal(["Ælfred's Æther", "untitled"], Titles(SongSearch.Find(Songs, "", SongSort.Title, favouritesOnly: true)));
        Assert.Equal(["untitled"], Titles(SongSearch.Find(Songs, "lodz", SongSort.Title, favouritesOnly: true)));
    }

    /// <summary>
    /// Case does not matter, but a number is refused, although .NET's own enum parsing would accept
    /// "3".
    /// </summary>
    [Theory]
    [InlineData("title", SongSort.Title)]
    [InlineData("PLAYED", SongSort.Played)]
    [InlineData("added", SongSort.Added)]
    [InlineData("3", null)]
    [InlineData("loudness", null)]
    public void A_sort_key_is_read_by_its_name_only(string key, SongSort? sort) => Assert.Equal(sort, SongSearch.Parse(key));

    /// <summary>
    /// Each limit belongs to the better letter and nothing is rounded up: 0.95 is an S and 0.9499
    /// an A. No best gives no letter, while a best of zero is a D.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(0.95, "S")]
    [InlineData(0.9499, "A")]
    [InlineData(0.90, "A")]
    [InlineData(0.80, "B")]
    [InlineData(0.70, "C")]
    [InlineData(0.6999, "D")]
    [InlineData(0.0, "D")]
    public void A_best_reads_as_its_letter(double? accuracy, string letter) => Assert.Equal(letter, LetterGrade.Of(accuracy));
}
