using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// A table of plain records of type T, whose public fields in declaration order are the CSV columns. The
/// build step turns CSV text into <see cref="records"/>, sorted by the key comparer a concrete table installs
/// in <see cref="AddKeySort"/>; the game only loads the built asset and reads the records.
/// </summary>
public class ConfigDataTable<T> : ConfigDatabase
    where T : class, new()
{
    /// <summary>One record per CSV data row; after a build, ascending by key.</summary>
    public List<T> records = [];

    /// <summary>The key comparer; not stored with the asset, installed on every load and at the start of every build.</summary>
    public ConfigCompare<T>? icompare;

    public override void CreateBinaryFile(TextAsset csvFile)
    {
        AddKeySort();
        OnParsejson(csvFile);
    }

    /// <summary>No key in this class; a concrete table names its key field here.</summary>
    public virtual void AddKeySort()
    {
    }

    public void OnAddKeySort(ConfigCompare<T> compare_) => icompare = compare_;

    /// <summary>Cells of one line: empty cells between commas, quoted cells with commas inside, no trailing empty cell after a final comma.</summary>
    public static string[] SplitCsvLine(string line) => CsvLine.Split(line);

    /// <summary>The record whose key equals <paramref name="value"/> (a value of the key field's type), by binary search.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No record has that key.</exception>
    /// <exception cref="InvalidOperationException">The table has no key comparer.</exception>
    public T GetRecordByKey(object? value)
    {
        if (icompare == null)
        {
            throw new InvalidOperationException($"{GetType().Name} has no key comparer; load it as an asset or build it first");
        }

        var probe = icompare.SetValueHandle(value);
        var index = records.BinarySearch(probe, icompare);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{GetType().Name} has no record with that key");
        }

        return records[index];
    }

    public override int RecordCount => records.Count;

    public override string ToAssetJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"table\":").Append(JsonRecords.ToJson(GetType().Name)).Append(",\"records\":[");
        for (var i = 0; i < records.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append(JsonRecords.ToJson(records[i]));
        }

        sb.Append("\n]}\n");
        return sb.ToString();
    }

    protected override void RestoreRecords(JsonElement stored, string path)
    {
        var list = stored.Deserialize<List<T?>>(JsonRecords.Options)
            ?? throw new AssetException($"data asset \"{path}\" has no record list");
        if (list.Contains(null))
        {
            throw new AssetException($"data asset \"{path}\" holds an empty record");
        }

        records = list!;
    }

    protected override void OnEnable() => AddKeySort();

    /// <summary>
    /// Rebuilds <see cref="records"/> from the CSV text: the first non-empty line is the header and is not read;
    /// columns match fields by position. Text cells are JSON-escaped, so quotes and backslashes in a cell stay
    /// text; a bad row stops the build naming its line and column, and leaves the table as it was.
    /// </summary>
    private void OnParsejson(TextAsset csvFile)
    {
        ArgumentNullException.ThrowIfNull(csvFile);
        var fields = RecordFields.Of<T>().Fields;
        foreach (var f in fields)
        {
            if (f.FieldType != typeof(int) && f.FieldType != typeof(float) && f.FieldType != typeof(string))
            {
                throw new ConfigBuildException(csvFile.Name, 1, 1, $"{typeof(T).Name}.{f.Name} is a {f.FieldType.Name}; table columns are int, float or string");
            }
        }

        var log = BuildLog ?? (line => World.Current?.Log.Info(line));
        var built = new List<T>();
        var rows = SplitCSVFile(csvFile.Text);
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Cells.Length < fields.Count)
            {
                var missing = fields[row.Cells.Length];
                throw new ConfigBuildException(csvFile.Name, row.Line, row.Cells.Length + 1,
                    $"the row has {row.Cells.Length} cells but {typeof(T).Name} needs {fields.Count}; column {row.Cells.Length + 1} ({missing.Name}) is missing");
            }

            var json = new StringBuilder("{");
            for (var j = 0; j < fields.Count; j++)
            {
                if (j > 0)
                {
                    json.Append(',');
                }

                json.Append('"').Append(fields[j].Name).Append("\":");
                json.Append(CellJson(fields[j], row.Cells[j], csvFile.Name, row.Line, j + 1));
            }

            json.Append('}');
            var text = json.ToString();
            log(text);
            built.Add(JsonRecords.FromJson<T>(text)!);
        }

        // A stable sort, so rows with equal keys keep their CSV order and a rebuild gives the same asset.
        records = icompare == null ? built : [.. built.OrderBy(x => x, icompare)];
    }

    private static string CellJson(FieldInfo field, string cell, string file, int line, int column)
    {
        if (field.FieldType == typeof(string))
        {
            return JsonRecords.ToJson(cell);
        }

        if (field.FieldType == typeof(int))
        {
            if (!int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                throw new ConfigBuildException(file, line, column, $"column {column} ({field.Name}) wants a whole number, not \"{cell}\"");
            }

            return i.ToString(CultureInfo.InvariantCulture);
        }

        const NumberStyles styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!float.TryParse(cell, styles, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
        {
            throw new ConfigBuildException(file, line, column, $"column {column} ({field.Name}) wants a number with a dot for decimals, not \"{cell}\"");
        }

        return f.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Splits the text at line feeds into rows of cells, collapsing doubled quotes. Blank lines (the one after a
    /// final line feed among them) are skipped; each row keeps its line number for error messages.
    /// </summary>
    private static List<CsvRow> SplitCSVFile(string csvText)
    {
        var rows = new List<CsvRow>();
        var lines = csvText.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                continue;
            }

            var cells = SplitCsvLine(lines[i]);
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c] = cells[c].Replace("\"\"", "\"", StringComparison.Ordinal);
            }

            rows.Add(new CsvRow(i + 1, cells));
        }

        return rows;
    }

    private readonly record struct CsvRow(int Line, string[] Cells);
}
