namespace TugBeat.Library;

/// <summary>What a scan did: files seen, playable songs and unplayable files among them, and the changes it made to the index.</summary>
public sealed record ScanReport(int Files, int Songs, int Unplayable, int Added, int Changed, int Removed, double Seconds)
{
    /// <summary>Folders that could not be read, each with its reason; their files were left as they were.</summary>
    public IReadOnlyList<string> Skipped { get; init; } = [];
}
