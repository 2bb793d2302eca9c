/*
 * Each case damages one asset in a private copy of the assets, runs the game as a process against
 * it, and checks the exit code, the single error line and the time taken. Break does the damage
 * and returns the relative path that the line has to name, while the case data supplies the
 * wording to expect. The second test leaves the assets whole and spoils a folder argument instead.
 * Every case gets a new instance of the class from xUnit, hence its own asset copy and data
 * folder, and Dispose removes them.
 */
namespace TugBeat.Tests.Core;

/// <summary>
/// The real game, headless, on a copy of its assets with one thing missing or broken: the start ends at once with
/// exit code 2 and one line naming the file and what is wrong, instead of waiting for something that cannot come.
/// </summary>
public sealed class StartupFailureTests : IDisposable
{
    /// <summary>
    /// Files on disk are changed through Own, which gives a path; Write and Delete take the asset's
    /// name without its ".json" ending.
    /// </summary>
    private readonly AssetCopy assets = new();
    /// <summary>
    /// Only the name is made here, not the folder. The first test hands it to the game as it is;
    /// the second creates it, because it needs a file inside.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "tugbeat-core-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        assets.Dispose();
        // A run that stops early may not have made the data folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException, and must not fail a test that has
        // passed.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Keeps the leading part of the file, rounded down: 1001 bytes with keep 0.6 leave 600. The
    /// start of the file survives, so the game still recognises the format and has to notice the
    /// missing end. keep must lie between 0 and 1, or the range throws.
    /// </summary>
    private static void Cut(string file, double keep)
    {
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(int)(bytes.Length * keep)]);
    }

    /// <summary>Breaks one thing; returns the text the failure line must hold to name it.</summary>
    private string Break(string how)
    {
        // The returned path is relative to the copy's root with "/" between folders, because the
        // test joins it to that root before looking for it in the error line.
        switch (how)
        {
            case "sprite missing":
                File.Delete(assets.Own("Sprites/Arrows/Down.png"));
                return "Sprites/Arrows/Down.png";
            case "sprite cut short":
                Cut(assets.Own("Sprites/Arrows/Down.png"), 0.6);
                return "Sprites/Arrows/Down.png";
            case "sprite garbage":
                // The values wrap at 256 (0, 31, 62, ... then 279 becomes 23), so the bytes are
                // the same on every run. The first is 0 where a PNG signature starts with 137, so
                // the file fails as a wrong format rather than as a short one.
                File.WriteAllBytes(assets.Own("Sprites/Backgrounds/BG0.png"), [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 31))]);
                return "Sprites/Backgrounds/BG0.png";
            case "sound missing":
                File.Delete(assets.Own("Sounds/Down.wav"));
                return "Sounds/Down.wav";
            case "sound cut short":
                Cut(assets.Own("Sounds/Go.wav"), 0.5);
                return "Sounds/Go.wav";
            case "track missing":
                File.Delete(assets.Own("Music/Track0.wav"));
                return "Music/Track0.wav";
            case "track cut short":
                Cut(assets.Own("Music/Track3.wav"), 0.3);
                return "Music/Track3.wav";
            case "template missing":
                assets.Delete("Templates/Direction");
                return "Templates/Direction.json";
            case "view missing":
                assets.Delete("Views/HomeView");
                return "Views/HomeView.json";
            case "dialog broken":
                // The text ends inside the list, so parsing itself fails. The name returned has no
                // ending, which matches a message with or without ".json".
                assets.Write("Dialogs/GameOverDialog", "{ \"objects\": [ ");
                return "Dialogs/GameOverDialog";
            case "scene missing":
                assets.Delete("Scenes/Buffer");
                return "Scenes/Buffer.json";
            case "start scene missing":
                assets.Delete("Scenes/Boot");
                return "Scenes/Boot.json";
            case "table missing":
                assets.Delete("Configs/ConfigBoss");
                return "Configs/ConfigBoss.json";
            case "table broken":
                assets.Write("Configs/ConfigChallenge", "zzz");
                return "Configs/ConfigChallenge.json";
            case "empty boss table":
                // This is valid JSON with the right shape, so only a check of the content can
                // reject it.
                assets.Write("Configs/ConfigBoss", """{"table":"ConfigBoss","records":[]}""");
                return "Configs/ConfigBoss.json";
            case "font missing":
                File.Delete(assets.Own("Fonts/Neon.png"));
                return "Fonts/Neon.png";
            case "font table missing":
                File.Delete(assets.Own("Fonts/Neon.json"));
                return "Fonts/Neon.json";
            case "build list broken":
                assets.Write("Scenes/build", "[\"Boot\",");
                return "Scenes/build.json";
            default:
                // A misspelt case fails here instead of running the game on undamaged assets.
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// The first value picks the damage in Break, the second is a fragment of the expected message.
    /// Music tracks share their wording with sounds, and views and scenes share theirs with
    /// templates, so the path checked in the test is what tells those cases apart.
    /// </summary>
    [Theory]
    [InlineData("sprite missing", "sprite not found")]
    [InlineData("sprite cut short", "is cut short")]
    [InlineData("sprite garbage", "is not a PNG file")]
    [InlineData("sound missing", "sound not found")]
    [InlineData("sound cut short", "is cut short")]
    [InlineData("track missing", "sound not found")]
    [InlineData("track cut short", "is cut short")]
    [InlineData("template missing", "template not found")]
    [InlineData("view missing", "template not found")]
    [InlineData("dialog broken", "is not valid JSON")]
    [InlineData("scene missing", "template not found")]
    [InlineData("start scene missing", "template not found")]
    [InlineData("table missing", "the boss table \"Configs/ConfigBoss\" is missing")]
    [InlineData("table broken", "the challenge table cannot be read")]
    [InlineData("empty boss table", "holds no records")]
    [InlineData("font missing", "has no atlas picture")]
    [InlineData("font table missing", "font not found")]
    [InlineData("build list broken", "is not a JSON list of scene names")]
    public void A_missing_or_broken_asset_ends_the_start_with_one_line_naming_it_and_exit_code_2(string how, string what)
    {
        // The damage has to be done before the process starts, since the game reads the folder
        // during its start.
        var file = Break(how);

        var run = GameProcess.Run(60, "--headless", "--assets", assets.Root, "--data-dir", data);

        Assert.Equal(2, run.ExitCode);
        // Fails on no line as well as on two, so neither a silent exit nor a follow-up error
        // passes.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tugbeat: ", line, StringComparison.Ordinal);
        Assert.Contains(what, line, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(assets.Root, file), line, StringComparison.Ordinal);
        // An exception's type name in the line would mean that a raw error reached the player.
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        // The limit separates a start that fails at once from one that waits for an asset and
        // gives up later.
        Assert.True(run.Took < TimeSpan.FromSeconds(20), $"took {run.Took.TotalSeconds:0.0} s");
    }

    [Theory]
    [InlineData("assets nowhere", "the assets folder")]
    [InlineData("data folder is a file", "is a file, not a folder")]
    [InlineData("data folder cannot be made", "cannot be made: \"")]
    public void A_folder_that_cannot_be_used_ends_the_start_with_one_line_and_exit_code_2(string how, string what)
    {
        Directory.CreateDirectory(data);
        // An ordinary file serves two cases: as the data folder itself, and as the parent of
        // "below", where no folder can be created because a file cannot hold one.
        var file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        // The last arm stands for "data folder cannot be made". Just one of the two arguments is
        // bad in each case, so the error can have only one cause.
        var (assetsArg, dataArg) = how switch
        {
            "assets nowhere" => (Path.Combine(data, "no-assets"), data),
            "data folder is a file" => (assets.Root, file),
            _ => (assets.Root, Path.Combine(file, "below")),
        };

        var run = GameProcess.Run(60, "--headless", "--assets", assetsArg, "--data-dir", dataArg);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tugbeat: ", line, StringComparison.Ordinal);
        Assert.Contains(what, line, StringComparison.Ordinal);
        // The line must quote the argument that was spoiled, not the good one beside it.
        Assert.Contains(how == "assets nowhere" ? assetsArg : dataArg, line, StringComparison.Ordinal);
    }
}
