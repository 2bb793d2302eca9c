namespace TugBeat;

/// <summary>The boss table: one row per story level, keyed by id.</summary>
public class ConfigBoss : ConfigDataTable<ConfigBossData>
{
    public override void AddKeySort() => OnAddKeySort(new ConfigComparePrimaryKey<ConfigBossData>("id"));

    /// <summary>The first record in table order with this id, or null.</summary>
    public ConfigBossData? GetConfigByID(int id) => records.Find(r => r.id == id);
}
