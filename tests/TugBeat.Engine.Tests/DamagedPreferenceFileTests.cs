/*
 * Damages the preference file or its backup in many ways, then opens a new PreferenceStore on it
 * and checks the values, the warnings and the files left on disk. Most tests begin with SaveTwice,
 * which leaves CountStart 2 and "second" in the file and 1 and "first" in the backup, so the value
 * read tells which of the two it came from. Loading happens in the store's constructor, so the
 * damage has to be in place before the store is made. A later save and another new store then show
 * what really reached the disk.
 */
using System.Text;

namespace TugBeat.Engine.Tests;

/// <summary>What a player keeps when the preference file on disk is damaged: its exact bytes aside, the backup, a warning.</summary>
public sealed class DamagedPreferenceFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => folder.PathOf("tugbeat/preferences.json");

    /// <summary>
    /// Looks beside the file for its name plus ".corrupt-". Copies of the backup have ".bak" before
    /// that part, so they are not counted as copies of the main file. The folder must exist, or the
    /// listing throws.
    /// </summary>
    private string[] CorruptCopies(string of) =>
        Directory.GetFiles(Path.GetDirectoryName(of)!, Path.GetFileName(of) + ".corrupt-*");

    /// <summary>Two saves, so the file holds the second and the backup the first; returns the file's bytes.</summary>
    private byte[] SaveTwice()
    {
        // The two saves must come from separate flushes: it is the second that turns the first
        // one's content into the backup.
        var store = new PreferenceStore(FilePath);
        store.SetInt("CountStart", 1);
        store.SetString("Data", "first");
        store.Flush();
        store.SetInt("CountStart", 2);
        store.SetString("Data", "second");
        store.Flush();
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>
    /// Only the "cut" kinds use the good bytes. The garbage is computed, so it is the same on every
    /// run (13, 110, 207, 48 and so on). In the bad UTF-8 case, 0xC3 needs a continuation byte and
    /// 0x28 is not one, while the JSON around it is whole. The oversized file is valid JSON too:
    /// its text alone has MaxFileBytes letters, and the 21 bytes around it take it over the limit.
    /// </summary>
    private static byte[] Damage(string kind, byte[] good) => kind switch
    {
        "cut after 1 byte" => good[..1],
        "cut after 10 bytes" => good[..10],
        "cut in half" => good[..(good.Length / 2)],
        "cut before the last byte" => good[..^1],
        "empty" => [],
        "garbage" => [.. Enumerable.Range(0, 64).Select(i => (byte)((i * 97) + 13))],
        "zero bytes" => new byte[4096],
        "bad UTF-8 in a text" => [.. "{\"texts\":{\"Data\":\""u8, 0xC3, 0x28, .. "\"}}"u8],
        "a list" => "[1,2,3]"u8.ToArray(),
        "null" => "null"u8.ToArray(),
        "a section that is a list" => "{\"ints\":[1],\"texts\":{}}"u8.ToArray(),
        "over 16 MB" => Encoding.UTF8.GetBytes("{\"texts\":{\"Data\":\"" + new string('a', (int)PreferenceStore.MaxFileBytes) + "\"}}"),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string, bool> Damages()
    {
        // Each kind runs with and without a backup, 24 cases in all. A name here must match an arm
        // of Damage, or its case throws.
        var data = new TheoryData<string, bool>();
        string[] kinds =
        [
            "cut after 1 byte", "cut after 10 bytes", "cut in half", "cut before the last byte", "empty", "garbage",
            "zero bytes", "bad UTF-8 in a text", "a list", "null", "a section that is a list", "over 16 MB",
        ];
        foreach (var kind in kinds)
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_byte_for_byte_and_never_reset_silently(string kind, bool withBackup)
    {
        var damage = Damage(kind, SaveTwice());
        // Read before the backup may be deleted, to compare with after the later save.
        var goodBackup = File.ReadAllBytes(FilePath + ".bak");
        if (!withBackup)
        {
            File.Delete(FilePath + ".bak");
        }

        File.WriteAllBytes(FilePath, damage);

        var store = new PreferenceStore(FilePath);

        var copy = Assert.Single(CorruptCopies(FilePath));
        Assert.Equal(damage, File.ReadAllBytes(copy));
        Assert.False(File.Exists(FilePath), "the damaged file stays under its own name");
        // The first warning names the file and its copy, the second says what the player starts
        // with.
        Assert.Equal(2, store.Warnings.Count);
        Assert.Contains(FilePath, store.Warnings[0], StringComparison.Ordinal);
        Assert.Contains(copy, store.Warnings[0], StringComparison.Ordinal);
        // The backup is one save behind, so the older pair comes back and not the 2 and "second"
        // that were damaged.
        if (withBackup)
        {
            Assert.Equal((1, "first"), (store.GetInt("CountStart"), store.GetString("Data")));
            Assert.Contains("restored from the backup", store.Warnings[1], StringComparison.Ordinal);
        }
        else
        {
            Assert.False(store.HasKey("Data"));
            Assert.Contains("starting with empty preferences", store.Warnings[1], StringComparison.Ordinal);
        }

        // The next save writes a fresh file and touches neither the copy nor the good backup.
        store.SetInt("CountStart", 3);
        store.Flush();
        // A new store reads from disk, so this shows the value was written and not just held in
        // memory.
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("CountStart"));
        Assert.Equal(damage, File.ReadAllBytes(copy));
        // The damaged file was moved away, so this save has no earlier good file to turn into a
        // backup: a missing backup stays missing and a good one keeps its bytes.
        Assert.Equal(withBackup, File.Exists(FilePath + ".bak"));
        if (withBackup)
        {
            Assert.Equal(goodBackup, File.ReadAllBytes(FilePath + ".bak"));
        }
    }

    /// <summary>
    /// Each bad value is put into the JSON as it stands, and the last argument is how the warning
    /// must describe it. 3000000000 is a whole number but above int.MaxValue, 2147483647, so it
    /// counts as wrong as well.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "CountStart", "\"abc\"")]
    [InlineData("1.5", "CountStart", "1.5")]
    [InlineData("3000000000", "CountStart", "3000000000")]
    [InlineData("null", "CountStart", "null")]
    [InlineData("[2]", "CountStart", "a list")]
    public void A_value_of_the_wrong_type_loses_only_its_key(string badValue, string key, string described)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var text = $"{{\"ints\":{{\"{key}\":{badValue},\"Other\":7}},\"texts\":{{\"Data\":\"kept\",\"Name\":5}}}}";
        File.WriteAllText(FilePath, text);

        var store = new PreferenceStore(FilePath);

        Assert.Equal((7, "kept"), (store.GetInt("Other"), store.GetString("Data")));
        Assert.False(store.HasKey(key));
        Assert.False(store.HasKey("Name"));
        // One warning for each bad key: the tested one among the ints, and "Name", which holds a
        // number among the texts in every case.
        Assert.Equal(2, store.Warnings.Count);
        Assert.Contains($"\"{key}\" holds {described}, not a whole number", store.Warnings[0], StringComparison.Ordinal);
        Assert.Contains("\"Name\" holds 5, not a text", store.Warnings[1], StringComparison.Ordinal);

        // The file as it was is copied aside before a save replaces it, and the good values survive the save.
        var copy = Assert.Single(CorruptCopies(FilePath));
        Assert.Equal(text, File.ReadAllText(copy));
        Assert.Contains(copy, store.Warnings[0], StringComparison.Ordinal);
        // This flush comes before any value is set and the next one after a change. The good
        // values must outlast both, and the last store must load without a warning, so the bad
        // entries are gone from the file.
        store.Flush();
        store.SetInt("CountStart", 1);
        store.Flush();
        var again = new PreferenceStore(FilePath);
        Assert.Equal((7, "kept", 1), (again.GetInt("Other"), again.GetString("Data"), again.GetInt("CountStart")));
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void A_key_of_the_wrong_type_takes_the_backups_value_when_it_has_one()
    {
        SaveTwice();
        File.WriteAllText(FilePath, "{\"ints\":{\"CountStart\":\"abc\"},\"texts\":{\"Data\":\"second\"}}");

        var store = new PreferenceStore(FilePath);

        // The repair goes key by key: CountStart comes from the backup, while Data keeps the newer
        // "second" from the main file.
        Assert.Equal((1, "second"), (store.GetInt("CountStart"), store.GetString("Data")));
        Assert.Contains("the backup's value is used", Assert.Single(store.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_the_backup_used_and_saves_refused_with_a_clear_reason()
    {
        SaveTwice();
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        // A file inside shows at the end that the folder was neither moved nor emptied.
        File.WriteAllText(Path.Combine(FilePath, "note.txt"), "mine");

        var store = new PreferenceStore(FilePath);

        Assert.Equal(1, store.GetInt("CountStart"));
        Assert.Contains("is a folder, not a file", store.Warnings[0], StringComparison.Ordinal);
        Assert.Contains("restored from the backup", store.Warnings[1], StringComparison.Ordinal);
        store.SetInt("CountStart", 2);
        var ex = Assert.Throws<IOException>(store.Flush);
        Assert.Contains("is a folder, not a file", ex.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(FilePath, "note.txt")));
        // After the refused save the change still counts as unsaved, so a later flush can try
        // again.
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_folder_in_the_backups_place_does_not_stop_the_saves()
    {
        SaveTwice();
        File.Delete(FilePath + ".bak");
        Directory.CreateDirectory(FilePath + ".bak");

        var store = new PreferenceStore(FilePath);
        store.SetInt("CountStart", 3);
        store.Flush();
        store.SetInt("CountStart", 4);
        store.Flush();
        // Two saves and a reload each meet the folder again, giving the warning several chances to
        // repeat.
        store.Reload();

        Assert.Equal(4, new PreferenceStore(FilePath).GetInt("CountStart"));
        Assert.True(Directory.Exists(FilePath + ".bak"));

        // Said once, however many saves and reads pass it by.
        var warning = Assert.Single(store.Warnings);
        Assert.Contains(FilePath + ".bak\" is a folder", warning, StringComparison.Ordinal);
        Assert.Contains("without a backup", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_files_damaged_keeps_both_aside_and_says_it_starts_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The two files hold different text, so the checks below can tell whose copy is whose.
        File.WriteAllText(FilePath, "{");
        File.WriteAllText(FilePath + ".bak", "}");

        var store = new PreferenceStore(FilePath);

        Assert.Equal("{", File.ReadAllText(Assert.Single(CorruptCopies(FilePath))));
        Assert.Equal("}", File.ReadAllText(Assert.Single(CorruptCopies(FilePath + ".bak"))));
        Assert.Contains("too", store.Warnings[1], StringComparison.Ordinal);
        Assert.Contains("starting with empty preferences", store.Warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_not_overwritten_until_it_is()
    {
        // Disposed when the method ends, before the class disposes the folder around it, so a
        // mount is gone by then.
        using var faulty = FaultyFolder.Under(folder);
        var file = Path.Combine(faulty.Path, "preferences.json");
        var good = new PreferenceStore(file);
        good.SetInt("CountStart", 1);
        good.Flush();
        good.SetInt("CountStart", 2);
        good.Flush();
        File.WriteAllText(file, "{\"ints\":{\"Count");
        // Must come after the file is damaged, as the fault would stop that write too.
        faulty.MakeReadOnly(file);

        var store = new PreferenceStore(file);
        Assert.Equal(1, store.GetInt("CountStart"));
        store.SetInt("CountStart", 5);
        Assert.ThrowsAny<IOException>(store.Flush);
        // How the fault is made depends on the machine. Where only the temporary save file is
        // blocked, the damaged file can still be moved aside; otherwise it stays in place. Either
        // way its bytes must be there.
        Assert.Equal("{\"ints\":{\"Count", File.ReadAllText(CorruptCopies(file).SingleOrDefault() ?? file));

        // The same store flushes again without a new SetInt, so the 5 must have been kept through
        // the failed save.
        faulty.Heal();
        store.Flush();

        Assert.Equal("{\"ints\":{\"Count", File.ReadAllText(Assert.Single(CorruptCopies(file))));
        Assert.Equal(5, new PreferenceStore(file).GetInt("CountStart"));
    }
}
