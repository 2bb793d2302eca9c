using System.Text.RegularExpressions;

namespace TugBeat.Config;

/// <summary>The one-line cell splitter behind <see cref="ConfigDataTable{T}.SplitCsvLine"/>, kept out of the generic class so the pattern is compiled once.</summary>
internal static partial class CsvLine
{
    // Per cell: an empty cell before a separator, a quoted cell (doubled quotes inside), or an unquoted run;
    // each with the comma that ends it. Only the group named x captures.
    [GeneratedRegex("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture)]
    private static partial Regex CellPattern();

    public static string[] Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var matches = CellPattern().Matches(line);
        var cells = new string[matches.Count];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = matches[i].Groups["x"].Value;
        }

        return cells;
    }
}
