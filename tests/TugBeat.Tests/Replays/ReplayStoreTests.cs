using TugBeat.Data;

namespace TugBeat.Tests.Replays;

/// <summary>The replays folder keeps the most recent hundred and each battle's best, and reads back what it wrote.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-replay-store-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private static Replay Story(int level, double accuracy, int minute) => new()
    {
        Mode = "story",
        Level = level,
        Accuracy = accuracy,
        Played = Start.AddMinutes(minute),
        Presses = [new ReplayPress(1234.5678901234, 2, false), new ReplayPress(2000, 7, true)],
        Hits = [1234.5678901234, 1234.5678901234],
        Report = "{\"mode\":\"story\"}",
    };

    [Fact]
    public void Pruning_keeps_the_last_hundred_and_every_battles_best_however_old()
    {
        var store = ReplayStore.InDataFolder(root);

        // The oldest two are the bests of levels 1 and 2; a hundred and ten weaker ones follow, level 3's first of them
        // (minute 12) its best, as the earliest of equals.
        store.Save(Story(1, 0.99, 0));
        store.Save(Story(2, 0.95, 1));
        for (var i = 0; i < 110; i++)
        {
            store.Save(Story(1 + (i % 3), 0.5, 10 + i));
        }

        var kept = store.Rows();
        Assert.Equal(ReplayStore.KeepRecent + 3, kept.Count);
        Assert.Contains(kept, r => r.Head!.Level == 1 && r.Head.Accuracy == 0.99);
        Assert.Contains(kept, r => r.Head!.Level == 2 && r.Head.Accuracy == 0.95);
        Assert.Equal(Start.AddMinutes(119), kept[0].When);
        Assert.Equal(Start.AddMinutes(20), kept[ReplayStore.KeepRecent - 1].When);
        Assert.Equal(0.99, store.BestOf("story/1")!.Value.Replay.Accuracy);
        Assert.Equal(Start.AddMinutes(12), store.BestOf("story/3")!.Value.Replay.Played);
        Assert.DoesNotContain(kept, r => r.When == Start.AddMinutes(15));

        // The best is read whole, presses and all; a row holds only what the list shows.
        Assert.Equal(2, store.BestOf("story/1")!.Value.Replay.Presses.Count);
        Assert.All(kept, r => Assert.Empty(r.Head!.Presses));
    }

    [Fact]
    public void Pruning_counts_the_files_put_in_or_taken_out_of_the_folder_between_battles()
    {
        var store = ReplayStore.InDataFolder(root);
        for (var i = 0; i < ReplayStore.KeepRecent; i++)
        {
            store.Save(Story(1, 0.5, 10 + i));
        }

        // A friend's replay copied in between two battles takes a place among the hundred: minute 11 goes (minute 10
        // stays as level 1's best, the earliest of equals).
        var friend = Path.Combine(store.Folder, "from-a-friend" + ReplayStore.Extension);
        File.WriteAllText(friend, ReplayFile.Write(Story(2, 0.4, 500)));
        store.Save(Story(1, 0.5, 501));
        var kept = store.Rows();
        Assert.Equal(ReplayStore.KeepRecent + 1, kept.Count);
        Assert.Contains(kept, r => r.Path == friend);
        Assert.DoesNotContain(kept, r => r.When == Start.AddMinutes(11));

        // One removed by hand frees its place: the next battle then costs no other replay its place.
        var removed = kept.Single(r => r.When == Start.AddMinutes(60)).Path;
        File.Delete(removed);
        store.Save(Story(1, 0.5, 502));
        kept = store.Rows();
        Assert.Equal(ReplayStore.KeepRecent + 1, kept.Count);
        Assert.Contains(kept, r => r.When == Start.AddMinutes(12));
        Assert.DoesNotContain(kept, r => r.Path == removed);
        Assert.Equal(kept.Count, Directory.GetFiles(store.Folder, "*" + ReplayStore.Extension).Length);
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written_and_names_no_folder()
    {
        var replay = Story(4, 0.75, 3) with { Mode = "song", Song = "a song.flac", SongHash = "abc123", Bpm = 128.25, OffsetMs = 12.5, AudioOffsetMs = -30, ArrowsOnBeat = true, Seed = -5, Draws = 123456789012, Ghost = [0.1, 99999.25] };
        var path = ReplayStore.InDataFolder(root).Save(replay);

        var back = ReplayFile.Load(path);
        Assert.Equal(replay.Presses, back.Presses);
        Assert.Equal(replay.Hits, back.Hits);
        Assert.Equal(replay.Ghost, back.Ghost);
        Assert.Equal(replay with { Presses = back.Presses, Hits = back.Hits, Ghost = back.Ghost }, back);
        Assert.DoesNotContain(root, File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Theory]
    [InlineData("", "not a TugBeat replay")]
    [InlineData("TUGBEAT-REPLAY x 00\n{}", "format number")]
    [InlineData("TUGBEAT-REPLAY 1 00\n{}", "do not match its check")]
    public void Text_that_is_not_a_whole_replay_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Contains(reason, Assert.Throws<ReplayException>(() => ReplayFile.Read(text)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"mode\":\"story\"", "\"mode\":\"dance\"", "not one of this game's")]
    [InlineData("[2000,7,1]", "[2000,9,1]", "lane 9")]
    [InlineData(",\"seed\":0", "", "damaged")]
    public void A_whole_file_with_a_value_the_game_cannot_play_is_refused(string from, string to, string reason)
    {
        var body = ReplayFile.Write(Story(1, 0.5, 0)).Split('\n', 2)[1].Replace(from, to, StringComparison.Ordinal);
        var check = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)));
        var text = $"{ReplayFile.Magic} {ReplayFile.Format} {check}\n{body}";
        Assert.Contains(reason, Assert.Throws<ReplayException>(() => ReplayFile.Read(text)).Message, StringComparison.Ordinal);
    }

    /// <summary>What a list shows of each row: its file, its head whole, or its reason.</summary>
    private static List<(string Path, string? Head, string? Problem)> Seen(List<ReplayRow> rows) =>
        [.. rows.Select(r => (r.Path, r.Head is { } h ? ReplayFile.Head(h) : null, r.Problem))];

    [Fact]
    public void Every_file_is_one_row_newest_first_and_one_that_cannot_be_played_says_why()
    {
        var store = ReplayStore.InDataFolder(root);
        var good = store.Save(Story(2, 0.8, 5));
        var older = store.Save(Story(1, 0.6, 1));
        var text = File.ReadAllText(good);
        var damaged = Path.Combine(store.Folder, "damaged" + ReplayStore.Extension);
        File.WriteAllText(damaged, text.Replace("\"accuracy\":0.8", "\"accuracy\":1", StringComparison.Ordinal));
        var newer = Path.Combine(store.Folder, "newer" + ReplayStore.Extension);
        File.WriteAllText(newer, text.Replace(ReplayFile.Magic + " 1 ", ReplayFile.Magic + " 9 ", StringComparison.Ordinal));
        var foreign = Path.Combine(store.Folder, "notes" + ReplayStore.Extension);
        File.WriteAllText(foreign, "my own notes");

        // Files that cannot be read go by their own time: here, after the battles of 2026.
        var rows = store.Rows();
        Assert.Equal(5, rows.Count);
        Assert.Equal([good, older], rows.Where(r => r.Head != null).Select(r => r.Path));
        Assert.Equal(2, rows[^2].Head!.Level);
        var reasons = rows.Where(r => r.Problem != null).ToDictionary(r => r.FileName, r => r.Problem!);
        Assert.Contains("do not match its check", reasons["damaged.replay"], StringComparison.Ordinal);
        Assert.Contains("newer TugBeat", reasons["newer.replay"], StringComparison.Ordinal);
        Assert.Contains("not a TugBeat replay", reasons["notes.replay"], StringComparison.Ordinal);

        // Read again through the index, the rows are the same; a file it cannot play is left in the folder.
        Assert.Equal(Seen(rows), Seen(store.Rows()));
        store.Prune();
        Assert.True(File.Exists(damaged) && File.Exists(newer) && File.Exists(foreign));
    }

    [Fact]
    public void The_index_reads_only_files_new_or_changed_since_and_drops_those_gone()
    {
        var store = ReplayStore.InDataFolder(root);
        var a = store.Save(Story(1, 0.5, 1));
        var b = store.Save(Story(2, 0.5, 2));
        Assert.Equal(2, store.Rows().Count);
        Assert.True(File.Exists(Path.Combine(store.Folder, "index")));

        // The same size and time: the index's row stands, so the file itself was not read again.
        var time = File.GetLastWriteTimeUtc(a);
        File.WriteAllText(a, File.ReadAllText(a).Replace("\"level\":1", "\"level\":7", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(a, time);
        Assert.Equal(1, store.Rows().Single(r => r.Path == a).Head!.Level);

        // Changed since (another time), it is read again, and found spoilt; a file removed leaves the list.
        File.SetLastWriteTimeUtc(a, time.AddSeconds(5));
        File.Delete(b);
        var row = Assert.Single(store.Rows());
        Assert.Equal(a, row.Path);
        Assert.Null(row.Head);
        Assert.Contains("do not match its check", row.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("garbage\n{not json")]
    [InlineData("TUGBEAT-REPLAY-INDEX 1 1 1\n{\"file\":\"x\"}\n\u0000\u0001")]
    [InlineData("TUGBEAT-REPLAY-INDEX 1 0 0\n")]
    public void An_index_spoilt_or_of_other_rules_is_built_anew_from_the_files(string index)
    {
        var store = ReplayStore.InDataFolder(root);
        store.Save(Story(3, 0.7, 1));
        var rows = store.Rows();
        File.WriteAllText(Path.Combine(store.Folder, "index"), index);

        Assert.Equal(Seen(rows), Seen(store.Rows()));
        Assert.Equal(Seen(rows), Seen(store.Rows()));
    }

    [Theory]
    [InlineData("../preferences.json")]
    [InlineData("elsewhere.txt")]
    public void Delete_removes_only_a_replay_of_its_own_folder(string name)
    {
        var store = ReplayStore.InDataFolder(root);
        var kept = store.Save(Story(1, 0.5, 1));
        var other = Path.GetFullPath(Path.Combine(store.Folder, name));
        File.WriteAllText(other, "keep me");

        Assert.Throws<ArgumentException>(() => store.Delete(other));
        Assert.True(File.Exists(other));
        Assert.True(store.Delete(kept));
        Assert.False(store.Delete(kept));
        Assert.Empty(store.Rows());
    }
}
