namespace TugBeat.Core;

/// <summary>
/// The check every option that writes a file makes before the run starts (--record-audio, --screenshot,
/// --record-input, --chart-out): the file's folder must already be there, and the name must not be a folder. A folder
/// that does not exist is refused rather than made, so a mistyped path never leaves new folders behind and never
/// ends a run with nothing written and nothing said.
/// </summary>
public static class OutputPath
{
    /// <summary>Why <paramref name="path"/> cannot take the output of <paramref name="option"/>, as one line; null when it can.</summary>
    public static string? Problem(string option, string? path)
    {
        ArgumentException.ThrowIfNullOrEmpty(option);
        if (path == null)
        {
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: \"{path}\" is not a usable file name ({ex.Message})";
        }

        if (Directory.Exists(full))
        {
            return $"{option}: \"{path}\" is a folder; give a file name in it";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
        {
            return File.Exists(folder)
                ? $"{option}: \"{folder}\" is a file, not a folder"
                : $"{option}: the folder \"{folder}\" does not exist; make it first (the game does not make folders for its output)";
        }

        return null;
    }
}
