/*
 * Runs the build-config command in process, catching its messages in string writers and keeping
 * the files it writes in a temporary folder. The tests write or name a CSV, call Run, and check
 * the exit code: 0 for a built asset, 1 for a table that is missing or unusable, 2 for a wrong
 * command line or asset folder. Failure tests also check that an earlier asset is unchanged or
 * that none was written. The folder is made in the constructor and deleted in Dispose, once for
 * each test case.
 */
namespace TugBeat.Tests.Config;

public sealed class BuildCommandTests : IDisposable
{
    private const string Header = "id,level,minTimer,maxTimer,timerSpawn,deltaTimerSpawn\n";
    /// <summary>
    /// The random part keeps test cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-tests", "build-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public BuildCommandTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Writes the rows under the ConfigBoss header. The file name is fixed, so a second call in one
    /// test replaces the first table.
    /// </summary>
    private string Csv(string body)
    {
        var path = Path.Combine(dir, "boss.csv");
        File.WriteAllText(path, Header + body);
        return path;
    }

    /// <summary>
    /// No test creates the "out" folder, so the command has to make it.
    /// </summary>
    private string Out => Path.Combine(dir, "out", "ConfigBoss.json");

    private int Run(params string[] args) => ConfigBuildCommand.Run(args, output, error);

    [Fact]
    public void A_good_csv_builds_the_asset_sorted_and_loadable()
    {
        // The rows are given in descending id order, so the order checked below can only come from
        // sorting.
        var csv = Csv("2,2,1,2.5,2,0.01\n1,1,1,3,2.5,0.01\n");

        Assert.Equal(0, Run("build-config", "--table", "ConfigBoss", "--csv", csv, "--out", Out));

        var boss = Assert.IsType<ConfigBoss>(ConfigDatabase.FromAssetJson(File.ReadAllText(Out), Out));
        Assert.Equal([1, 2], boss.records.Select(r => r.id));
        Assert.Contains("2 records", output.ToString());
        // The asset must be alone in its folder: a temporary file left behind by the build would
        // fail here.
        Assert.Equal([Out], Directory.GetFiles(Path.GetDirectoryName(Out)!));
    }

    [Theory]
    [InlineData("1,1,1,3,2.5,0.01\n2,2,1,fast,2,0.01\n", 3, 4)]
    [InlineData("1,1,1,3,2.5,0.01\n2,2,1\n", 3, 4)]
    public void A_bad_row_fails_with_its_place_and_keeps_the_previous_asset(string body, int line, int column)
    {
        // A good build comes first so that there is an asset to lose. Its level 7 is not in the
        // bad tables, so even a partial rewrite would show.
        Assert.Equal(0, Run("build-config", "--table", "ConfigBoss", "--csv", Csv("1,7,1,3,2,0\n"), "--out", Out));
        var before = File.ReadAllText(Out);

        var csv = Csv(body);
        Assert.Equal(1, Run("build-config", "--table", "ConfigBoss", "--csv", csv, "--out", Out));

        Assert.Contains($"{csv}:{line}:{column}: ", error.ToString());
        Assert.Equal(before, File.ReadAllText(Out));
        Assert.Equal([Out], Directory.GetFiles(Path.GetDirectoryName(Out)!));
    }

    /// <summary>
    /// A constant, because attribute arguments can only be built from constants.
    /// </summary>
    private const string WeekHeader = "id,level,easy,normal,hard,timerSpawn,deltaTimerSpawn,tracks,indexBG,indexBoss,indexTracks\n";

    /// <summary>
    /// An empty file is reported at 1:1, and a header without rows at 2:1, where the first row
    /// would be.
    /// </summary>
    [Theory]
    [InlineData("ConfigBoss", "", 1, 1, "the file is empty")]
    [InlineData("ConfigBoss", Header, 2, 1, "no rows under the header")]
    [InlineData("ConfigBoss", "id,level,maxTimer,minTimer,timerSpawn,deltaTimerSpawn\n1,1,3,1,2.5,0.01\n", 1, 3, "column 3 is \"maxTimer\" where minTimer belongs")]
    [InlineData("ConfigBoss", "id,level,minTimer,maxTimer,timerSpawn,deltaTimerSpawn,hp\n1,1,1,3,2.5,0.01,9\n", 1, 7, "\"hp\" is not a column")]
    [InlineData("ConfigBoss", Header + "1,1,1,3,2.5,0.01,9\n", 2, 7, "one too many")]
    [InlineData("ConfigBoss", Header + "1,1,1,3,2.5,0.01\n1,2,1,3,2.5,0.01\n", 3, 1, "id 1 appears twice (also on line 2)")]
    [InlineData("ConfigBoss", Header + "-2,1,1,3,2.5,0.01\n", 2, 1, "1 or more")]
    [InlineData("ConfigBoss", Header + "1,1,1, 3 ,0,0.01\n", 2, 5, "timerSpawn must be a number above 0")]
    [InlineData("ConfigBoss", Header + "1,1,1,3 0,2,0.01\n", 2, 4, "wants a number")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-7,0-1,0-1\n", 2, 9, "backgrounds 0 to 4")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-1,0-1,0\n", 2, 11, "indexTracks has 1 entries but indexBG has 2")]
    public void A_csv_the_game_cannot_use_fails_in_one_line_with_its_place_and_keeps_the_previous_asset(string table, string text, int line, int column, string what)
    {
        var csv = Path.Combine(dir, "table.csv");
        // The repository's own table goes first, under the same arguments. It must build, so the
        // failure that follows can only come from the new text.
        File.WriteAllText(csv, File.ReadAllText(RepoFiles.CsvOf(table)));
        var args = new[] { "build-config", "--table", table, "--csv", csv, "--out", Out, "--assets", RepoFiles.AssetsRoot };
        Assert.Equal(0, Run(args));
        var before = File.ReadAllBytes(Out);

        File.WriteAllText(csv, text);
        Assert.Equal(1, Run(args));

        // Both runs share one error writer, so a single line also means that the good build
        // reported nothing.
        var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"build-config: {csv}:{line}:{column}: ", message);
        Assert.Contains(what, message);
        Assert.Equal(before, File.ReadAllBytes(Out));
        Assert.Equal([Out], Directory.GetFiles(Path.GetDirectoryName(Out)!));
    }

    [Theory]
    [InlineData("ConfigBoss")]
    [InlineData("ConfigChallenge")]
    public void Numbers_padded_with_spaces_and_tabs_build_the_same_asset(string table)
    {
        var lines = File.ReadAllLines(RepoFiles.CsvOf(table));
        // Only the first seven cells are padded. In ConfigChallenge these are the numbers from id
        // to deltaTimerSpawn, and the track names and index lists after them stay as they are.
        // ConfigBoss has six columns, so whole rows are padded. The header is left alone.
        var padded = lines.Take(1).Concat(lines.Skip(1).Select(l => string.Join(",", l.Split(',').Select((cell, i) => i < 7 ? $" \t{cell} " : cell))));
        var csv = Path.Combine(dir, "padded.csv");
        File.WriteAllText(csv, string.Join("\r\n", padded) + "\r\n");

        Assert.Equal(0, Run("build-config", "--table", table, "--csv", csv, "--out", Out, "--assets", RepoFiles.AssetsRoot));

        // The expected text is the asset kept in the repository, so this also fails when its CSV
        // was changed without a rebuild.
        Assert.Equal(File.ReadAllText(RepoFiles.AssetOf(table)), File.ReadAllText(Out));
    }

    [Fact]
    public void Indexes_are_checked_against_the_asset_folder_written_into_unless_another_is_named()
    {
        var weeks = Path.Combine(dir, "weeks.csv");
        // Background 9 is past the last one, 4, so this table passes only when the art is not
        // checked.
        File.WriteAllText(weeks, WeekHeader + "1,1,3,2,1,1,0,A-B,0-9,0-1,0-1\n");

        // Out lies in no asset folder: the build goes ahead and says the art was not checked.
        Assert.Equal(0, Run("build-config", "--table", "ConfigChallenge", "--csv", weeks, "--out", Out));
        Assert.Contains("not checked", output.ToString());

        Assert.Equal(1, Run("build-config", "--table", "ConfigChallenge", "--csv", weeks, "--out", Out, "--assets", RepoFiles.AssetsRoot));
        Assert.Contains("backgrounds 0 to 4", error.ToString());

        // The folder exists but holds no templates. That makes the argument wrong rather than the
        // table, hence 2 and not 1.
        Assert.Equal(2, Run("build-config", "--table", "ConfigChallenge", "--csv", weeks, "--out", Out, "--assets", dir));
        Assert.Contains("none of the game's templates", error.ToString());
    }

    /// <summary>
    /// In order: no arguments, an unknown command, a missing --out, an unknown table, an unknown
    /// option, and an option without its value.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("make-config")]
    [InlineData("build-config", "--table", "ConfigBoss", "--csv", "x.csv")]
    [InlineData("build-config", "--table", "ConfigWeeks", "--csv", "CSV", "--out", "OUT")]
    [InlineData("build-config", "--table", "ConfigBoss", "--csv", "CSV", "--out", "OUT", "--force")]
    [InlineData("build-config", "--table")]
    public void A_wrong_command_line_is_a_usage_error_that_writes_nothing(params string[] args)
    {
        var csv = Csv("1,1,1,3,2.5,0.01\n");
        // The paths are known only at run time, so CSV and OUT in the rows are swapped for them
        // here.
        var resolved = args.Select(a => a == "CSV" ? csv : a == "OUT" ? Out : a).ToArray();

        Assert.Equal(2, Run(resolved));

        Assert.NotEmpty(error.ToString());
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void A_missing_csv_file_fails_without_touching_the_output()
    {
        // The command line itself is well formed, so a missing file gives 1 and not the usage
        // error 2.
        Assert.Equal(1, Run("build-config", "--table", "ConfigChallenge", "--csv", Path.Combine(dir, "none.csv"), "--out", Out));
        Assert.Contains("none.csv", error.ToString());
        Assert.False(File.Exists(Out));
    }

    public void Dispose()
    {
        output.Dispose();
        error.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
