namespace TugBeat.Config;

/// <summary>
/// A CSV text that does not build into its table. The message reads "file:line:column: what is wrong", the way
/// a compiler reports, so an editor can jump to the cell.
/// </summary>
public sealed class ConfigBuildException : Exception
{
    public ConfigBuildException(string file, int line, int column, string problem)
        : base($"{file}:{line}:{column}: {problem}")
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public ConfigBuildException()
    {
        File = Problem = string.Empty;
    }

    public ConfigBuildException(string message)
        : base(message)
    {
        File = Problem = string.Empty;
    }

    public ConfigBuildException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = Problem = string.Empty;
    }

    /// <summary>The CSV file's name as the build was given it.</summary>
    public string File { get; }

    /// <summary>Line of the file, from 1.</summary>
    public int Line { get; }

    /// <summary>Cell of the line, from 1; the column one past the last cell when cells are missing.</summary>
    public int Column { get; }

    public string Problem { get; }
}
