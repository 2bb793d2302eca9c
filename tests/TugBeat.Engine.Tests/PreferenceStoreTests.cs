/*
 * Tests a key-value store kept in a JSON file, mostly by saving with one store and reading with
 * another opened on the same path. A save goes through a .tmp file and keeps the version before it
 * as .bak, and the tests put damaged files or a blocking directory at those names to see what
 * survives. Two tests let a world do the saving at the end of its frames, and the last ones check
 * which path is chosen for a given system, environment and data directory.
 */
namespace TugBeat.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The tests reach the side files by appending .tmp, .bak or .bak.tmp to this path.
    /// </summary>
    private string FilePath => folder.PathOf("tugbeat/preferences.json");

    /// <summary>
    /// A new instance per call, so a value read from it has come from disk and not from an earlier
    /// store's memory.
    /// </summary>
    private PreferenceStore Open() => new(FilePath);

    [Fact]
    public void Values_survive_a_reopen()
    {
        var store = Open();
        store.SetInt("CountStart", 3);
        // Quotes, backslashes and non-ASCII letters must come through the JSON escaping unchanged.
        store.SetString("Data", "{\"level\":2,\"name\":\"Ünï \\\"q\\\"\"}");
        // This key is saved by the first flush and deleted before the second, so its absence after
        // reopening shows that a deletion is written too.
        store.SetInt("Gone", 1);
        store.Flush();
        store.DeleteKey("Gone");
        store.Flush();

        var again = Open();

        Assert.Equal(3, again.GetInt("CountStart"));
        Assert.Equal("{\"level\":2,\"name\":\"Ünï \\\"q\\\"\"}", again.GetString("Data"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(-1, again.GetInt("Missing", -1));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_world_writes_a_change_by_the_end_of_its_frame()
    {
        using var host = new HeadlessHost(preferencesPath: FilePath);
        var probe = new LifeProbe { OnTick = p => p.World.Preferences.SetInt("CountStart", p.Ticks) };
        host.Spawn("Writer", probe);

        host.Step();

        // Read while the host is still open, so the value cannot come from a save made on closing.
        // The probe sets its tick count, hence 1 after the first frame and 2 after the second.
        Assert.Equal(1, Open().GetInt("CountStart"));
        host.Step();
        Assert.Equal(2, Open().GetInt("CountStart"));
    }

    [Fact]
    public void Temp_files_left_by_a_crash_are_removed_at_start_and_never_read()
    {
        var store = Open();
        store.SetInt("CountStart", 5);
        store.Flush();
        // Both leftovers are cut-off JSON with numbers of their own, so reading 99 or 98 would
        // show which one had been used.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"CountStart\":99");
        File.WriteAllText(FilePath + ".bak.tmp", "{\"ints\":{\"CountStart\":98");

        var again = Open();
        Assert.Equal(5, again.GetInt("CountStart"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.False(File.Exists(FilePath + ".bak.tmp"));
        // Leftover temp files are ordinary cleanup and not damage to report.
        Assert.Empty(again.Warnings);

        again.SetInt("CountStart", 6);
        again.Flush();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(6, Open().GetInt("CountStart"));
    }

    /// <summary>
    /// The first argument only labels the case when an assertion fails. The last case is valid JSON
    /// of the wrong kind, so parsing without an error is not enough for a file to be accepted.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"ints\":{\"CountStart\":")]
    [InlineData("empty", "")]
    [InlineData("not json", "\u0000\u0000garbage")]
    [InlineData("wrong shape", "[1,2,3]")]
    public void A_damaged_file_falls_back_to_the_previous_version(string why, string damage)
    {
        var store = Open();
        store.SetInt("CountStart", 1);
        store.Flush();
        // The second save pushes the first version into the backup, so recovery must give 1 and
        // not the lost 2.
        store.SetInt("CountStart", 2);
        store.Flush();
        File.WriteAllText(FilePath, damage);

        var recovered = Open();
        Assert.True(recovered.GetInt("CountStart") == 1, why);

        // The damaged file must not become the backup when the recovered store saves.
        recovered.SetInt("CountStart", 3);
        recovered.Flush();
        Assert.Equal(3, Open().GetInt("CountStart"));
        File.WriteAllText(FilePath, damage);
        // The backup still holds 1 after 3 was saved. Had the damaged file been moved into the
        // backup by that save, both files would now be unreadable and the value would be gone.
        Assert.True(Open().GetInt("CountStart") == 1, why);
    }

    [Fact]
    public void Each_save_keeps_the_version_before_it_as_the_backup()
    {
        var store = Open();
        store.SetString("Data", "first");
        store.Flush();
        store.SetString("Data", "second");
        store.Flush();

        Assert.Equal("second", new PreferenceStore(FilePath).GetString("Data"));
        // Copied to a name of its own so that a store can open it as its main file, away from the
        // newer version.
        File.Copy(FilePath + ".bak", folder.PathOf("backup.json"));
        Assert.Equal("first", new PreferenceStore(folder.PathOf("backup.json")).GetString("Data"));
    }

    [Fact]
    public void Both_files_damaged_starts_empty_instead_of_failing()
    {
        // No store has saved here yet, so the test makes the directory before planting the two
        // broken files.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{");
        File.WriteAllText(FilePath + ".bak", "}");

        var store = Open();

        Assert.False(store.HasKey("Data"));
        // Starting empty must not leave the store stuck: it can still save over the damaged files.
        store.SetString("Data", "fresh");
        store.Flush();
        Assert.Equal("fresh", Open().GetString("Data"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_saved_file_whole_and_the_change_pending()
    {
        var store = Open();
        store.SetInt("CountStart", 1);
        store.Flush();
        var saved = File.ReadAllText(FilePath);

        // A directory where the temp file goes makes the write fail before anything is renamed.
        Directory.CreateDirectory(FilePath + ".tmp");
        store.SetInt("CountStart", 2);
        // Accepts any exception type, since the test is about what is left behind and not about
        // how the write fails.
        Assert.ThrowsAny<Exception>(() => store.Flush());

        Assert.Equal(saved, File.ReadAllText(FilePath));
        // The change stays pending, so the flush after the obstacle is removed writes 2 without it
        // being set again.
        Assert.True(store.IsDirty);

        Directory.Delete(FilePath + ".tmp");
        store.Flush();
        Assert.Equal(2, Open().GetInt("CountStart"));
    }

    [Fact]
    public void A_failed_save_at_frame_end_is_a_warning_and_the_game_goes_on()
    {
        using var host = new HeadlessHost(preferencesPath: FilePath);
        host.World.Preferences.SetInt("CountStart", 1);
        // Puts 1 on disk first, so there is a good file for the failing save to leave alone.
        host.Step();
        Directory.CreateDirectory(FilePath + ".tmp");
        host.World.Preferences.SetInt("CountStart", 2);

        // The failure must not escape the step. It shows up as a log warning and in
        // PreferencesFailing, while Errors stays empty.
        host.Step();
        Assert.Contains(host.World.Log.Warnings, e => e.StartsWith("could not save preferences", StringComparison.Ordinal));
        Assert.Empty(host.World.Errors);
        Assert.True(host.World.PreferencesFailing);
        Assert.Equal(1, Open().GetInt("CountStart"));

        Directory.Delete(FilePath + ".tmp");
        // The retry waits for time to pass, so the host runs just beyond the first delay. Nothing
        // is set again: the pending 2 is what gets saved.
        host.StepSeconds(PreferenceSaver.FirstRetrySeconds + 0.1);
        Assert.Equal(2, Open().GetInt("CountStart"));
        Assert.False(host.World.PreferencesFailing);
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_at_a_time()
    {
        var store = Open();
        store.SetInt("Key", 4);
        // Setting a string under the same key drops the int, so GetInt later answers its default
        // of 0 and not the old 4.
        store.SetString("Key", "four");
        store.Flush();

        var again = Open();
        Assert.Equal("four", again.GetString("Key"));
        Assert.Equal(0, again.GetInt("Key"));
    }

    [Fact]
    public void Reload_drops_unsaved_changes()
    {
        var store = Open();
        store.SetInt("CountStart", 1);
        store.Flush();
        store.SetInt("CountStart", 9);

        // The 9 was never flushed, so reading the file again brings back 1 and leaves nothing to
        // save.
        store.Reload();

        Assert.Equal(1, store.GetInt("CountStart"));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// A given data directory wins over the config folder and gets no subfolder of its own: the
    /// file lies directly in it.
    /// </summary>
    [Theory]
    [InlineData("/home/p/.cfg", null, "/home/p/.cfg/tugbeat/preferences.json")]
    [InlineData("/home/p/.cfg", "/srv/data", "/srv/data/preferences.json")]
    public void The_file_lives_under_the_config_folder_or_the_data_dir(string xdg, string? dataDir, string expected)
    {
        // The variable belongs to the whole process, so the old value is put back in finally even
        // when the assertion throws.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Assert.Equal(expected, PreferenceStore.DefaultPath(dataDir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    /// <summary>
    /// On Linux an unset, an empty and a relative XDG_CONFIG_HOME all lead to .config under the
    /// home folder, while Windows and macOS ignore the variable. Windows uses APPDATA when present
    /// and otherwise builds the same folder from the home path.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "/home/p", "XDG_CONFIG_HOME=/home/p/.cfg", null, "/home/p/.cfg/tugbeat/preferences.json")]
    [InlineData(HostSystem.Linux, "/home/p", "", null, "/home/p/.config/tugbeat/preferences.json")]
    [InlineData(HostSystem.Linux, "/home/p", "XDG_CONFIG_HOME=", null, "/home/p/.config/tugbeat/preferences.json")]
    [InlineData(HostSystem.Linux, "/home/p", "XDG_CONFIG_HOME=cfg", null, "/home/p/.config/tugbeat/preferences.json")]
    [InlineData(HostSystem.Linux, "/home/p", "XDG_CONFIG_HOME=/home/p/.cfg", "/srv/data", "/srv/data/preferences.json")]
    [InlineData(HostSystem.Windows, @"C:\Users\p", @"APPDATA=C:\Users\p\AppData\Roaming", null, @"C:\Users\p\AppData\Roaming\TugBeat\preferences.json")]
    [InlineData(HostSystem.Windows, @"C:\Users\p", @"APPDATA=D:\Profiles\p", null, @"D:\Profiles\p\TugBeat\preferences.json")]
    [InlineData(HostSystem.Windows, @"C:\Users\p", "", null, @"C:\Users\p\AppData\Roaming\TugBeat\preferences.json")]
    [InlineData(HostSystem.Windows, @"C:\Users\p", "XDG_CONFIG_HOME=/x", null, @"C:\Users\p\AppData\Roaming\TugBeat\preferences.json")]
    [InlineData(HostSystem.MacOS, "/Users/p", "", null, "/Users/p/Library/Application Support/TugBeat/preferences.json")]
    [InlineData(HostSystem.MacOS, "/Users/p", "XDG_CONFIG_HOME=/Users/p/.config", null, "/Users/p/Library/Application Support/TugBeat/preferences.json")]
    [InlineData(HostSystem.MacOS, "/Users/p/", "", "/srv/data", "/srv/data/preferences.json")]
    public void Each_system_keeps_the_file_in_its_own_settings_folder_unless_a_data_dir_is_given(
        HostSystem system, string home, string variables, string? dataDir, string expected)
    {
        // Variables come as NAME=value pairs parted by semicolons. Splitting at the first equals
        // sign only makes "XDG_CONFIG_HOME=" a variable with an empty value, which is a different
        // case from the empty row that defines none.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        // System, home and variables all come from the row, so unlike the test above this one
        // leaves the process environment alone. A missing name looks up as null.
        var folders = new UserFolders(system, home, name => env.GetValueOrDefault(name));

        Assert.Equal(expected, PreferenceStore.DefaultPath(dataDir, folders));
    }
}
