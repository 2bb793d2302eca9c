namespace TugBeat.Tests.Config;

/// <summary>What the boss and challenge tables must hold for the game to play them, checked when they are built.</summary>
public class GameTableRulesTests
{
    private const string BossHeader = "id,level,minTimer,maxTimer,timerSpawn,deltaTimerSpawn\n";
    private const string WeekHeader = "id,level,easy,normal,hard,timerSpawn,deltaTimerSpawn,tracks,indexBG,indexBoss,indexTracks\n";
    /// <summary>
    /// A valid two-stage week: two track names and two entries in each index list. Tests reuse it
    /// as the row with id 1.
    /// </summary>
    private const string Week1 = "1,1,3,2.6,2.2,1.6,0.02,Soft Glow-Funk Alley,0-1,0-1,0-1\n";

    // Five backgrounds, six boss skins, eight tracks, pictures for six weeks: the shipped game's lists.
    private static readonly GameArt Art = new(5, 6, 8, 6);

    /// <summary>
    /// Leaving art out means the shipped counts, not unlimited ones; pass GameArt.Unknown to lift
    /// the limits. The empty BuildLog drops the build's messages.
    /// </summary>
    private static ConfigDatabase Build(string table, string csv, GameArt? art = null)
    {
        var t = ConfigDatabase.Create(table);
        t.Art = art ?? Art;
        t.BuildLog = _ => { };
        t.CreateBinaryFile(new TextAsset("t.csv", csv));
        return t;
    }

    [Theory]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,2,0\n2,1,1,3,2,0\n2,1,1,3,2,0\n", 4, 1, "id 2 appears twice (also on line 3)")]
    [InlineData("ConfigBoss", BossHeader + "2,1,1,3,2,0\n1,1,1,3,2,0\n2,1,1,3,2,0\n", 4, 1, "id 2 appears twice (also on line 2)")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,2,0\n-1,1,1,3,2,0\n", 3, 1, "id must be 1 or more, not -1")]
    [InlineData("ConfigBoss", BossHeader + "0,1,1,3,2,0\n1,1,1,3,2,0\n", 2, 1, "1 or more, not 0")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,2,0\n3,1,1,3,2,0\n", 3, 1, "id 2 is missing")]
    [InlineData("ConfigBoss", BossHeader + "2,1,1,3,2,0\n", 2, 1, "id 1 is missing")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,0,2,0\n", 2, 4, "maxTimer must be a number above 0, not 0")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,-2,0\n", 2, 5, "timerSpawn must be a number above 0")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,2,-0.01\n", 2, 6, "deltaTimerSpawn must be a number of 0 or more")]
    [InlineData("ConfigBoss", BossHeader + "1,1,1,3,2,0\n3,1,1,-1,2,0\n2,1,1,3,0,0\n", 3, 4, "maxTimer")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,0,2,1,1,0,A,0,0,0\n", 2, 3, "easy must be a number above 0")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,-1,1,0,A,0,0,0\n", 2, 5, "hard must be")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,-1,A,0,0,0\n", 2, 7, "deltaTimerSpawn")]
    [InlineData("ConfigChallenge", WeekHeader + Week1 + Week1, 3, 1, "id 1 appears twice")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-1,0,0-1\n", 2, 10, "indexBoss has 1 entries but indexBG has 2")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-1,0-1,0-1-2\n", 2, 11, "indexTracks has 3 entries but indexBG has 2")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,,0-1,0-1\n", 2, 9, "indexBG is empty")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-x,0-1,0-1\n", 2, 9, "indexBG entry 2 is \"x\"")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-1,0- 1,0-1\n", 2, 10, "indexBoss entry 2 is \" 1\"")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B-C,0--1,0-1-2,0-1-2\n", 2, 9, "indexBG entry 2 is \"\"")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,5-0,0-1,0-1\n", 2, 9, "indexBG entry 1 is 5, but the game has backgrounds 0 to 4")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-4,0-6,0-1\n", 2, 10, "boss skins 0 to 5")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A-B,0-4,0-5,7-8\n", 2, 11, "music tracks 0 to 7")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,A--B,0-1-2,0-1-2,0-1-2\n", 2, 8, "tracks name 2 of 3 is empty")]
    [InlineData("ConfigChallenge", WeekHeader + "1,1,3,2,1,1,0,,0,0,0\n", 2, 8, "tracks name 1 of 1 is empty")]
    public void A_row_the_game_cannot_play_stops_the_build_at_its_cell(string table, string csv, int line, int column, string what)
    {
        // A good table is built first so that the failed build has something to damage. Its asset
        // text must be the same afterwards, which shows that a build replaces the records only
        // when all rows pass.
        var good = table == "ConfigBoss" ? BossHeader + "1,1,1,3,2,0\n" : WeekHeader + Week1;
        var t = Build(table, good);
        var before = t.ToAssetJson();

        var ex = Assert.Throws<ConfigBuildException>(() => t.CreateBinaryFile(new TextAsset("t.csv", csv)));

        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.StartsWith($"t.csv:{line}:{column}: ", ex.Message);
        Assert.Contains(what, ex.Message);
        Assert.Equal(before, t.ToAssetJson());
    }

    [Fact]
    public void Weeks_run_only_as_far_as_the_week_pictures()
    {
        var weeks = string.Concat(Enumerable.Range(1, 7).Select(w => $"{w},1,3,2,1,1,0,A,0,0,0\n"));

        var ex = Assert.Throws<ConfigBuildException>(() => Build("ConfigChallenge", WeekHeader + weeks));
        Assert.Equal((8, 1), (ex.Line, ex.Column));
        Assert.Contains("week 7 has no week picture", ex.Message);

        // Without the game's templates nothing bounds the weeks or the stage indexes.
        var unbounded = Build("ConfigChallenge", WeekHeader + weeks.Replace("A,0,0,0", "A,9,9,9", StringComparison.Ordinal), GameArt.Unknown);
        // Index 9 lies beyond each of the shipped lists, yet it passes here, as does week 7.
        Assert.Equal(7, unbounded.RecordCount);
    }

    [Fact]
    public void Tables_whose_rows_keep_the_rules_build_in_id_order()
    {
        // CSV rows may come in any order, because the build sorts them by id. A stored asset gets
        // no such sorting: DataAssetTests expects one with ids out of order to be refused.
        var boss = Assert.IsType<ConfigBoss>(Build("ConfigBoss", BossHeader + "3,3,1,2,1,0\n1,1,1,3,2,0.5\n2,2,1,2.5,1.5,0\n"));
        Assert.Equal([1, 2, 3], boss.records.Select(r => r.id));

        // The indexes 4, 5 and 7 are the last valid ones for five backgrounds, six skins and eight
        // tracks, so this row tests the upper edge from the inside.
        var weeks = Assert.IsType<ConfigChallenge>(Build("ConfigChallenge", WeekHeader + "2,1,3,2,1,1,0,A-B-C,4-0-1,5-0-2,7-6-0\n" + Week1));
        Assert.Equal([1, 2], weeks.records.Select(r => r.id));
        Assert.Equal(3, weeks.GetConfigByID(2)!.StageCount());
    }
}
