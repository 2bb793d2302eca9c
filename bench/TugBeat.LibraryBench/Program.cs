using System.Diagnostics;
using System.Globalization;
using TugBeat.Library;

// Usage: TugBeat.LibraryBench DATA_DIR
// Times what a keystroke and a change of order cost on the YOUR MUSIC screen: a search over every song of the index
// in DATA_DIR (as the scan left it), and each sort, 30 runs each after 5 to warm up; prints one line per case with
// the median and the slowest run in milliseconds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: TugBeat.LibraryBench DATA_DIR");
    return 2;
}

using var db = LibraryDatabase.Open(args[0]);
var songs = db.Songs();
Console.WriteLine($"songs: {songs.Count}");
string[] searches = ["a", "song", "artist 7", "zzz not there", "étoile"];
foreach (var text in searches)
{
    Time($"search \"{text}\" (title order)", () => SongSearch.Find(songs, text, SongSort.Title).Count);
}

foreach (var sort in Enum.GetValues<SongSort>())
{
    Time($"sort by {SongSearch.NameOf(sort)}, no search", () => SongSearch.Find(songs, "", sort).Count);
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
