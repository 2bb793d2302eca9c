namespace TugBeat.Tests.Config;

/// <summary>A small record with one column of each kind, keyed by <see cref="n"/>.</summary>
public class Row
{
    public int n;
    public float f;
    public string s = string.Empty;
}

public class RowTable : ConfigDataTable<Row>
{
    public List<string> Logged { get; } = [];

    public RowTable() => BuildLog = Logged.Add;

    public override void AddKeySort() => OnAddKeySort(new ConfigComparePrimaryKey<Row>("n"));

    public RowTable Built(string csv, string name = "rows.csv")
    {
        CreateBinaryFile(new TextAsset(name, csv));
        return this;
    }

    public int[] Keys() => [.. records.Select(r => r.n)];
}
