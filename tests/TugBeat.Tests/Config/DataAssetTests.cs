using TugBeat.Engine;

namespace TugBeat.Tests.Config;

public class DataAssetTests
{
    private const string Week = "{\"id\":1,\"easy\":3,\"normal\":2,\"hard\":1,\"timerSpawn\":1.5,\"tracks\":\"A-B\",\"indexBG\":\"0-1\",\"indexBoss\":\"0-1\",\"indexTracks\":\"0-1\"}";

    private static string Boss(int id, float maxTimer = 3, string timerSpawn = "2") =>
        $"{{\"id\":{id},\"maxTimer\":{maxTimer.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"timerSpawn\":{timerSpawn}}}";

    [Fact]
    public void Loading_restores_records_in_stored_order_and_installs_the_comparer()
    {
        const string Asset = "{\"table\":\"ConfigBoss\",\"records\":[{\"id\":1,\"maxTimer\":3,\"timerSpawn\":2},{\"id\":2,\"maxTimer\":2.5,\"timerSpawn\":2},{\"id\":3,\"maxTimer\":2,\"timerSpawn\":2}]}";

        var boss = Assert.IsType<ConfigBoss>(ConfigDatabase.FromAssetJson(Asset, "Configs/ConfigBoss"));

        Assert.Equal([1, 2, 3], boss.records.Select(r => r.id));
        Assert.NotNull(boss.icompare);
        Assert.Equal(2.5f, boss.GetRecordByKey(2).maxTimer);
        Assert.Same(boss.records[2], boss.GetConfigByID(3));
        Assert.Null(boss.GetConfigByID(4));
    }

    [Fact]
    public void A_built_table_survives_its_own_asset_text()
    {
        var built = new ConfigChallenge();
        built.CreateBinaryFile(new TextAsset("w.csv",
            "id,level,easy,normal,hard,timerSpawn,deltaTimerSpawn,tracks,indexBG,indexBoss,indexTracks\n" +
            "2,1,3,2,1,1.5,0.1,\"Say \"\"Hi\"\"-B\\C\",2-0-1,0-1-2,1-2-3\n" +
            "1,1,3,2,1,1.5,0.1,A,0,0,0\n"));

        var loaded = Assert.IsType<ConfigChallenge>(ConfigDatabase.FromAssetJson(built.ToAssetJson(), "w"));

        Assert.Equal(built.ToAssetJson(), loaded.ToAssetJson());
        var week = loaded.GetConfigByID(2)!;
        Assert.Equal(["Say \"Hi\"", "B\\C"], week.TrackNames());
        Assert.Equal(3, week.StageCount());
        Assert.Equal(0, week.IndexBGOf(1));
        Assert.Throws<IndexOutOfRangeException>(() => week.IndexBGOf(3));
    }

    [Theory]
    [InlineData("{\"table\":\"ConfigBoss\"")]
    [InlineData("[]")]
    [InlineData("{\"records\":[]}")]
    [InlineData("{\"table\":\"Nothing\",\"records\":[]}")]
    [InlineData("{\"table\":\"RecordFields\",\"records\":[]}")]
    [InlineData("{\"table\":\"ConfigBoss\",\"records\":[null]}")]
    [InlineData("{\"table\":\"ConfigBoss\",\"records\":[{\"id\":\"one\"}]}")]
    public void A_text_that_is_not_a_table_is_an_asset_error_naming_the_path(string text)
    {
        var ex = Assert.Throws<AssetException>(() => ConfigDatabase.FromAssetJson(text, "Configs/Broken"));
        Assert.Contains("Configs/Broken", ex.Message);
    }

    public static TheoryData<string, string> UnplayableAssets() => new()
    {
        { "{\"table\":\"ConfigBoss\",\"records\":[]}", "holds no records" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1)},{Boss(3)}]}}", "record 2, id: id 3 leaves a gap" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(2)},{Boss(1)}]}}", "record 1, id: id 2 comes before id 1" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1)},{Boss(3)},{Boss(2)}]}}", "record 2, id: id 3 comes before id 2" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1)},{Boss(2)},{Boss(2)}]}}", "record 3, id: id 2 appears twice (also record 2)" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1)},{Boss(2, maxTimer: 0)}]}}", "record 2, maxTimer" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1, timerSpawn: "\"NaN\"")}]}}", "record 1, timerSpawn" },
        { $"{{\"table\":\"ConfigBoss\",\"records\":[{Boss(1, timerSpawn: "\"Infinity\"")}]}}", "record 1, timerSpawn" },
        { "{\"table\":\"ConfigChallenge\",\"records\":[" + Week.Replace("\"indexBoss\":\"0-1\"", "\"indexBoss\":\"1\"", StringComparison.Ordinal) + "]}", "record 1, indexBoss: indexBoss has 1 entries" },
        { "{\"table\":\"ConfigChallenge\",\"records\":[" + Week.Replace("\"indexBG\":\"0-1\"", "\"indexBG\":\"0-5\"", StringComparison.Ordinal) + "]}", "record 1, indexBG: indexBG entry 2 is 5" },
    };

    [Theory]
    [MemberData(nameof(UnplayableAssets))]
    public void A_stored_table_the_game_cannot_play_fails_to_load_naming_table_path_and_record(string text, string what)
    {
        var ex = Assert.Throws<AssetException>(() => ConfigDatabase.FromAssetJson(text, "Configs/Edited", new GameArt(5, 6, 8, 6)));

        Assert.Contains("Configs/Edited", ex.Message);
        Assert.Contains(text.Contains("ConfigBoss", StringComparison.Ordinal) ? "ConfigBoss" : "ConfigChallenge", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    [Fact]
    public void An_asset_loads_as_the_table_it_names()
    {
        var loaded = ConfigDatabase.FromAssetJson("{\"table\":\"ConfigChallenge\",\"records\":[" + Week + "]}", "Configs/ConfigBoss");
        Assert.IsType<ConfigChallenge>(loaded);
        Assert.Null(loaded as ConfigBoss);
    }
}
