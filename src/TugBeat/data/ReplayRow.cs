namespace TugBeat.Data;

/// <summary>
/// One file of the replays folder as the replay list shows it: its <see cref="Head"/> (the kept battle without its
/// presses) when it can be played, else the <see cref="Problem"/> that says why not. <see cref="Written"/> is the
/// file's own time, which orders a file that cannot be read among the others.
/// </summary>
public sealed record ReplayRow(string Path, DateTime Written, Replay? Head, string? Problem)
{
    /// <summary>When its battle was played, or when the file was written for one that cannot be read (UTC).</summary>
    public DateTime When => Head?.Played ?? Written;

    public string FileName => System.IO.Path.GetFileName(Path);
}
