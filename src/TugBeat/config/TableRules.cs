using System.Globalization;
using System.Text;

namespace TugBeat.Config;

/// <summary>The checks the game's tables share, and how a cell is quoted in an error.</summary>
public static class TableRules
{
    /// <summary>The most of a cell that an error message quotes.</summary>
    public const int QUOTE_LIMIT = 60;

    /// <summary>
    /// Records must hold the ids 1, 2, 3 and so on in order, without gaps: the game reads record k as level or
    /// week k + 1 and counts the records as the number of levels or weeks. Records come sorted by id from a build,
    /// so after one bad id the rest would all be off; only the first is reported.
    /// </summary>
    public static void IdsRunFromOne<T>(IReadOnlyList<T> records, Func<T, int> id, List<RecordProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(problems);
        for (var k = 0; k < records.Count; k++)
        {
            var value = id(records[k]);
            var problem = value switch
            {
                < 1 => new RecordProblem(k, "id", $"id must be 1 or more, not {value}"),
                _ when k > 0 && value == id(records[k - 1]) => new RecordProblem(k, "id", $"id {value} appears twice", k - 1),
                _ when k > 0 && value < id(records[k - 1]) =>
                    new RecordProblem(k, "id", $"id {value} comes after id {id(records[k - 1])}; records must run in id order"),
                _ when value != k + 1 && records.Any(r => id(r) == k + 1) =>
                    new RecordProblem(k, "id", $"id {value} comes before id {k + 1}; records must run in id order"),
                _ when value != k + 1 => new RecordProblem(k, "id", $"id {value} leaves a gap: id {k + 1} is missing (ids run 1, 2, 3 and so on)"),
                _ => (RecordProblem?)null,
            };

            if (problem != null)
            {
                problems.Add(problem.Value);
                return;
            }
        }
    }

    /// <summary>A duration that must be a finite number above 0.</summary>
    public static void AboveZero(int index, string field, float value, List<RecordProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (!(value > 0 && float.IsFinite(value)))
        {
            problems.Add(new RecordProblem(index, field, $"{field} must be a number above 0, not {Number(value)}"));
        }
    }

    /// <summary>An amount that must be a finite number of 0 or more.</summary>
    public static void AtLeastZero(int index, string field, float value, List<RecordProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (!(value >= 0 && float.IsFinite(value)))
        {
            problems.Add(new RecordProblem(index, field, $"{field} must be a number of 0 or more, not {Number(value)}"));
        }
    }

    /// <summary>
    /// The cell in double quotes, at most <see cref="QUOTE_LIMIT"/> of its characters (then "..."), control
    /// characters written as escapes, so that an error stays one readable line.
    /// </summary>
    public static string Quote(string cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        var sb = new StringBuilder("\"");
        var shown = cell.Length <= QUOTE_LIMIT ? cell : cell[..QUOTE_LIMIT];
        foreach (var c in shown)
        {
            sb.Append(c switch
            {
                '\t' => "\\t",
                '\r' => "\\r",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }

        sb.Append(cell.Length > QUOTE_LIMIT ? "...\"" : "\"");
        return sb.ToString();
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
