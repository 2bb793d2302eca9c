namespace TugBeat;

/// <summary>The challenge table: one row per week, keyed by id.</summary>
public class ConfigChallenge : ConfigDataTable<ConfigChallengeData>
{
    public override void AddKeySort() => OnAddKeySort(new ConfigComparePrimaryKey<ConfigChallengeData>("id"));

    /// <summary>The first record in table order with this id, or null.</summary>
    public ConfigChallengeData? GetConfigByID(int id) => records.Find(r => r.id == id);
}
