/*
 * Builds small music folders on disk, scans them into a LibraryDatabase and checks the rows and
 * counts that come back. The usual path is Open for the index in Data, Scan to walk Music into it
 * and Row to fetch a song, after which a test alters the folder and scans again. Favourites, plays
 * and bests must outlive moves, removals and folders that cannot be read; bests are kept under the
 * content hash from AnalysisCache, so they do not depend on a path. Open and Scan add their
 * warnings to one list, which the damaged-index test reads.
 */
using TugBeat.Analysis;
using TugBeat.Library;

namespace TugBeat.Tests.Library;

/// <summary>Scans of folders made here: tags, bad files, nested and linked folders, changes between scans.</summary>
public sealed class LibraryScanTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-library-").FullName;
    private readonly List<string> warnings = [];

    private string Music => Path.Combine(root, "music");

    private string Data => Path.Combine(root, "data");

    // A name that is not UTF-8 cannot be named back from .NET: the shell removes it.
    public void Dispose() => SongFiles.Run("rm", ["-rf", root]);

    /// <summary>
    /// The cache folder lets a scan take over tempos stored there earlier. Tests that call
    /// LibraryScanner.Scan directly pass null for it.
    /// </summary>
    private ScanReport Scan(LibraryDatabase db) => LibraryScanner.Scan(db, Music, LibraryPaths.CacheFolder(Data), warn: warnings.Add);

    private LibraryDatabase Open() => LibraryDatabase.Open(Data, warnings.Add);

    /// <summary>
    /// Single throws on no match and on two, so each lookup also checks that the name is listed
    /// exactly once. Songs in different folders of one test therefore need different names.
    /// </summary>
    private static LibrarySong Row(LibraryDatabase db, string name) => db.Songs().Single(s => s.FileName == name);

    [Fact]
    public void A_first_scan_reads_the_tags_of_every_song_names_the_untagged_and_lists_broken_files_with_their_reason()
    {
        SongFiles.Flac(Path.Combine(Music, "albums", "neon", "one.flac"), 7, "Élan Vital", "Beyoncé", "Neon Nights");
        SongFiles.Wav(Path.Combine(Music, "two.wav"), 6, "Second Wind", "The Taggers", "Info");
        SongFiles.Wav(Path.Combine(Music, "deep", "er", "still", "plain song.wav"), 8);
        File.WriteAllText(Path.Combine(Music, "notes.txt"), "not a song, not listed");
        File.WriteAllText(Path.Combine(Music, "junk.mp3"), "this is text, not MPEG audio");
        File.WriteAllBytes(Path.Combine(Music, "empty.wav"), []);
        var flac = File.ReadAllBytes(Path.Combine(Music, "albums", "neon", "one.flac"));
        // Sixty bytes keep the marker a FLAC file starts with, so the file is still known as FLAC
        // and is reported as damaged, not as an unknown format.
        File.WriteAllBytes(Path.Combine(Music, "cut.flac"), flac[..60]);
        // A byte copy of a good song, so nothing but the leading dot can keep it out of the list.
        File.WriteAllBytes(Path.Combine(Music, ".hidden.wav"), File.ReadAllBytes(Path.Combine(Music, "two.wav")));

        using var db = Open();
        var report = Scan(db);

        // Six files are the three good songs plus junk.mp3, empty.wav and cut.flac. The text file
        // and the hidden song are not counted, and broken files count as added.
        Assert.Equal((6, 3, 3, 6, 0, 0), (report.Files, report.Songs, report.Unplayable, report.Added, report.Changed, report.Removed));
        var one = Row(db, "one.flac");
        Assert.Equal(("Élan Vital", "Beyoncé", "Neon Nights"), (one.Title, one.Artist, one.Album));
        Assert.InRange(one.Seconds, 6.9, 7.1);
        var two = Row(db, "two.wav");
        Assert.Equal(("Second Wind", "The Taggers", "Info"), (two.Title, two.Artist, two.Album));
        Assert.InRange(two.Seconds, 5.9, 6.1);
        // Without tags the title is the file name less its extension, and the artist is an empty
        // string, not null.
        var plain = Row(db, "plain song.wav");
        Assert.Equal(("plain song", "", true), (plain.Title, plain.Artist, plain.Playable));
        Assert.Contains("not a WAV, FLAC, OGG or MP3", Row(db, "junk.mp3").Problem, StringComparison.Ordinal);
        Assert.Contains("not a WAV, FLAC, OGG or MP3", Row(db, "empty.wav").Problem, StringComparison.Ordinal);
        Assert.Contains("damaged", Row(db, "cut.flac").Problem, StringComparison.Ordinal);
        Assert.DoesNotContain(db.Songs(), s => s.FileName.StartsWith('.'));
    }

    [Fact]
    public void A_linked_folder_is_walked_once_and_a_link_back_up_the_tree_ends_the_walk()
    {
        SongFiles.Wav(Path.Combine(Music, "a", "song.wav"));
        var outside = Path.Combine(root, "elsewhere");
        SongFiles.Wav(Path.Combine(outside, "linked.wav"));
        // The loop leads back to Music itself, so a walk that followed it blindly would not end.
        // The next two links reach one outside folder by two ways, and the fourth points at
        // nothing.
        Directory.CreateSymbolicLink(Path.Combine(Music, "a", "loop"), Music);
        Directory.CreateSymbolicLink(Path.Combine(Music, "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(Music, "a", "out again"), outside);
        Directory.CreateSymbolicLink(Path.Combine(Music, "nowhere"), Path.Combine(root, "missing"));
        File.CreateSymbolicLink(Path.Combine(Music, "link to song.wav"), Path.Combine(Music, "a", "song.wav"));

        using var db = Open();
        var report = Scan(db);

        var names = db.Songs().Select(s => s.FileName).Order(StringComparer.Ordinal).ToList();
        // linked.wav appears once despite its two ways in, while a link to a file is a song of its
        // own beside its target. That makes three.
        Assert.Equal(["link to song.wav", "linked.wav", "song.wav"], names);
        Assert.Equal(3, report.Songs);
        // The row holds the size of the file the link points at.
        Assert.Equal(new FileInfo(Path.Combine(Music, "a", "song.wav")).Length, Row(db, "link to song.wav").Size);
    }

    [Fact]
    public void A_rescan_reads_only_what_changed_adds_the_new_and_drops_the_gone()
    {
        SongFiles.Wav(Path.Combine(Music, "stays.wav"), title: "Stays");
        SongFiles.Wav(Path.Combine(Music, "edited.wav"), title: "Before");
        SongFiles.Wav(Path.Combine(Music, "goes.wav"));
        using var db = Open();
        Scan(db);
        var stays = Row(db, "stays.wav");

        SongFiles.Wav(Path.Combine(Music, "edited.wav"), 7, title: "After");
        // Sets the time a minute ahead, so it differs from the one the first scan stored however
        // fast the test runs.
        File.SetLastWriteTimeUtc(Path.Combine(Music, "edited.wav"), DateTime.UtcNow.AddMinutes(1));
        File.Delete(Path.Combine(Music, "goes.wav"));
        SongFiles.Wav(Path.Combine(Music, "new", "comes.wav"), 9, seed: 7);
        var report = Scan(db);

        // The three files are stays, edited and comes; one was added, one changed and one removed.
        Assert.Equal((3, 1, 1, 1), (report.Files, report.Added, report.Changed, report.Removed));
        Assert.Equal("After", Row(db, "edited.wav").Title);
        // The same id and added time show that the row was kept, not deleted and made again.
        Assert.Equal(stays.Id, Row(db, "stays.wav").Id);
        Assert.Equal(stays.AddedTicks, Row(db, "stays.wav").AddedTicks);
        // Three scans run here, and each gives one of the values.
        Assert.Equal((0, 0, 0), (Scan(db).Added, Scan(db).Changed, Scan(db).Removed));
    }

    /// <summary>
    /// The flag says whether the row learns its content hash before the move. Both ways the
    /// favourite must stay with the row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_moved_or_renamed_between_scans_keeps_its_favourite_plays_and_bests(bool hashed)
    {
        var first = SongFiles.Wav(Path.Combine(Music, "old name.wav"), title: "Kept");
        using var db = Open();
        Scan(db);
        var row = Row(db, "old name.wav");
        db.SetFavourite(row.Id, true);
        var hash = AnalysisCache.HashFile(first);
        if (hashed)
        {
            // Unplayable facts with the problem cleared and a tempo set are a short way to facts
            // of a playable song. The size and time must be those of the row, or the store is
            // refused.
            Assert.True(db.StoreAnalysis(row.Id, row.Size, row.ModifiedTicks, SongFacts.Unplayable(hash, "stand-in") with { Problem = null, Bpm = 120 }));
        }

        // Plays are recorded under the content hash, not the row's id, so this works even when the
        // row has no hash yet.
        db.RecordPlay(hash, 1, "solo", 0.93, 40, DateTime.UtcNow.Ticks);
        Directory.CreateDirectory(Path.Combine(Music, "moved"));
        File.Move(first, Path.Combine(Music, "moved", "new name.wav"));

        var report = Scan(db);

        // A move must be matched to the old row; taken as one file gone and one new, it would
        // count 1 and 1.
        Assert.Equal((0, 0), (report.Added, report.Removed));
        var moved = Row(db, "new name.wav");
        Assert.Equal(row.Id, moved.Id);
        Assert.True(moved.Favourite);
        // A row without a hash cannot be joined to the play, so it shows 0 plays and no best,
        // though Bests still finds the play by its hash.
        Assert.Equal(hashed ? 1 : 0, moved.PlayCount);
        Assert.Equal(hashed ? 0.93 : null, moved.BestAccuracy);
        Assert.Equal((1, "solo", 0.93, 40), db.Bests(hash).Single());
    }

    [Fact]
    public void A_song_that_leaves_the_folder_and_comes_back_gets_its_bests_favourite_and_plays_back_once_analysed()
    {
        var path = SongFiles.Wav(Path.Combine(Music, "song.wav"));
        var hash = AnalysisCache.HashFile(path);
        using var db = Open();
        Scan(db);
        var row = Row(db, "song.wav");
        db.StoreAnalysis(row.Id, row.Size, row.ModifiedTicks, SongFacts.Unplayable(hash, "x") with { Problem = null, Bpm = 100 });
        db.SetFavourite(row.Id, true);
        db.RecordPlay(hash, 2, "solo", 0.81, 12, 1000);
        var aside = Path.Combine(root, "song.wav");
        File.Move(path, aside);
        // The scan has to run while the file is away, so that its row is really dropped before the
        // song returns.
        Assert.Equal(1, Scan(db).Removed);

        // Back under another name and with a new time (copied, not moved): found as a new file.
        File.Copy(aside, Path.Combine(Music, "back.wav"));
        Scan(db);
        var back = Row(db, "back.wav");
        // The new row has no hash yet, so nothing ties it to its past. Storing the analysis with
        // the same hash brings back the favourite, the one play, its time of 1000 ticks and the
        // best of 0.81.
        Assert.False(back.Favourite);
        Assert.True(db.StoreAnalysis(back.Id, back.Size, back.ModifiedTicks, SongFacts.Unplayable(hash, "x") with { Problem = null, Bpm = 100 }));

        back = Row(db, "back.wav");
        Assert.Equal((true, 1, 1000L, 0.81), (back.Favourite, back.PlayCount, back.LastPlayedTicks, back.BestAccuracy!.Value));
    }

    [Fact]
    public void An_analysis_of_bytes_that_changed_meanwhile_is_dropped()
    {
        var path = SongFiles.Wav(Path.Combine(Music, "song.wav"));
        using var db = Open();
        Scan(db);
        var row = Row(db, "song.wav");
        SongFiles.Wav(path, 9);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(2));
        // The second scan puts the new size and time in the row, while the variable row still
        // holds the old ones.
        Scan(db);

        // The old size and time no longer match the index, so the result is refused and returns
        // false. Otherwise the new song would carry the tempo of bytes that are gone.
        Assert.False(db.StoreAnalysis(row.Id, row.Size, row.ModifiedTicks, SongFacts.Unplayable("a".PadLeft(64, 'a'), "x") with { Problem = null, Bpm = 90 }));
        Assert.Null(Row(db, "song.wav").Bpm);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    public void A_damaged_index_is_kept_aside_byte_for_byte_with_a_warning_and_built_again(string damage)
    {
        SongFiles.Wav(Path.Combine(Music, "song.wav"));
        // The block closes the index before its file is overwritten below.
        using (var db = Open())
        {
            Scan(db);
        }

        var file = Path.Combine(Data, LibraryDatabase.FileName);
        // The text was never an index, while the first 1500 bytes of a real one begin rightly and
        // then break off.
        var bytes = damage == "text" ? "this is not an index"u8.ToArray() : File.ReadAllBytes(file)[..1500];
        File.WriteAllBytes(file, bytes);
        // SQLite keeps recent writes in the -wal file, with -shm as its index, and leftovers of
        // the good index could hide the damage. File.Delete does nothing if a file is absent.
        File.Delete(file + "-wal");
        File.Delete(file + "-shm");

        using var rebuilt = Open();

        Assert.NotNull(rebuilt.SetAside);
        Assert.Equal(bytes, File.ReadAllBytes(rebuilt.SetAside));
        Assert.StartsWith(file + ".corrupt-", rebuilt.SetAside, StringComparison.Ordinal);
        Assert.Contains(warnings, w => w.Contains("damaged", StringComparison.Ordinal) && w.Contains(Path.GetFileName(rebuilt.SetAside), StringComparison.Ordinal));
        // The new index starts empty and the old rows are not rescued; the next scan adds the song
        // again.
        Assert.Empty(rebuilt.Songs());
        Assert.Equal(1, Scan(rebuilt).Added);
    }

    [Fact]
    public void Two_games_scanning_one_data_folder_at_once_both_finish_and_agree()
    {
        for (var i = 0; i < 60; i++)
        {
            SongFiles.Wav(Path.Combine(Music, $"d{i % 5}", $"song {i}.wav"), 5.5, title: $"Song {i}", seed: i);
        }

        var reports = new ScanReport[2];
        Parallel.For(0, 2, i =>
        {
            // Each thread opens its own database and passes no warning callback, as the shared
            // list is not made for two threads writing at once.
            using var db = LibraryDatabase.Open(Data);
            reports[i] = LibraryScanner.Scan(db, Music, null);
        });

        using var check = Open();
        // The two counts together show that no song was lost and none was listed twice.
        Assert.Equal(60, check.Songs().Select(s => s.Path).Distinct().Count());
        Assert.Equal(60, check.Songs().Count);
        Assert.All(reports, r => Assert.Equal(60, r.Songs));
    }

    [Fact]
    public void Names_that_are_not_utf8_and_paths_near_the_system_limit_are_listed_without_a_crash()
    {
        Directory.CreateDirectory(Music);
        var deep = Music;
        // Each turn adds 201 characters, a separator and 200 letters, so the folder path ends
        // between 3600 and 3800. The file adds 245 more, at most 4045 in all, still under Linux's
        // limit of 4096, and each name stays under 255 bytes.
        while (deep.Length < 3600)
        {
            deep = Path.Combine(deep, new string('d', 200));
        }

        SongFiles.Wav(Path.Combine(deep, new string('s', 240) + ".wav"));
        // The shell makes the name because a .NET string cannot hold the lone byte E9, which is no
        // valid UTF-8. The word copy fills $0, so the two paths arrive as $1 and $2 and need no
        // quoting inside the script.
        SongFiles.Run("bash", ["-c", "cp \"$1\" \"$2\"/$'caf\\xe9 latin1.wav'", "copy", Path.Combine(deep, new string('s', 240) + ".wav"), Music]);

        using var db = Open();
        var report = Scan(db);

        Assert.Equal(2, report.Files);
        Assert.True(Row(db, new string('s', 240) + ".wav").Playable);
        // Looks for the plain ASCII part, as the odd byte does not come back as a known character.
        var odd = db.Songs().Single(s => s.FileName.Contains("latin1", StringComparison.Ordinal));
        Assert.Contains("not UTF-8", odd.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Tempos_found_before_the_library_are_taken_over_for_their_files_and_the_old_beat_files_stay()
    {
        var path = SongFiles.Wav(Path.Combine(Music, "known.wav"), 8);
        SongFiles.Wav(Path.Combine(Music, "other.wav"), 8, seed: 3);
        var hash = AnalysisCache.HashFile(path);
        var cache = new AnalysisCache(LibraryPaths.CacheFolder(Data));
        // Sixteen beats half a second apart, from 0.2 to 7.7, fit the 8 seconds and the 120 BPM
        // stored with them.
        var beats = Enumerable.Range(0, 16).Select(i => 0.2 + (i * 0.5)).ToList();
        cache.Store(hash, "known.wav", new BeatAnalysis(8, 120, 0.2, true, beats));
        // The manual grid differs from the found one in both values, so the row shows which was
        // taken: 121 BPM and 0.25 s, stored as 250 ms, and not 120 and 200.
        cache.SetManual(hash, new ManualGrid(121, 0.25));
        var before = File.ReadAllBytes(cache.PathOf(hash));

        using var db = Open();
        Scan(db);

        var known = Row(db, "known.wav");
        Assert.Equal((hash, 121.0, 250.0), (known.Hash, known.Bpm!.Value, Math.Round(known.OffsetMs!.Value, 6)));
        Assert.Equal(3, known.Stars.Length);
        Assert.Null(known.PreviewSeconds);
        // No beat file exists for this song's hash, so its tempo stays unknown after the scan.
        Assert.Null(Row(db, "other.wav").Bpm);
        Assert.Equal(before, File.ReadAllBytes(cache.PathOf(hash)));
    }

    [Fact]
    public void A_folder_that_cannot_be_read_this_time_keeps_its_songs_and_an_unreadable_music_folder_is_said_so()
    {
        SongFiles.Wav(Path.Combine(Music, "kept", "song.wav"), title: "Kept");
        SongFiles.Wav(Path.Combine(Music, "other.wav"), title: "Other", seed: 2);
        using var db = Open();
        Scan(db);
        var kept = Row(db, "song.wav");
        db.SetFavourite(kept.Id, true);

        // As the walk meets a folder it may not list (its rights changed, a drive gone to sleep): that folder is told.
        LibraryScanner.Walk partial = (folder, skipped, cancel) =>
        {
            skipped(Path.Combine(folder, "kept"), "Permission denied");
            // Walks the real folder but leaves out what lies under kept, so the scan gets one file
            // and one report of a folder it could not enter.
            return [.. FolderWalk.Songs(folder, null, cancel).Where(f => !f.Path.Contains("/kept/", StringComparison.Ordinal))];
        };
        var report = LibraryScanner.Scan(db, Music, null, null, null, partial, default);

        // The walk returned one file, yet the report counts 2: a song under a skipped folder is
        // held to be still there, not removed.
        Assert.Equal((0, 2), (report.Removed, report.Files));
        Assert.True(Row(db, "song.wav").Favourite);
        Assert.Contains(report.Skipped, s => s.Contains("Permission denied", StringComparison.Ordinal));

        // Here the music folder itself is reported and no file returned. Taken as an empty folder
        // it would cost both songs their rows, so the scan must throw and leave the two in place.
        LibraryScanner.Walk none = (folder, skipped, _) =>
        {
            skipped(folder, "Permission denied");
            return [];
        };
        var ex = Assert.Throws<UnauthorizedAccessException>(() => LibraryScanner.Scan(db, Music, null, null, null, none, default));
        Assert.Contains("cannot be read", ex.Message, StringComparison.Ordinal);
        Assert.Equal(2, db.Songs().Count);
    }

    [Fact]
    public void A_missing_music_folder_is_said_so()
    {
        using var db = Open();
        // No song was written, so Music does not exist, and the message must name the path that
        // was looked for.
        var ex = Assert.Throws<DirectoryNotFoundException>(() => Scan(db));
        Assert.Contains(Music, ex.Message, StringComparison.Ordinal);
    }
}
