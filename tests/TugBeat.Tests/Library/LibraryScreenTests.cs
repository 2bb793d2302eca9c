/*
 * Runs the song list inside a launched game: a test writes files under a temporary folder, calls
 * Open, then taps keys or clicks rows and reads the cursor, the rows and the library behind them.
 * The files have to be on disk before Open, because it returns once the scan has ended. What
 * background threads deliver after that, such as beats, grades and previews, is waited for with
 * Await, which keeps the frames going. Settings, menu and services are looked up through the one
 * world in g, so a change made by a test reaches the running game.
 */
using TugBeat.Engine;
using TugBeat.Tests.Songs;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Library;

/// <summary>YOUR MUSIC as a player goes through it: scrolling without pages, typing a search, sorting, favourites, rows filled in, a preview.</summary>
public sealed class LibraryScreenTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-library-screen-").FullName;
    private readonly GameFromLaunch g = new();

    private string Music => Path.Combine(root, "music");

    public void Dispose()
    {
        // The game ends before its folder is deleted, since a file still open there can make the
        // delete fail on some systems.
        g.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Null means the Music folder. The list comes back scanned, and a test may call this again
    /// after leaving the menu.
    /// </summary>
    private LibraryScreen Open(string? folder = null)
    {
        // The folder is set before the picker opens, so that the scan awaited below covers this
        // folder.
        PlayerSettings.For(g.World).SetMusicFolder(folder ?? Music);
        var menu = SongMenu.For(g.World);
        menu.OpenPicker();
        SongMenuTests.AwaitScan(g, menu.LibraryList);
        return menu.LibraryList;
    }

    private void Press(params Key[] keys) => g.Host.Tap(keys);

    /// <summary>Frames go on, in real time too, until <paramref name="done"/>: the background threads answer meanwhile.</summary>
    private void Await(Func<bool> done, string what)
    {
        // The condition is tested before the first frame, so one already true costs nothing. The
        // short sleep gives the threads real time and the step lets the game take up their
        // results; after 60 seconds the test fails with the name of what it waited for.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, what + " did not happen");
            Thread.Sleep(2);
            g.Host.Step();
        }
    }

    /// <summary>
    /// Writes six-byte files that carry the RIFF mark and no sound, so they are listed but cannot
    /// be played. They are spread over three folders, s04 going to d1 as 4 % 3 is 1, and the
    /// two-digit names keep the order by name equal to the order by number.
    /// </summary>
    private void Songs(int count)
    {
        for (var i = 0; i < count; i++)
        {
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Music, $"d{i % 3}")).FullName, $"s{i:00}.wav"), [.. "RIFF"u8, 0, 0]);
        }
    }

    [Fact]
    public void The_list_scrolls_row_by_row_and_by_screens_without_pages_and_never_past_its_ends()
    {
        Songs(30);
        var list = Open();
        Assert.Equal(30, list.Library.View.Count);

        Press(Key.Down, Key.Down);
        // Two steps stay within the first screen, so the cursor moves and the top does not.
        Assert.Equal((2, 0), (list.Cursor, list.Top));
        for (var i = 0; i < LibraryScreen.VisibleRows; i++)
        {
            Press(Key.Down);
        }

        // Each Down moves one row, so going from 2 to 9 means seven visible rows. The top is then
        // 9 - 7 + 1 = 3, which leaves the lit row last on the screen. The 9 is written out and has
        // to change if VisibleRows does.
        Assert.Equal((9, 9 - LibraryScreen.VisibleRows + 1), (list.Cursor, list.Top));
        Assert.Equal("s09", list.Rows[^1].Song!.Title);
        Press(Key.PageDown, Key.PageDown, Key.PageDown);
        // Twenty rows are left below row 9, so three pages of seven overshoot and stop at the last
        // row, with the top at 30 - 7 = 23 and no empty rows below.
        Assert.Equal((29, 30 - LibraryScreen.VisibleRows), (list.Cursor, list.Top));
        Press(Key.Down);
        Assert.Equal(29, list.Cursor);
        Press(Key.Home);
        Assert.Equal((0, 0), (list.Cursor, list.Top));

        // The wheel moves three rows a notch, as the pad's D-pad moves one.
        g.Host.Platform.Enqueue(i => i.ReportWheel(-2));
        // The wheel report is only queued; this frame takes it. Two notches of three rows lead
        // from row 0 to row 6.
        g.Host.Step();
        Assert.Equal(6, list.Cursor);
        g.Host.PressGamepad(0, GamepadButton.DPadUp);
        g.Host.Step();
        Assert.Equal(5, list.Cursor);

        // A click lights the row; a click on the lit row opens its song (these files are not songs: it stays, lit).
        list.Rows[2].Object.GetComponent<Button>()!.Click();
        // Rows are places on the screen, not songs, so the third place stands for song Top + 2.
        Assert.Equal(list.Top + 2, list.Cursor);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_click_on_the_lit_row_opens_its_song()
    {
        SongFiles.Wav(Path.Combine(Music, "a.wav"), 8, title: "First");
        SongFiles.Wav(Path.Combine(Music, "b.wav"), 8, title: "Second", seed: 2);
        // Registered before the list opens, with a cache path under root, so that what is cached
        // goes away with the temporary folder.
        Services.For(g.World).Register(new SongSource(null, Path.Combine(root, "cache")));
        var list = Open();

        // The cursor starts on row 0, so this first click only lights row 1; the same click again
        // then opens the song.
        list.Rows[1].Object.GetComponent<Button>()!.Click();
        Assert.Equal("Second", list.Lit!.Title);
        list.Rows[1].Object.GetComponent<Button>()!.Click();

        var menu = SongMenu.For(g.World);
        Assert.False(list.IsOpen);
        // The beat search runs in the background and may already be over here, so either state
        // counts as opened.
        Assert.True(menu.IsSearching || menu.Song != null);
        Await(() => !menu.IsSearching, "the beat search");
        // The panel shows the file's name, b, where the list showed the tag's title.
        Assert.Equal("b", menu.Panel.Title);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void Typing_searches_at_once_escape_clears_the_search_and_then_leaves_and_no_letter_reaches_the_menus_under_it()
    {
        SongFiles.Wav(Path.Combine(Music, "a.wav"), title: "Café Olé", artist: "Zed");
        SongFiles.Wav(Path.Combine(Music, "b.wav"), title: "Other", artist: "Ann", seed: 2);
        SongFiles.Wav(Path.Combine(Music, "c.wav"), title: "Third", album: "Cafe Nights", seed: 3);
        var list = Open();

        // Plain letters find the accented title of the first song and the album of the third.
        Press(Key.C, Key.A, Key.F, Key.E);
        Assert.Equal("cafe", list.Library.Search);
        Assert.Equal(["Café Olé", "Third"], list.Library.View.Select(s => s.Title));
        // The search is now "cafe n". Both words must match, and only the album Cafe Nights has
        // the second one.
        Press(Key.Space, Key.N);
        Assert.Equal(["Third"], list.Library.View.Select(s => s.Title));
        // One Backspace takes the n and the other the space.
        Press(Key.Backspace, Key.Backspace);
        Assert.Equal("cafe", list.Library.Search);
        Press(Key.Escape);
        Assert.Equal(("", 3), (list.Library.Search, list.Library.View.Count));
        Assert.True(list.IsOpen);

        // A digit typed is the search's: the mode menu under the list (4 is YOUR MUSIC, 1 story) never sees it.
        Press(Key.D1);
        Assert.Equal("1", list.Library.Search);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        // The first Escape clears the "1", the second closes the list and the song menu with it.
        Press(Key.Escape, Key.Escape);
        Assert.False(list.IsOpen);
        Assert.False(SongMenu.For(g.World).IsOpen);
    }

    [Fact]
    public void Sorting_keeps_the_cursor_on_its_song_and_a_favourite_is_kept_and_filtered()
    {
        SongFiles.Wav(Path.Combine(Music, "a.wav"), 6, title: "Alpha", artist: "Zed");
        SongFiles.Wav(Path.Combine(Music, "b.wav"), 9, title: "Bravo", artist: "Ann", seed: 2);
        SongFiles.Wav(Path.Combine(Music, "c.wav"), 7, title: "Charlie", artist: "Moe", seed: 3);
        var list = Open();

        Press(Key.Down);
        Assert.Equal("Bravo", list.Lit!.Title);
        Press(Key.Right);
        Assert.Equal(SongSort.Artist, list.Library.Sort);
        Assert.Equal(["Bravo", "Charlie", "Alpha"], list.Library.View.Select(s => s.Title));
        // Ann comes first among the artists, so Bravo moves from row 1 to row 0 and the cursor
        // follows the song, not the row number.
        Assert.Equal(("Bravo", 0), (list.Lit!.Title, list.Cursor));
        // Two more orders on, the lengths of 6, 7 and 9 seconds put Bravo last, which is why its
        // mark is looked for in row 2 below.
        Press(Key.Right, Key.Right);
        Assert.Equal(SongSort.Length, list.Library.Sort);
        Assert.Equal(["Alpha", "Charlie", "Bravo"], list.Library.View.Select(s => s.Title));

        Press(Key.F2);
        Assert.True(list.Lit!.Favourite);
        Assert.True(list.Rows[2].Shown.Favourite);
        Press(Key.Tab);
        Assert.Equal(["Bravo"], list.Library.View.Select(s => s.Title));
        // Opens the database beside the preferences file a second time, which proves that the
        // favourite was written to disk and not only held by the list.
        using var db = LibraryDatabase.Open(Path.GetDirectoryName(g.World.Preferences.FilePath)!);
        Assert.True(db.Songs().Single(s => s.Title == "Bravo").Favourite);
    }

    [Fact]
    public void The_rows_in_view_get_their_tempo_stars_and_the_lit_one_plays_its_preview()
    {
        SongFiles.Wav(Path.Combine(Music, "beat.wav"), 24, title: "Steady", artist: "Clicks", bpm: 120);
        File.WriteAllText(Path.Combine(Music, "junk.flac"), "not a song");
        var list = Open();

        var row = list.Rows[0];
        // The scan alone gives title, artist and length; the tempo shows dots until the beats are
        // found.
        Assert.Equal(("Steady", "Clicks", "0:24", "..."), (row.Shown.Title, row.Shown.Artist, row.Shown.Length, row.Shown.Tempo));
        Await(() => list.Lit!.Bpm != null, "the beats of the lit row");
        Assert.Equal("120 BPM", list.Rows[0].Shown.Tempo);
        // The stars are those of the chart a battle plays: from the music, which keeps the strongest of the clicks
        // (about one arrow a second at every difficulty), or on the beat (beats, then half-beats at 120 BPM).
        Assert.Equal([1, 1, 1], list.Rows[0].Shown.Stars);
        // Options already registered are changed in place, because the game reads that same
        // object.
        var options = Services.For(g.World).Find<BattleOptions>();
        if (options == null)
        {
            Services.For(g.World).Register(options = new BattleOptions());
        }

        options.SongArrowsOnBeat = true;
        g.Host.Step();
        // One frame is enough, with no new wait for an analysis. Beats at 120 BPM make 2 arrows a
        // second and half-beats 4; the hardest chart stays at 4.
        Assert.Equal([2, 4, 4], list.Rows[0].Shown.Stars);
        options.SongArrowsOnBeat = false;
        g.Host.Step();
        Assert.Contains("Cannot be played", list.Rows[1].Shown.Artist, StringComparison.Ordinal);
        // The unplayable file counts among the two songs as well as in the brackets.
        Assert.StartsWith("2 songs (1 cannot be played) - ", list.Status, StringComparison.Ordinal);

        Await(() => list.Previewing == list.Lit!.Id, "the preview");
        var clip = list.PreviewSource.clip!;
        Assert.Contains("beat.wav", clip.Path, StringComparison.Ordinal);
        // The clip is a cut of about 15 seconds, not the whole 24 seconds of the song.
        Assert.InRange(clip.LengthSeconds, 14.9, 15.1);

        // Moving on stops it; the unplayable row has none.
        Press(Key.Down);
        Assert.Equal(0, list.Previewing);
        // A further second of frames shows that no preview starts late either.
        g.Host.StepSeconds(1);
        Assert.Equal(0, list.Previewing);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_best_kept_in_the_saves_before_the_library_shows_as_the_rows_grade_once_its_song_is_known()
    {
        var path = SongFiles.Wav(Path.Combine(Music, "played.wav"), 8, title: "Played");
        // The best is stored under the hash of the file's bytes before the list exists, so the row
        // can only find it once the file has been hashed. An accuracy of 0.96 is over the 0.95
        // needed for an S.
        PersonalBests.For(g.World).Record(PersonalBests.SongKey(TugBeat.Analysis.AnalysisCache.HashFile(path), 2), 0.96, 30);
        var list = Open();
        Assert.Equal("", list.Rows[0].Shown.Grade);

        Await(() => list.Rows[0].Shown.Grade == "S", "the grade of the best kept for the song's hash");
        SongMenu.For(g.World).Leave();
        list = Open();
        // On the second opening the grade is there straight after the scan, without Await.
        Assert.Equal("S", list.Rows[0].Shown.Grade);
    }

    [Fact]
    public void A_missing_music_folder_says_so_and_enter_offers_another_whose_songs_are_then_listed()
    {
        SongFiles.Wav(Path.Combine(Music, "found.wav"), title: "Found");
        // The song lies in Music, while the list is pointed at a folder that was never made.
        var list = Open(Path.Combine(root, "gone"));
        Assert.Contains("does not exist", list.Status, StringComparison.Ordinal);

        Press(Key.Enter);
        var menu = SongMenu.For(g.World);
        Assert.False(list.IsOpen);
        Assert.Contains("Use this folder", menu.Panel.Rows.Select(r => r.Label));
        menu.Browse(Music, choosing: true);
        g.Host.Step();
        // The row is found by its label, so the number of folders listed before it does not
        // matter.
        while (menu.Panel.Rows[menu.Panel.Focus].Label != "Use this folder")
        {
            Press(Key.Down);
        }

        Press(Key.Enter);
        // Choosing the folder starts a new scan, and the same list object opens again with its
        // songs.
        SongMenuTests.AwaitScan(g, list);
        Assert.True(list.IsOpen);
        Assert.Equal(Music, PlayerSettings.For(g.World).MusicFolder);
        Assert.Equal(["Found"], list.Library.View.Select(s => s.Title));
    }
}
