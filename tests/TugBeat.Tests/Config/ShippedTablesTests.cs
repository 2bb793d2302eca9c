/*
 * Guards the committed data more than the code. Each JSON asset must equal what its CSV builds to,
 * so editing one without the other fails. The remaining tests read the assets and check the
 * difficulty curve, the stage lists and index limits, and that the tables load through the game's
 * own asset path.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Config;

/// <summary>The tables the game ships: built from the committed CSV, and inside what the game can show and play.</summary>
public class ShippedTablesTests
{
    // The art and music the tables index into.
    private const int Backgrounds = 5;
    /// <summary>
    /// Valid indexes run from 0 to the count less one, so the last skin is 5. GameArtTests asserts
    /// the same four counts for the shipped templates; change them together.
    /// </summary>
    private const int Skins = 6;
    private const int Tracks = 8;
    private const int WeekImages = 6;

    [Theory]
    [InlineData("ConfigBoss")]
    [InlineData("ConfigChallenge")]
    public void The_committed_asset_is_what_the_committed_csv_builds_to(string table)
    {
        var built = ConfigBuildCommand.Build(table, RepoFiles.CsvOf(table));
        var committed = File.ReadAllText(RepoFiles.AssetOf(table));

        // The texts must match exactly, layout included. Assert.True is used so that a failure
        // tells how to rebuild the asset.
        Assert.True(built.ToAssetJson() == committed,
            $"{table}.json is out of date with {table}.csv; rebuild it with tools/TugBeat.Tools build-config (see src/TugBeat/configs-src/README.md)");
    }

    [Fact]
    public void The_boss_table_climbs_from_gentle_to_hard_over_at_least_twelve_levels()
    {
        var boss = Assert.IsType<ConfigBoss>(ConfigDatabase.FromAssetJson(File.ReadAllText(RepoFiles.AssetOf("ConfigBoss")), "ConfigBoss"));
        var rows = boss.records;

        Assert.True(rows.Count >= 12, $"{rows.Count} levels");
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.id));
        // These ranges fix both ends of the curve: maxTimer starts near 3 and ends near 1.2. The
        // loop below checks the levels between them.
        Assert.InRange(rows[0].maxTimer, 2.8f, 3.2f);
        Assert.InRange(rows[0].timerSpawn, 2f, 3f);
        Assert.InRange(rows[^1].maxTimer, 1.1f, 1.3f);
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            Assert.True(r.maxTimer > 0 && r.timerSpawn > 0 && r.deltaTimerSpawn >= 0, $"level {r.id}");
            if (i > 0)
            {
                // Both timers must shrink strictly from level to level, so a repeated value fails;
                // deltaTimerSpawn only has to be 0 or more.
                Assert.True(r.maxTimer < rows[i - 1].maxTimer && r.timerSpawn < rows[i - 1].timerSpawn, $"level {r.id} is not harder than level {r.id - 1}");
            }
        }
    }

    [Fact]
    public void Every_week_has_two_to_four_stages_whose_indexes_exist()
    {
        var weeks = Assert.IsType<ConfigChallenge>(ConfigDatabase.FromAssetJson(File.ReadAllText(RepoFiles.AssetOf("ConfigChallenge")), "ConfigChallenge")).records;

        // There is exactly one week for each week picture, stored in id order from 1 to 6.
        Assert.Equal(Enumerable.Range(1, WeekImages), weeks.Select(w => w.id));
        foreach (var w in weeks)
        {
            var stages = w.StageCount();
            Assert.InRange(stages, 2, 4);
            // The same stage number reads all the lists, so a shorter one would leave a stage
            // without its boss or track.
            Assert.Equal(stages, w.indexBoss.Split('-').Length);
            Assert.Equal(stages, w.indexTracks.Split('-').Length);
            Assert.Equal(stages, w.TrackNames().Length);
            Assert.All(w.TrackNames(), name => Assert.False(string.IsNullOrWhiteSpace(name), $"week {w.id} has an empty track name"));
            // The three difficulty values fall as the game gets harder, so easy holds the largest.
            Assert.True(w.easy > w.normal && w.normal > w.hard && w.hard > 0 && w.timerSpawn > 0 && w.deltaTimerSpawn >= 0, $"week {w.id}");
            for (var s = 0; s < stages; s++)
            {
                Assert.InRange(w.IndexBGOf(s), 0, Backgrounds - 1);
                Assert.InRange(w.IndexBossOf(s), 0, Skins - 1);
                Assert.InRange(w.IndexTrackOf(s), 0, Tracks - 1);
            }
        }
    }

    [Fact]
    public void The_game_loads_both_shipped_tables_from_its_assets()
    {
        // No asset root is given, so the host reads from its default one, unlike in
        // ConfigManagerTests.
        using var host = new HeadlessHost();
        var boss = Assert.IsType<ConfigBoss>(ConfigDatabase.Load(host.World.Assets, ConfigManager.BOSS_PATH));
        var weeks = Assert.IsType<ConfigChallenge>(ConfigDatabase.Load(host.World.Assets, ConfigManager.CHALLENGE_PATH));

        // Looking up by id, and not by position, also shows that loading leaves both tables ready
        // to be searched.
        Assert.Equal(3, boss.GetRecordByKey(3).id);
        Assert.Equal(2, weeks.GetConfigByID(2)!.id);
    }
}
