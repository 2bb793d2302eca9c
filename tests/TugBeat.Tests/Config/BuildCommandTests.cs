namespace TugBeat.Tests.Config;

public sealed class BuildCommandTests : IDisposable
{
    private const string Header = "id,level,minTimer,maxTimer,timerSpawn,deltaTimerSpawn\n";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-tests", "build-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public BuildCommandTests() => Directory.CreateDirectory(dir);

    private string Csv(string body)
    {
        var path = Path.Combine(dir, "boss.csv");
        File.WriteAllText(path, Header + body);
        return path;
    }

    private string Out => Path.Combine(dir, "out", "ConfigBoss.json");

    private int Run(params string[] args) => ConfigBuildCommand.Run(args, output, error);

    [Fact]
    public void A_good_csv_builds_the_asset_sorted_and_loadable()
    {
        var csv = Csv("2,2,1,2.5,2,0.01\n1,1,1,3,2.5,0.01\n");

        Assert.Equal(0, Run("build-config", "--table", "ConfigBoss", "--csv", csv, "--out", Out));

        var boss = Assert.IsType<ConfigBoss>(ConfigDatabase.FromAssetJson(File.ReadAllText(Out), Out));
        Assert.Equal([1, 2], boss.records.Select(r => r.id));
        Assert.Contains("2 records", output.ToString());
        Assert.Equal([Out], Directory.GetFiles(Path.GetDirectoryName(Out)!));
    }

    [Theory]
    [InlineData("1,1,1,3,2.5,0.01\n2,2,1,fast,2,0.01\n", 3, 4)]
    [InlineData("1,1,1,3,2.5,0.01\n2,2,1\n", 3, 4)]
    public void A_bad_row_fails_with_its_place_and_keeps_the_previous_asset(string body, int line, int column)
    {
        Assert.Equal(0, Run("build-config", "--table", "ConfigBoss", "--csv", Csv("7,7,1,3,2,0\n"), "--out", Out));
        var before = File.ReadAllText(Out);

        var csv = Csv(body);
        Assert.Equal(1, Run("build-config", "--table", "ConfigBoss", "--csv", csv, "--out", Out));

        Assert.Contains($"{csv}:{line}:{column}: ", error.ToString());
        Assert.Equal(before, File.ReadAllText(Out));
        Assert.Equal([Out], Directory.GetFiles(Path.GetDirectoryName(Out)!));
    }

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
        var resolved = args.Select(a => a == "CSV" ? csv : a == "OUT" ? Out : a).ToArray();

        Assert.Equal(2, Run(resolved));

        Assert.NotEmpty(error.ToString());
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void A_missing_csv_file_fails_without_touching_the_output()
    {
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
