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

        var kept = store.List();
        Assert.Equal(ReplayStore.KeepRecent + 3, kept.Count);
        Assert.Contains(kept, r => r.Replay.Level == 1 && r.Replay.Accuracy == 0.99);
        Assert.Contains(kept, r => r.Replay.Level == 2 && r.Replay.Accuracy == 0.95);
        Assert.Equal(Start.AddMinutes(119), kept[0].Replay.Played);
        Assert.Equal(Start.AddMinutes(20), kept[ReplayStore.KeepRecent - 1].Replay.Played);
        Assert.Equal(0.99, store.BestOf("story/1")!.Value.Replay.Accuracy);
        Assert.Equal(Start.AddMinutes(12), store.BestOf("story/3")!.Value.Replay.Played);
        Assert.DoesNotContain(kept, r => r.Replay.Played == Start.AddMinutes(15));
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
        var kept = store.List();
        Assert.Equal(ReplayStore.KeepRecent + 1, kept.Count);
        Assert.Contains(kept, r => r.Path == friend);
        Assert.DoesNotContain(kept, r => r.Replay.Played == Start.AddMinutes(11));

        // One removed by hand frees its place: the next battle then costs no other replay its place.
        var removed = kept.Single(r => r.Replay.Played == Start.AddMinutes(60)).Path;
        File.Delete(removed);
        store.Save(Story(1, 0.5, 502));
        kept = store.List();
        Assert.Equal(ReplayStore.KeepRecent + 1, kept.Count);
        Assert.Contains(kept, r => r.Replay.Played == Start.AddMinutes(12));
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
}
