/*
 * Runs ConfigManager's start-up load in a HeadlessHost whose asset root is a temporary folder. A
 * test writes table files with Ship, starts the load with Init, then steps the host and checks the
 * loaded tables, the log and the frames in which the callback ran. Loaded tables sit in static
 * fields of ConfigManager, so the constructor and Dispose both clear them. A table must be shipped
 * before the loader asks for it, since it asks once.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Config;

/// <summary>The start-up loader, run on a world whose assets folder the test fills.</summary>
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives every case a folder of
    /// its own.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "tugbeat-tests", "assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly StringWriter log = new();

    public ConfigManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "Configs"));
        // Static fields outlive a test; a table left here by another one would pass for a loaded
        // table.
        ConfigManager.configBoss = null;
        ConfigManager.configChallenge = null;
        host = new HeadlessHost(assetRoot: assets);
        host.World.Log.Output = log;
    }

    /// <summary>
    /// Without asText this copies the repository's committed asset; with it, a test can plant a
    /// broken or altered table under the same name.
    /// </summary>
    private void Ship(string table, string? asText = null) =>
        File.WriteAllText(Path.Combine(assets, "Configs", table + ".json"), asText ?? File.ReadAllText(RepoFiles.AssetOf(table)));

    private (List<long> Frames, double Start) Init()
    {
        var frames = new List<long>();
        // The start time is read after this step and just before InitConfig, so the delay is
        // measured from the call.
        host.Step();
        var start = host.World.Time.GameTime;
        // Recording frame numbers shows both when the callback ran and how often.
        ConfigManager.Instance.InitConfig(() => frames.Add(host.World.Time.FrameCount));
        return (frames, start);
    }

    [Fact]
    public void Both_tables_load_in_the_first_frame_after_a_tenth_of_a_second()
    {
        Ship("ConfigBoss");
        Ship("ConfigChallenge");
        var (called, start) = Init();

        long firstFrameDue = -1;
        // The condition notes the first frame at least 0.1 after the start, then ends the run once
        // the callback has fired. The 1e-9 keeps floating-point rounding from pushing that frame
        // one step later.
        host.RunUntil(() =>
        {
            if (firstFrameDue < 0 && host.World.Time.GameTime - start >= 0.1 - 1e-9)
            {
                firstFrameDue = host.World.Time.FrameCount;
            }

            return called.Count > 0;
        }, 2);

        Assert.Equal([firstFrameDue], called);
        Assert.NotNull(ConfigManager.configBoss!.icompare);
        Assert.True(ConfigManager.configBoss.records.Count >= 12);
        Assert.Equal(6, ConfigManager.configChallenge!.records.Count);
        // Further frames must not trigger the callback a second time.
        host.Step(30);
        Assert.Single(called);
    }

    [Fact]
    public void A_missing_table_holds_the_loader_frame_by_frame_without_asking_again()
    {
        Ship("ConfigBoss");
        var (called, _) = Init();

        host.StepSeconds(1);
        Assert.Empty(called);
        Assert.NotNull(ConfigManager.configBoss);
        Assert.Null(ConfigManager.configChallenge);
        // Exactly one log line names the path although the loader waited for many frames, so the
        // failure is reported once and not per frame.
        Assert.Single(log.ToString().Split('\n'), l => l.Contains(ConfigManager.CHALLENGE_PATH, StringComparison.Ordinal));

        // The resource is not asked for again: shipping it now changes nothing.
        Ship("ConfigChallenge");
        host.StepSeconds(0.5);
        Assert.Empty(called);

        // The wait is frame by frame: a table set from elsewhere lets it go on at the next frame.
        ConfigManager.configChallenge = new ConfigChallenge();
        // The frame number is read before the step, so the callback is due at now + 1.
        var now = host.World.Time.FrameCount;
        host.Step();
        Assert.Equal([now + 1], called);
    }

    /// <summary>
    /// Each row pairs a boss asset with words the log must contain: another table's content,
    /// cut-off JSON, an empty table, and a timerSpawn of 0.
    /// </summary>
    public static TheoryData<string, string> BadBossAssets() => new()
    {
        { File.ReadAllText(RepoFiles.AssetOf("ConfigChallenge")), "is not a ConfigBoss" },
        { "{\"table\":\"ConfigBoss\",\"records\":", "is not a table" },
        { "{\"table\":\"ConfigBoss\",\"records\":[]}", "holds no records" },
        { "{\"table\":\"ConfigBoss\",\"records\":[{\"id\":1,\"maxTimer\":3,\"timerSpawn\":0}]}", "record 1, timerSpawn" },
    };

    [Theory]
    [MemberData(nameof(BadBossAssets))]
    public void A_boss_asset_of_the_wrong_kind_broken_or_unplayable_stays_absent_and_is_named(string bossAsset, string what)
    {
        Ship("ConfigBoss", bossAsset);
        Ship("ConfigChallenge");
        var (called, _) = Init();

        host.StepSeconds(1);

        Assert.Empty(called);
        Assert.Null(ConfigManager.configBoss);
        // The challenge file is valid and shipped, yet stays unloaded: the loader does not go past
        // a missing boss table.
        Assert.Null(ConfigManager.configChallenge);
        Assert.Contains(ConfigManager.BOSS_PATH, log.ToString(), StringComparison.Ordinal);
        Assert.Contains(what, log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Stage_indexes_are_checked_against_the_templates_the_game_loads()
    {
        // The index limits come from these templates. The constructor created only the Configs
        // folder, so each target folder is made first.
        foreach (var template in new[] { GameArt.GAMEPLAY_VIEW, GameArt.STAGE_SCENE, GameArt.CHALLENGE_DIALOG })
        {
            var target = Path.Combine(assets, template + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(RepoFiles.AssetsRoot, template + ".json"), target);
        }

        var weeks = File.ReadAllText(RepoFiles.AssetOf("ConfigChallenge"));
        // Entry 2 becomes 6, one past the last of six skins. If the committed text no longer held
        // "0-1" here, Replace would change nothing and the expected exception would not come.
        Ship("ConfigChallenge", weeks.Replace("\"indexBoss\":\"0-1\"", "\"indexBoss\":\"0-6\"", StringComparison.Ordinal));

        var ex = Assert.Throws<AssetException>(() => ConfigDatabase.Load(host.World.Assets, ConfigManager.CHALLENGE_PATH));
        Assert.Contains("ConfigChallenge", ex.Message);
        Assert.Contains("record 1, indexBoss: indexBoss entry 2 is 6, but the game has boss skins 0 to 5", ex.Message);
    }

    public void Dispose()
    {
        // The host goes first, since it works on the folder that is deleted last.
        host.Dispose();
        log.Dispose();
        ConfigManager.configBoss = null;
        ConfigManager.configChallenge = null;
        Directory.Delete(assets, recursive: true);
    }
}
