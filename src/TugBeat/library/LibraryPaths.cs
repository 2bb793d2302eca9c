namespace TugBeat.Library;

/// <summary>Where the library's files are: the index and the older beat files in the data folder, the songs in the music folder.</summary>
public static class LibraryPaths
{
    /// <summary>The folder of per-song beat files the battles read, kept beside the index.</summary>
    public static string CacheFolder(string dataFolder) => TugBeat.Battle.SongLoader.CacheFolder(dataFolder);

    /// <summary>A music folder as the player wrote it, "~" standing for the home folder, made absolute.</summary>
    public static string MusicFolder(string written)
    {
        ArgumentNullException.ThrowIfNull(written);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var path = written == "~" ? home
            : written.StartsWith("~/", StringComparison.Ordinal) || written.StartsWith("~\\", StringComparison.Ordinal) ? Path.Combine(home, written[2..])
            : written;
        return Path.GetFullPath(path);
    }
}
