using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Config;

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
    // Every table is asked for its splitter as ConfigBoss.SplitCsvLine, the way the table build step calls it.
#pragma warning disable CA1000
    public static string[] SplitCsvLine(string line) => CsvLine.Split(line);
#pragma warning restore CA1000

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
    /// The records that break the table's own rules, by position in <paramref name="sorted"/> (ascending by key).
    /// This class has none; the game's tables add theirs.
    /// </summary>
    protected virtual void CheckRecords(IReadOnlyList<T> sorted, List<RecordProblem> problems)
    {
    }

    protected override void CheckStored(string path)
    {
        if (records.Count == 0)
        {
            throw new AssetException($"table {GetType().Name} (\"{path}\") holds no records");
        }

        var problems = new List<RecordProblem>();
        CheckRecords(records, problems);
        if (problems.Count > 0)
        {
            var p = problems.MinBy(x => x.Index);
            var also = p.Other is { } other ? $" (also record {other + 1})" : string.Empty;
            throw new AssetException($"table {GetType().Name} (\"{path}\"), record {p.Index + 1}, {p.Field}: {p.Problem}{also}");
        }
    }

    /// <summary>
    /// Rebuilds <see cref="records"/> from the CSV text. The first non-empty line is the header and must name the
    /// fields of T in order; columns match fields by position. Every row needs exactly one cell per field, and at
    /// least one row is needed. Numeric cells may carry spaces or tabs around the number; text cells are taken as
    /// they stand and JSON-escaped, so quotes and backslashes stay text. The table's rules are checked on the
    /// sorted records. Any fault stops the build naming its line and column, and leaves the table as it was.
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

        var rows = SplitCSVFile(csvFile.Text);
        var header = string.Join(",", fields.Select(f => f.Name));
        if (rows.Count == 0)
        {
            throw new ConfigBuildException(csvFile.Name, 1, 1, $"the file is empty; its first line must be the header \"{header}\"");
        }

        CheckHeader(rows[0], fields, header, csvFile.Name);
        if (rows.Count == 1)
        {
            throw new ConfigBuildException(csvFile.Name, rows[0].Line + 1, 1, $"there are no rows under the header; {GetType().Name} needs at least one");
        }

        var log = BuildLog ?? (line => World.Current?.Log.Info(line));
        var built = new List<(T Record, int Line)>();
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Cells.Length < fields.Count)
            {
                var missing = fields[row.Cells.Length];
                throw new ConfigBuildException(csvFile.Name, row.Line, row.Cells.Length + 1,
                    $"the row has {row.Cells.Length} cells but {typeof(T).Name} needs {fields.Count}; column {row.Cells.Length + 1} ({missing.Name}) is missing");
            }

            if (row.Cells.Length > fields.Count)
            {
                throw new ConfigBuildException(csvFile.Name, row.Line, fields.Count + 1,
                    $"the row has {row.Cells.Length} cells but {typeof(T).Name} has {fields.Count} columns; cell {fields.Count + 1} ({TableRules.Quote(row.Cells[fields.Count])}) is one too many");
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
            built.Add((JsonRecords.FromJson<T>(text)!, row.Line));
        }

        // A stable sort, so rows with equal keys keep their CSV order and a rebuild gives the same asset.
        var sorted = icompare == null ? built : [.. built.OrderBy(x => x.Record, icompare)];
        var candidates = sorted.Select(x => x.Record).ToList();
        var problems = new List<RecordProblem>();
        CheckRecords(candidates, problems);
        if (problems.Count > 0)
        {
            int Column(string field) => Math.Max(1, fields.Select(f => f.Name).ToList().IndexOf(field) + 1);
            var p = problems.MinBy(x => (sorted[x.Index].Line, Column(x.Field)));
            var also = p.Other is { } other ? $" (also on line {sorted[other].Line})" : string.Empty;
            throw new ConfigBuildException(csvFile.Name, sorted[p.Index].Line, Column(p.Field), p.Problem + also);
        }

        records = candidates;
    }

    /// <summary>The header must name every field of T, in order; names may carry spaces or tabs around them.</summary>
    private static void CheckHeader(CsvRow row, IReadOnlyList<FieldInfo> fields, string header, string file)
    {
        var names = row.Cells.Select(c => c.Trim(NumberPadding)).ToArray();
        var at = 0;
        while (at < names.Length && at < fields.Count && names[at] == fields[at].Name)
        {
            at++;
        }

        if (at == names.Length && at == fields.Count)
        {
            return;
        }

        var what = at >= names.Length
            ? $"column {at + 1} ({fields[at].Name}) is missing"
            : at >= fields.Count
                ? $"column {at + 1} {TableRules.Quote(names[at])} is not a column of {typeof(T).Name}"
                : $"column {at + 1} is {TableRules.Quote(names[at])} where {fields[at].Name} belongs";
        var found = string.Join(",", row.Cells.Select(c => c.Length <= TableRules.QUOTE_LIMIT ? c : c[..TableRules.QUOTE_LIMIT] + "..."));
        throw new ConfigBuildException(file, row.Line, at + 1,
            $"the header must be \"{header}\" (the columns of {typeof(T).Name} in order), not \"{found}\": {what}");
    }

    // What a numeric cell may carry around its number: the white space JSON allows there, bar the line breaks
    // that cannot be inside a line.
    private static readonly char[] NumberPadding = [' ', '\t'];

    /// <summary>
    /// Only the characters a number is written with. The runtime's parsers stop at a NUL byte and take what came before
    /// it, so "12" followed by a NUL would build as 12; a cell must be a number and nothing else.
    /// </summary>
    private static bool IsPlainNumber(string number)
    {
        foreach (var c in number)
        {
            if (!char.IsAsciiDigit(c) && c is not ('+' or '-' or '.' or 'e' or 'E'))
            {
                return false;
            }
        }

        return true;
    }

    private static string CellJson(FieldInfo field, string cell, string file, int line, int column)
    {
        if (field.FieldType == typeof(string))
        {
            return JsonRecords.ToJson(cell);
        }

        var number = cell.Trim(NumberPadding);
        if (field.FieldType == typeof(int))
        {
            if (!IsPlainNumber(number) || !int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                throw new ConfigBuildException(file, line, column, $"column {column} ({field.Name}) wants a whole number, not {TableRules.Quote(cell)}");
            }

            return i.ToString(CultureInfo.InvariantCulture);
        }

        const NumberStyles styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!IsPlainNumber(number) || !float.TryParse(number, styles, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
        {
            throw new ConfigBuildException(file, line, column, $"column {column} ({field.Name}) wants a number with a dot for decimals, not {TableRules.Quote(cell)}");
        }

        return f.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Splits the text at line feeds into rows of cells, collapsing doubled quotes. A carriage return ending a line
    /// (a file saved with Windows line endings) is not a cell. Blank lines (the one after a final line feed among
    /// them) are skipped; each row keeps its line number for error messages.
    /// </summary>
    private static List<CsvRow> SplitCSVFile(string csvText)
    {
        var rows = new List<CsvRow>();
        var lines = csvText.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var cells = SplitCsvLine(line);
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
