namespace TugBeat.Engine;

/// <summary>
/// Replaces a file so that a crash, a full disk or a power cut leaves either the old text or the new one, never half
/// of it: the text goes to a temporary file in the same folder, is flushed to the disk, and is renamed over the old
/// file, whose last good version is kept as ".bak".
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, string text, bool keepBackup = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(text);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }

        if (keepBackup && File.Exists(full))
        {
            File.Copy(full, full + ".bak", overwrite: true);
        }

        File.Move(tmp, full, overwrite: true);
    }
}
