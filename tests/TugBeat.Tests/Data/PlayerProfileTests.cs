namespace TugBeat.Tests.Data;

public sealed class PlayerProfileTests : IDisposable
{
    private readonly ProfileScene scene = new();

    private DataAPIManager Api => DataAPIManager.Instance;

    private void StartWith(int level, int levelChallenge, string name = "Player")
    {
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, $"{{\"playerInfo\":{{\"name\":\"{name}\",\"level\":{level},\"levelChallenge\":{levelChallenge}}}}}");
        Api.InitData(null);
    }

    [Fact]
    public void The_first_start_stores_the_default_profile_and_calls_back_within_the_call()
    {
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
        StartWith(4, 3, "Kim");
        Api.InitData(null);

        Assert.Equal((4, 3, "Kim"), (Api.GetLevel(), Api.GetLevelChallenge(), Api.GetName()));
    }

    [Theory]
    [InlineData(4, 1, 5)]
    [InlineData(2, 3, 5)]
    [InlineData(14, 1, 15)]
    [InlineData(3, -2, 1)]
    public void SetLevel_adds_without_a_bound(int start, int add, int expected)
    {
        StartWith(start, 2);
        Api.SetLevel(add);
        Assert.Equal((expected, 2), (Api.GetLevel(), Api.GetLevelChallenge()));
    }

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
        scene.Host.World.Shutdown();

        using var again = new ProfileScene(prefsPath);
        Assert.Equal("{\"playerInfo\":{\"name\":\"Ada\",\"level\":3,\"levelChallenge\":2}}", again.Stored);
        DataAPIManager.Instance.InitData(null);
        Assert.Equal((3, 2, "Ada"), (DataAPIManager.Instance.GetLevel(), DataAPIManager.Instance.GetLevelChallenge(), DataAPIManager.Instance.GetName()));
    }

    [Fact]
    public void An_unreadable_profile_is_kept_aside_and_a_fresh_one_started()
    {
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
        Assert.Equal("[]", scene.Prefs.GetString(DatabaseLocal.CORRUPT_KEY));
        Assert.Equal(ProfileScene.DefaultText, scene.Stored);
    }

    [Fact]
    public void A_readable_profile_with_a_missing_record_is_left_alone()
    {
        // Only a text that does not parse is replaced; nothing else is repaired or dropped.
        scene.Prefs.SetString(DatabaseLocal.DATA_KEY, "{\"playerInfo\":null}");
        Api.InitData(null);

        Assert.Equal("{\"playerInfo\":null}", scene.Stored);
        Assert.False(scene.Prefs.HasKey(DatabaseLocal.CORRUPT_KEY));
        Assert.Throws<InvalidOperationException>(() => Api.GetLevel());
    }

    [Fact]
    public void A_manager_made_without_the_scene_settings_says_what_is_missing()
    {
        var bare = new DataAPIManager();
        scene.Host.Spawn("Bare", bare);

        var ex = Assert.Throws<InvalidOperationException>(() => bare.GetLevel());
        Assert.Contains("dataController", ex.Message);
    }

    public void Dispose() => scene.Dispose();
}
