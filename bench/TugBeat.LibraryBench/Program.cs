using System.Diagnostics;
using System.Globalization;
using TugBeat.Library;

// Usage: TugBeat.LibraryBench DATA_DIR [MUSIC_DIR]
// Times what a keystroke and a change of order cost on the YOUR MUSIC screen: a search over every song of the index
// in DATA_DIR (as the scan left it), and each sort, 30 runs each after 5 to warm up; prints one line per case with
// the median and the slowest run in milliseconds. With MUSIC_DIR (the folder that index was made of), also the walk
// of the folder alone and a whole rescan of it, in a process already warm, as the game's own rescans run.
if (args.Length is not (1 or 2))
{
    Console.Error.WriteLine("usage: TugBeat.LibraryBench DATA_DIR [MUSIC_DIR]");
    return 2;
}

using var db = LibraryDatabase.Open(args[0]);
if (args.Length == 2)
{
    Time("walk of the music folder", () => FolderWalk.Songs(args[1]).Count);
    Time("rescan of the music folder", () => LibraryScanner.Scan(db, args[1], null).Files);
}

var songs = db.Songs();
Console.WriteLine($"songs: {songs.Count}");
// A keystroke filters the list already in its order; a change of order sorts every song once.
var byTitle = SongSearch.Sorted(songs, SongSort.Title);
string[] searches = ["a", "song", "artist 7", "big song 12", "zzz not there", "étoile"];
foreach (var text in searches)
{
    Time($"search \"{text}\" (a keystroke)", () => SongSearch.Filter(byTitle, text).Count);
}

Time("title order of songs new to the list (once per scan)", () => SongSearch.Sorted(songs, SongSort.Title).Count);
foreach (var sort in Enum.GetValues<SongSort>())
{
    // The screen keeps the title order while its songs stay; a first sort of new songs pays for it once.
    Time($"sort by {SongSearch.NameOf(sort)} (a change of order)", () => SongSearch.Sorted(songs, sort, byTitle).Count);
}

return 0;

void Time(string what, Func<int> run)
{
    var found = 0;
    for (var i = 0; i < 5; i++)
    {
        found = run();
    }

    var ms = new List<double>();
    for (var i = 0; i < 30; i++)
    {
        var clock = Stopwatch.StartNew();
        found = run();
        ms.Add(clock.Elapsed.TotalMilliseconds);
    }

    ms.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {found} found, median {ms[ms.Count / 2]:0.00} ms, slowest {ms[^1]:0.00} ms"));
}
