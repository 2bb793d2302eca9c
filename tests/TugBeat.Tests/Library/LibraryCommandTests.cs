/*
 * Runs the --library commands by their argument lists and checks exit code, standard output and
 * standard error. Run calls Program.Launch inside the test process, while the test of two games at
 * once starts real processes through GameProcess. One command hands its result to the next through
 * the data folder: scan fills the index there, and a later list with the same --data-dir reads it.
 * xUnit makes a new instance for each test, so no two tests share a root, and Dispose deletes it.
 */
using System.Text.Json;
using TugBeat.Library;

namespace TugBeat.Tests.Library;

/// <summary>--library scan and --library list as a player or a script runs them.</summary>
public sealed class LibraryCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tugbeat-library-cli-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A path and no more: a test that puts a file in here before the first command must create the
    /// folder itself.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    private string Music => Path.Combine(root, "music");

    /// <summary>
    /// The callback is where Launch would start the game. It throws, so a command that falls
    /// through to it opens no window and cannot pass for a success.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Launch(args, output, error, _ => throw new InvalidOperationException("the game should not start"));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_scan_prints_one_line_of_what_it_did_and_the_list_prints_each_song_searched_sorted_and_cut()
    {
        SongFiles.Wav(Path.Combine(Music, "b.wav"), 6, "Bravo", "Zed");
        SongFiles.Wav(Path.Combine(Music, "sub", "a.wav"), 7, "Alpha", "Ann", seed: 2);
        File.WriteAllText(Path.Combine(Music, "x.mp3"), "noise");

        var (code, output, error) = Run("--data-dir", Data, "--library", "scan", "--music", Music);

        Assert.True(code == 0, error);
        // Three files are two songs and one unplayable, and the unplayable one counts as added
        // too, hence 3 added. The time taken varies, so it is held to no more than not being
        // negative.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using (var scan = JsonDocument.Parse(line))
        {
            var r = scan.RootElement;
            Assert.Equal((3, 2, 1, 3, 0, 0), (r.GetProperty("files").GetInt32(), r.GetProperty("songs").GetInt32(), r.GetProperty("unplayable").GetInt32(),
                r.GetProperty("added").GetInt32(), r.GetProperty("changed").GetInt32(), r.GetProperty("removed").GetInt32()));
            Assert.True(r.GetProperty("seconds").GetDouble() >= 0);
        }

        (code, output, _) = Run("--data-dir", Data, "--library", "list", "--sort", "artist");
        Assert.Equal(0, code);
        // Each line is a JSON object of its own, so the output is split before it is parsed.
        // Sorted by artist, Ann's Alpha comes before Zed's Bravo, and the noise file without tags
        // comes last.
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["Alpha", "Bravo", "x"], rows.Select(r => r.GetProperty("title").GetString()));
        Assert.Equal(Path.Combine(Music, "sub", "a.wav"), rows[0].GetProperty("path").GetString());
        Assert.Equal(JsonValueKind.Null, rows[0].GetProperty("bpm").ValueKind);
        Assert.False(rows[2].GetProperty("playable").GetBoolean());
        Assert.Contains("not a WAV", rows[2].GetProperty("problem").GetString(), StringComparison.Ordinal);

        (code, output, _) = Run("--data-dir", Data, "--library", "list", "--search", "ZED", "--limit", "1");
        // ZED finds the artist Zed, so the search covers artists and ignores case. Parsing the
        // whole output as one document also shows that one row came back, as a second object after
        // the first would throw.
        Assert.Equal("Bravo", JsonDocument.Parse(output).RootElement.GetProperty("title").GetString());
    }

    [Fact]
    public void The_scan_takes_the_settings_music_folder_when_none_is_named()
    {
        SongFiles.Wav(Path.Combine(Music, "song.wav"));
        Directory.CreateDirectory(Data);
        // Serialize escapes the path, which matters where it holds backslashes.
        File.WriteAllText(Path.Combine(Data, "settings.json"), JsonSerializer.Serialize(new { musicFolder = Music }));

        var (code, output, error) = Run("--data-dir", Data, "--library", "scan");

        Assert.True(code == 0, error);
        Assert.Contains("\"songs\":1", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--library scan --music /nowhere/at/all", "tugbeat: the music folder /nowhere/at/all does not exist")]
    [InlineData("--library list --sort loudness", "--sort")]
    [InlineData("--library list --limit 0", "--limit wants a whole number of songs from 1")]
    [InlineData("--library list --music /x", "--music goes with --library scan, not list")]
    [InlineData("--library scan --search x", "--search, --sort and --limit go with --library list, not scan")]
    [InlineData("--search x", "--search, --sort and --limit go with --library list")]
    [InlineData("--library sing", "--library")]
    public void A_bad_library_command_is_one_line_and_exit_code_2(string args, string words)
    {
        // The case is split at every space, so no argument in the table may contain one.
        var (code, output, error) = Run(["--data-dir", Data, .. args.Split(' ')]);

        // A refused command leaves standard output empty, so a script reading rows from it never
        // meets an error text there.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(words, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_games_scanning_one_data_folder_at_the_same_moment_both_finish_and_list_each_song_once()
    {
        for (var i = 0; i < 40; i++)
        {
            SongFiles.Wav(Path.Combine(Music, $"d{i % 4}", $"song {i}.wav"), 5.5, title: $"Song {i}", seed: i);
        }

        string[] scan = ["--data-dir", Data, "--library", "scan", "--music", Music];
        // Two processes share no memory, so the data folder is all they can meet in. Task.Run gets
        // both under way before either is awaited.
        var runs = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => TugBeat.Tests.Core.GameProcess.Run(60, scan))));

        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.StdErr));
        // The comma after 40 keeps a count such as 400 from matching.
        Assert.All(runs, r => Assert.Contains("\"songs\":40,", r.StdOut, StringComparison.Ordinal));
        var (code, output, _) = Run("--data-dir", Data, "--library", "list");
        Assert.Equal(0, code);
        Assert.Equal(40, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Distinct().Count());
    }

    [Fact]
    public void A_damaged_index_is_told_on_standard_error_and_the_list_goes_on_empty()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, LibraryDatabase.FileName), "garbage, not an index");

        var (code, output, error) = Run("--data-dir", Data, "--library", "list");

        // Damage to the index is no failure of the command: the code stays 0, the warning goes to
        // standard error, and the unreadable file is kept beside the new index under a .corrupt-
        // name.
        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.Contains("warning: the song library", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Data, LibraryDatabase.FileName + ".corrupt-*"));
    }
}
