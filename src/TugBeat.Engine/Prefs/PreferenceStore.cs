using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// Integers and texts by key, kept in one JSON file. Changes reach the disk at the end of the frame they
/// were made in (<see cref="Flush"/>), written atomically: a temporary file in the same folder is flushed to
/// the disk and renamed over the old file, whose previous version stays as ".bak". A file that does not
/// parse falls back to the ".bak" copy, so a crash or a full disk never costs the player their save.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    // The main file is only copied to .bak when it was known good, so a damaged file never replaces a good backup.
    private bool primaryGood;

    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        Reload();
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    /// <summary>True while a change has not reached the disk.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The preference file under the user's settings folder, or under <paramref name="dataDir"/> when given.</summary>
    public static string DefaultPath(string? dataDir) => DefaultPath(dataDir, UserFolders.Current);

    /// <summary>The preference file for <paramref name="folders"/>' system; <paramref name="dataDir"/> wins when given.</summary>
    public static string DefaultPath(string? dataDir, UserFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return !string.IsNullOrEmpty(dataDir)
            ? System.IO.Path.Combine(dataDir, "preferences.json")
            : folders.InConfigFolder("preferences.json");
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        texts.Remove(key);
        ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        texts[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes; falls back to the backup when the file is damaged.</summary>
    public void Reload()
    {
        ints.Clear();
        texts.Clear();
        IsDirty = false;
        primaryGood = TryRead(FilePath);
        if (!primaryGood)
        {
            TryRead(BackupPath);
        }
    }

    private bool TryRead(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            var data = JsonSerializer.Deserialize<StoredPrefs>(File.ReadAllText(path), JsonRecords.Options);
            if (data == null)
            {
                return false;
            }

            ints.Clear();
            texts.Clear();
            foreach (var (k, v) in data.ints ?? [])
            {
                ints[k] = v;
            }

            foreach (var (k, v) in data.texts ?? [])
            {
                texts[k] = v;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Writes the store if anything changed: temp file, flush to disk, keep the old file as .bak, rename.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var json = JsonSerializer.Serialize(new StoredPrefs { ints = new(ints), texts = new(texts) }, JsonRecords.Options);
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(json);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }

        if (primaryGood && File.Exists(FilePath))
        {
            File.Copy(FilePath, BackupPath, overwrite: true);
        }

        File.Move(tmp, FilePath, overwrite: true);
        primaryGood = true;
        IsDirty = false;
    }

    private sealed class StoredPrefs
    {
        public Dictionary<string, int>? ints;
        public Dictionary<string, string>? texts;
    }
}
