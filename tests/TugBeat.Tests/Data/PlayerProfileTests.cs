/*
 * Exercises the profile through DataAPIManager, from its start to its getters and setters, and
 * checks what ends up in the preferences. InitData comes first: it keeps a usable stored profile,
 * stores the default when there is none, and replaces a bad one after setting a copy aside. Later
 * calls read and change that profile. The bad-profile tests follow the copy to both places it
 * goes, a preference key and a file beside the preferences.
 */
namespace TugBeat.Tests.Data;

public sealed class PlayerProfileTests : IDisposable
{
    private readonly ProfileScene scene = new();

    /// <summary>
    /// Looked up at each use, so it follows whichever manager is the current instance.
    /// </summary>
    private DataAPIManager Api => DataAPIManager.Instance;

    /// <summary>
    /// Puts a profile in the preferences as raw text and then starts on it. The name goes in
    /// unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private void StartWith(int level, int levelChallenge, string name = "Player")
    {
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, $"{{\"playerInfo\":{{\"name\":\"{name}\",\"level\":{level},\"levelChallenge\":{levelChallenge}}}}}");
        Api.InitData(null);
    }

    [Fact]
    public void The_first_start_stores_the_default_profile_and_calls_back_within_the_call()
    {
        // No frame is stepped before the check, so a callback put off to a later frame would leave
        // this at 0.
        var called = 0;
        Assert.Same(scene.Manager, Api);

        Api.InitData(() => called++);

        Assert.Equal(1, called);
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
        Assert.Equal((1, 1, "Player"), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));
    }

    [Fact]
    public void A_later_start_keeps_the_stored_profile()
    {
        // StartWith has already run InitData once, so the next call also shows that starting again
        // resets nothing.
        StartWith(4, 3, "Kim");
        Api.InitData(null);

        Assert.Equal((4, 3, "Kim"), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));
    }

    /// <summary>
    /// The result is start plus add: 14 + 1 passes to 15 with no cap, and a negative add lowers the
    /// level, 3 - 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 5)]
    [InlineData(2, 3, 5)]
    [InlineData(14, 1, 15)]
    [InlineData(3, -2, 1)]
    public void SetLevel_adds_without_a_bound(int start, int add, int expected)
    {
        // The challenge level is set to 2, unlike its default of 1, so a reset of the wrong field
        // would be noticed.
        StartWith(start, 2);
        Api.SetLevel(add);
        Assert.Equal((expected, 2), (Api.GetLevel(), Api.GetLevelChallenge()));
    }

    /// <summary>
    /// The sum stops at 6: 5 + 1 just reaches it, 4 + 3 = 7 is cut back to it, and 6 + 1 stays
    /// there.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 6)]
    [InlineData(6, 1, 6)]
    [InlineData(4, 3, 6)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 0, 3)]
    public void SetLevelChallenge_adds_up_to_six(int start, int add, int expected)
    {
        StartWith(7, start);
        Api.SetLevelChallenge(add);
        Assert.Equal((expected, 7), (Api.GetLevelChallenge(), Api.GetLevel()));
    }

    [Fact]
    public void Each_reset_and_the_name_change_touch_one_field()
    {
        StartWith(9, 5, "Ana");

        Api.ResetLevel();
        Assert.Equal((1, 5, "Ana"), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));

        Api.ResetLevelChallenge();
        // Quotes and a backslash have to be escaped in the stored JSON and come back unchanged.
        Api.SetName("Bo \"the\" \\Great");
        Assert.Equal((1, 1, "Bo \"the\" \\Great"), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));
        Assert.Equal("Bo \"the\" \\Great", scene.Controller.GetPlayerInfo().name);
    }

    [Fact]
    public void The_profile_survives_a_restart()
    {
        var prefsPath = scene.Host.PreferencesPath;
        Api.InitData(null);
        Api.SetLevel(2);
        Api.SetLevelChallenge(1);
        Api.SetName("Ada");
        scene.Host.Step();
        // The first world is shut down before a second scene opens the same preferences file, so
        // the values read there came from disk. Both levels start at 1, giving 1 + 2 = 3 and 1 + 1
        // = 2.
        scene.Host.World.Shutdown();

        using var again = new ProfileScene(prefsPath);
        Assert.Equal("{\"playerInfo\":{\"name\":\"Ada\",\"level\":3,\"levelChallenge\":2}}", again.Stored);
        DataAPIManager.Instance.InitData(null);
        Assert.Equal((3, 2, "Ada"), (DataAPIManager.Instance.GetLevel(), DataAPIManager.Instance.GetLevelChallenge(), DataAPIManager.Instance.GetName()));
    }

    [Fact]
    public void An_unreadable_profile_is_kept_aside_and_a_fresh_one_started()
    {
        // The closing braces are missing, so the text does not parse and none of its fields can be
        // rescued, not even the level of 7.
        const string Broken = "{\"playerInfo\":{\"name\":\"Ada\",\"level\":7";
        var dir = Path.GetDirectoryName(scene.Prefs.FilePath)!;
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, Broken);

        Api.InitData(null);

        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
        Assert.Equal(Broken, scene.Prefs.GetString(DatabaseLocal.CORRUPT_KEY));
        Assert.Equal(Broken, File.ReadAllText(Path.Combine(dir, "Data.corrupt.json")));
        Assert.Contains("Data.corrupt", scene.Log.ToString());
        Assert.Equal(1, Api.GetLevel());

        // A second bad text never overwrites the copy kept the first time.
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, "[]");
        Api.InitData(null);
        Assert.Equal(Broken, File.ReadAllText(Path.Combine(dir, "Data.corrupt.json")));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(dir, "Data.corrupt.1.json")));
        // The key holds the latest bad text only, while the files are numbered and keep each one.
        Assert.Equal("[]", scene.Prefs.GetString(DatabaseLocal.CORRUPT_KEY));
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
    }

    /// <summary>
    /// After the text and the expected complaint come the level, challenge level and name of the
    /// fresh profile. A field that reads well is kept and a bad one gets its default. In the last
    /// row level 4 survives, the number 7 is no name, and 99999999999 is beyond the int limit of
    /// 2147483647, so the challenge level falls back to 1. Both problems go into one warning.
    /// </summary>
    [Theory]
    [InlineData("{\"playerInfo\":null}", "holds null as playerInfo", 1, 1, "Player")]
    [InlineData("{}", "has no playerInfo", 1, 1, "Player")]
    [InlineData("[]", "is a list, not a profile object", 1, 1, "Player")]
    [InlineData("\"Ada\"", "is \"Ada\", not a profile object", 1, 1, "Player")]
    [InlineData("{\"playerInfo\":{\"name\":\"Ada\",\"level\":\"abc\",\"levelChallenge\":3}}", "level is \"abc\", not a whole number", 1, 3, "Ada")]
    [InlineData("{\"playerInfo\":{\"name\":\"Ada\",\"level\":2.5,\"levelChallenge\":3}}", "level is 2.5, not a whole number", 1, 3, "Ada")]
    [InlineData("{\"playerInfo\":{\"name\":\"Ada\",\"level\":null,\"levelChallenge\":3}}", "level is null, not a whole number", 1, 3, "Ada")]
    [InlineData("{\"playerInfo\":{\"name\":\"Ada\",\"levelChallenge\":3}}", "level is missing", 1, 3, "Ada")]
    [InlineData("{\"playerInfo\":{\"name\":7,\"level\":4,\"levelChallenge\":99999999999}}", "name is 7, not a text, levelChallenge is 99999999999, not a whole number", 4, 1, "Player")]
    public void A_profile_that_parses_but_lacks_what_the_game_reads_is_kept_aside_and_started_afresh(
        string stored, string problem, int level, int levelChallenge, string name)
    {
        var dir = Path.GetDirectoryName(scene.Prefs.FilePath)!;
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, stored);

        Api.InitData(null);

        Assert.Equal(stored, scene.Prefs.GetString(DatabaseLocal.CORRUPT_KEY));
        Assert.Equal(stored, File.ReadAllText(Path.Combine(dir, "Data.corrupt.json")));
        var warning = Assert.Single(scene.Host.World.Log.Warnings);
        Assert.Contains(problem, warning, StringComparison.Ordinal);
        Assert.Contains("Data.corrupt.json", warning, StringComparison.Ordinal);

        // The fresh profile keeps the fields that could be read, and every profile operation works on it.
        Assert.Equal((level, levelChallenge, name), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));
        // A write has to work on the repaired profile too: a level of 4 becomes 5.
        Api.SetLevel(1);
        Assert.Equal(level + 1, Api.GetLevel());
        // A second start finds the repaired profile valid, so the count of warnings stays at one.
        Api.InitData(null);
        Assert.Single(scene.Host.World.Log.Warnings);
    }

    [Fact]
    public void A_bad_profile_that_cannot_be_copied_to_a_file_still_gives_a_playable_fresh_profile()
    {
        const string Broken = "{\"playerInfo\":null}";
        var dir = Path.GetDirectoryName(scene.Prefs.FilePath)!;

        // A folder where the copy would go makes that write fail, as a read-only folder does.
        Directory.CreateDirectory(Path.Combine(dir, "Data.corrupt.json"));
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, Broken);

        Api.InitData(null);

        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
        // The copy under the key does not depend on the file, so the bad text is still kept when
        // the file cannot be written.
        Assert.Equal(Broken, scene.Prefs.GetString(DatabaseLocal.CORRUPT_KEY));
        Assert.Contains("could not be written to a file", Assert.Single(scene.Host.World.Log.Warnings), StringComparison.Ordinal);
        Assert.Equal(1, Api.GetLevel());
    }

    [Fact]
    public void A_manager_made_without_the_scene_settings_says_what_is_missing()
    {
        // Made with new, it lacks the dataController that the scene settings supply. The getter
        // must name that field instead of failing on a null reference.
        var bare = new DataAPIManager();
        scene.Host.Spawn("Bare", bare);

        var ex = Assert.Throws<InvalidOperationException>(() => bare.GetLevel());
        Assert.Contains("dataController", ex.Message);
    }

    public void Dispose() => scene.Dispose();
}
