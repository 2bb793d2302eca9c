using System.Text;
using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// Integers and texts by key, kept in one JSON file. Changes reach the disk at the end of the frame they
/// were made in (<see cref="Flush"/>), written atomically: a temporary file in the same folder is flushed to
/// the disk and renamed over the old file, whose previous version stays as ".bak" (written the same way).
/// A damaged file is never overwritten: it is moved aside byte for byte as ".corrupt-&lt;UTC time&gt;", a warning
/// says so, and the ".bak" copy is used when it reads; a value of the wrong type loses only its own key.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A preference file larger than this is damage (a profile is a few hundred bytes), not something to load.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly List<string> warnings = [];

    // The main file is only copied to .bak when it was known good, so a damaged file never replaces a good backup.
    private bool primaryGood;

    // A damaged file that could not be moved aside at load; no save may replace it until it is.
    private string? damagedInPlace;

    public PreferenceStore(string path, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        this.warn = warn ?? (_ => { });
        Reload();
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    /// <summary>True while a change has not reached the disk.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Every warning the store gave about its files since it was made (tests read them).</summary>
    public IReadOnlyList<string> Warnings => warnings;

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

    /// <summary>
    /// Reads the file again, dropping unsaved changes. Removes temporary files a crash left behind; a damaged
    /// file is moved aside and the backup used, each with a warning.
    /// </summary>
    public void Reload()
    {
        ints.Clear();
        texts.Clear();
        IsDirty = false;
        primaryGood = false;
        damagedInPlace = null;
        RemoveLeftover(FilePath + ".tmp");
        RemoveLeftover(BackupPath + ".tmp");

        var main = PreferenceFile.Read(FilePath);
        switch (main.Kind)
        {
            case PreferenceFile.State.Good:
                Load(main);
                primaryGood = main.Dropped.Count == 0;
                if (!primaryGood)
                {
                    KeepPartlyWrongFile(main);
                }

                NoteBackupFolder();
                return;

            case PreferenceFile.State.Missing:
                // A save always leaves the main file in place, so a lone backup means the file was removed by hand.
                var lone = PreferenceFile.Read(BackupPath);
                if (lone.Kind == PreferenceFile.State.Good)
                {
                    Load(lone);
                    Warn($"preferences file \"{FilePath}\" is missing; restored from the backup \"{BackupPath}\"");
                }

                NoteBackupFolder();
                return;

            case PreferenceFile.State.Folder:
                Warn($"preferences file \"{FilePath}\" is a folder, not a file; it is left as it is and preferences cannot be saved until it is moved");
                break;

            default:
                Warn($"preferences file \"{FilePath}\" {main.Problem}; {SetAsideOrHold(FilePath)}");
                break;
        }

        RestoreFromBackup();
    }

    private bool backupFolderNoted;

    /// <summary>
    /// A folder where the backup goes is left alone and the saves go on without a backup; said once, since every save
    /// would otherwise pass it by in silence and the player would believe a backup is kept.
    /// </summary>
    private void NoteBackupFolder()
    {
        if (!backupFolderNoted && Directory.Exists(BackupPath))
        {
            backupFolderNoted = true;
            Warn($"the backup \"{BackupPath}\" is a folder, not a file; it is left as it is and preferences are saved without a backup until it is moved");
        }
    }

    private void RestoreFromBackup()
    {
        var bak = PreferenceFile.Read(BackupPath);
        switch (bak.Kind)
        {
            case PreferenceFile.State.Good:
                Load(bak);
                Warn($"preferences restored from the backup \"{BackupPath}\" (saved {File.GetLastWriteTimeUtc(BackupPath):yyyy-MM-dd HH:mm:ss} UTC)");
                return;
            case PreferenceFile.State.Missing:
                Warn($"there is no backup \"{BackupPath}\"; starting with empty preferences");
                return;
            case PreferenceFile.State.Folder:
                backupFolderNoted = true;
                Warn($"the backup \"{BackupPath}\" is a folder, not a file; starting with empty preferences");
                return;
            default:
                var kept = PreferenceDisk.SetAside(BackupPath, out var where) ? $"kept as \"{where}\"" : $"it could not be moved aside ({where})";
                Warn($"the backup \"{BackupPath}\" {bak.Problem} too ({kept}); starting with empty preferences");
                return;
        }
    }

    private void Load(PreferenceFile file)
    {
        foreach (var (k, v) in file.Ints)
        {
            ints[k] = v;
        }

        foreach (var (k, v) in file.Texts)
        {
            texts[k] = v;
        }
    }

    /// <summary>
    /// The file read, but some values had the wrong type: those keys alone are lost, unless the backup holds them.
    /// The file as it was is copied aside first, since the next save replaces it.
    /// </summary>
    private void KeepPartlyWrongFile(PreferenceFile main)
    {
        string kept;
        try
        {
            var copy = PreferenceDisk.FreeCorruptName(FilePath);
            File.Copy(FilePath, copy);
            kept = $"the file as it was is kept as \"{copy}\"";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            kept = $"the file as it was could not be copied aside ({ex.Message})";
        }

        var bak = PreferenceFile.Read(BackupPath);
        foreach (var (key, problem) in main.Dropped)
        {
            string outcome;
            if (bak.Kind == PreferenceFile.State.Good && bak.Ints.TryGetValue(key, out var i))
            {
                ints[key] = i;
                outcome = "the backup's value is used";
            }
            else if (bak.Kind == PreferenceFile.State.Good && bak.Texts.TryGetValue(key, out var t))
            {
                texts[key] = t;
                outcome = "the backup's value is used";
            }
            else
            {
                outcome = "that key was dropped";
            }

            Warn($"preferences file \"{FilePath}\": \"{key}\" {problem}; {outcome}, the other values are kept; {kept}");
        }
    }

    /// <summary>Moves a damaged file aside; when that fails, no save may replace it, so its bytes stay whole.</summary>
    private string SetAsideOrHold(string path)
    {
        if (PreferenceDisk.SetAside(path, out var where))
        {
            return $"its exact bytes were moved to \"{where}\"";
        }

        damagedInPlace = path;
        return $"it could not be moved aside ({where}), so it is left in place and will not be overwritten";
    }

    private void RemoveLeftover(string tmp)
    {
        try
        {
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"could not remove \"{tmp}\" left by an earlier run: {ex.Message}");
        }
    }

    private void Warn(string line)
    {
        warnings.Add(line);
        warn(line);
    }

    /// <summary>
    /// Writes the store if anything changed: temp file flushed to disk, the old file copied to .bak the same
    /// way, then the temp renamed over the file. A crash at any point leaves a whole file and a whole backup.
    /// Throws when the disk refuses; the change stays pending.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        if (Directory.Exists(FilePath))
        {
            throw new IOException($"\"{FilePath}\" is a folder, not a file");
        }

        if (damagedInPlace != null)
        {
            if (!PreferenceDisk.SetAside(damagedInPlace, out var whereOrWhy))
            {
                throw new IOException($"the damaged \"{damagedInPlace}\" still cannot be moved aside ({whereOrWhy}), so it is not overwritten");
            }

            Warn($"the damaged \"{damagedInPlace}\" was moved to \"{whereOrWhy}\"");
            damagedInPlace = null;
        }

        var json = JsonSerializer.Serialize(new StoredPrefs { ints = new(ints), texts = new(texts) }, JsonRecords.Options);
        var bytes = Encoding.UTF8.GetBytes(json);
        if (bytes.LongLength > MaxFileBytes)
        {
            throw new IOException($"the preferences would take {bytes.LongLength / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a preference file may hold");
        }

        // A folder in the backup's place was reported at load; it must not stop the save itself.
        AtomicFile.Write(FilePath, bytes, backupOld: primaryGood && !Directory.Exists(BackupPath));

        primaryGood = true;
        IsDirty = false;
    }

    internal sealed class StoredPrefs
    {
        public Dictionary<string, int>? ints;
        public Dictionary<string, string>? texts;
    }
}
