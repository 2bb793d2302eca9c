namespace TugBeat.Config;

/// <summary>The boss table: one row per story level, keyed by id.</summary>
public class ConfigBoss : ConfigDataTable<ConfigBossData>
{
    public override void AddKeySort() => OnAddKeySort(new ConfigComparePrimaryKey<ConfigBossData>("id"));

    /// <summary>The first record in table order with this id, or null.</summary>
    public ConfigBossData? GetConfigByID(int id) => records.Find(r => r.id == id);

    /// <summary>
    /// Levels 1 to N without gaps (the level wraps to 1 after the last record), arrows that take some time to
    /// rise, a pause that exists and a shrink that never lengthens it.
    /// </summary>
    protected override void CheckRecords(IReadOnlyList<ConfigBossData> sorted, List<RecordProblem> problems)
    {
        TableRules.IdsRunFromOne(sorted, r => r.id, problems);
        for (var i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            TableRules.AboveZero(i, nameof(r.maxTimer), r.maxTimer, problems);
            TableRules.AboveZero(i, nameof(r.timerSpawn), r.timerSpawn, problems);
            TableRules.AtLeastZero(i, nameof(r.deltaTimerSpawn), r.deltaTimerSpawn, problems);
        }
    }
}
