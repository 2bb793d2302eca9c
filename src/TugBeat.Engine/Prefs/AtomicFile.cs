namespace TugBeat.Engine;

/// <summary>
/// Replaces a file so that a crash, a full disk or a power cut leaves either the old bytes or the new ones, never half
/// of them: the bytes go to a temporary file in the same folder, flushed to the disk; the old file is copied to ".bak"
/// the same way; then the temporary file is renamed over the old one. The preference store and the settings file both
/// write through here. Throws when the disk refuses, after removing its temporary files.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; with <paramref name="backupOld"/>, the file as it was becomes ".bak".</summary>
    public static void Write(string path, byte[] bytes, bool backupOld)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        var bakTmp = path + ".bak.tmp";
        try
        {
            WriteDurably(tmp, bytes);
            if (backupOld && File.Exists(path))
            {
                WriteDurably(bakTmp, File.ReadAllBytes(path));
                File.Move(bakTmp, path + ".bak", overwrite: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A half-written temp file would only take space on a disk that may already be full.
            TryDelete(tmp);
            TryDelete(bakTmp);
            throw;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start instead.
        }
    }
}
