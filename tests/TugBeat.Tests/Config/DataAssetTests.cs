using TugBeat.Engine;

namespace TugBeat.Tests.Config;

public class DataAssetTests
{
    [Fact]
    public void Loading_restores_records_in_stored_order_and_installs_the_comparer()
    {
        const string Asset = "{\"table\":\"ConfigBoss\",\"records\":[{\"id\":1,\"maxTimer\":3},{\"id\":2,\"maxTimer\":2.5},{\"id\":3,\"maxTimer\":2}]}";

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

    [Fact]
    public void An_asset_loads_as_the_table_it_names()
    {
        var loaded = ConfigDatabase.FromAssetJson("{\"table\":\"ConfigChallenge\",\"records\":[]}", "Configs/ConfigBoss");
        Assert.IsType<ConfigChallenge>(loaded);
        Assert.Null(loaded as ConfigBoss);
    }
}
