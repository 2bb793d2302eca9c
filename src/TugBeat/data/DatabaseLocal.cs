using System.Collections;
using System.Globalization;
using System.Reflection;
using TugBeat.Config;
using TugBeat.Engine;

namespace TugBeat.Data;

/// <summary>
/// Path access ("playerData/playerInfo/level") to the one saved JSON document, kept as text under "Data" in
/// the preference store. Every read reloads the document from the store and every write saves all of it at
/// once, so the store is the only truth. A read hands back the record inside the document, not a copy:
/// changing it before the next read changes what the next write saves; after another read it is detached.
/// The bottom of the profile's three layers: only <see cref="DataController"/> reads and writes through it.
/// </summary>
public class DatabaseLocal : Component
{
    public const string DATA_KEY = "Data";

    /// <summary>Where an unreadable "Data" text is kept aside before a fresh profile replaces it.</summary>
    public const string CORRUPT_KEY = "Data.corrupt";

    private PlayerData? playerData;

    /// <summary>The whole document (a path of one segment), or the value at the path: a record, a list or a field value.</summary>
    /// <exception cref="System.Text.Json.JsonException">The stored text is not a profile document.</exception>
    public object? ReadData(string path)
    {
        LoadData();
        var segments = SplitDataPath(path);
        if (segments.Count < 2)
        {
            return playerData;
        }

        RedDataByPath(playerData, out var dataGet, segments.GetRange(1, segments.Count - 1));
        return dataGet;
    }

    /// <summary>
    /// Appends <paramref name="data"/> to the list at the path and then calls <paramref name="callback"/>, or, for a
    /// path of one segment, makes <paramref name="data"/> the whole document (no callback then). Works on the
    /// document as last read or set, and saves it.
    /// </summary>
    public void InsertData<T>(string path, object? data, Action? callback)
    {
        var segments = SplitDataPath(path);
        if (segments.Count >= 2)
        {
            InsetDataByPath<T>(playerData, data, segments.GetRange(1, segments.Count - 1), callback);
        }
        else
        {
            playerData = (PlayerData?)data;
            SaveData();
        }
    }

    /// <summary>
    /// Replaces the value at the path, or with <paramref name="isArray"/> the list element whose index is the last
    /// segment (an index outside the list changes nothing), or the whole document for a path of one segment.
    /// Works on the document as last read or set, and saves it; <paramref name="callback"/> runs after the save.
    /// </summary>
    public void UpdateData<T>(string path, object? data, Action? callback, bool isArray)
    {
        var segments = SplitDataPath(path);
        if (segments.Count >= 2)
        {
            var lsPath = segments.GetRange(1, segments.Count - 1);
            if (isArray)
            {
                UpdateDataByPathArray<T>(playerData, data, lsPath);
            }
            else
            {
                UpdateDataByPath<T>(playerData, data, lsPath);
            }
        }
        else
        {
            playerData = (PlayerData?)data;
            SaveData();
        }

        callback?.Invoke();
    }

    /// <summary>
    /// Keeps an unreadable stored text: under <see cref="CORRUPT_KEY"/> and as a file beside the preference file
    /// that no later call overwrites. Returns that file's path.
    /// </summary>
    public string SetAsideStoredData()
    {
        var prefs = World.Preferences;
        var text = prefs.GetString(DATA_KEY);
        prefs.SetString(CORRUPT_KEY, text);

        var dir = Path.GetDirectoryName(prefs.FilePath)!;
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "Data.corrupt.json");
        for (var n = 1; File.Exists(file); n++)
        {
            file = Path.Combine(dir, $"Data.corrupt.{n}.json");
        }

        File.WriteAllText(file, text);
        return file;
    }

    private static List<string> SplitDataPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return [.. path.Split('/')];
    }

    private void LoadData()
    {
        var text = World.Preferences.GetString(DATA_KEY);
        playerData = text.Length == 0 ? null : JsonRecords.FromJson<PlayerData>(text);
    }

    // By run-time type, so a document made of a derived record saves every field it has.
    private void SaveData() =>
        World.Preferences.SetString(DATA_KEY, playerData == null ? string.Empty : JsonRecords.ToJson(playerData, playerData.GetType()));

    private static void RedDataByPath(object? p, out object? dataGet, List<string> lsPath)
    {
        var field = FieldOf(p, lsPath[0]);
        for (var i = 1; i < lsPath.Count; i++)
        {
            p = field.GetValue(p);
            field = FieldOf(p, lsPath[i]);
        }

        dataGet = field.GetValue(p);
    }

    private void InsetDataByPath<T>(object? p, object? data, List<string> lsPath, Action? callback)
    {
        var field = FieldOf(p, lsPath[0]);
        for (var i = 1; i < lsPath.Count; i++)
        {
            p = field.GetValue(p);
            field = FieldOf(p, lsPath[i]);
        }

        var item = (T)data!;
        var list = ListOf<T>(field, p);
        list.Add(item);
        field.SetValue(p, list);
        callback?.Invoke();
        SaveData();
    }

    private void UpdateDataByPath<T>(object? p, object? data, List<string> lsPath)
    {
        var field = FieldOf(p, lsPath[0]);
        for (var i = 1; i < lsPath.Count; i++)
        {
            p = field.GetValue(p);
            field = FieldOf(p, lsPath[i]);
        }

        field.SetValue(p, data);
        SaveData();
    }

    private void UpdateDataByPathArray<T>(object? p, object? data, List<string> lsPath)
    {
        if (lsPath.Count < 2)
        {
            throw new ArgumentException($"a list update needs a list field and an element index, not \"{string.Join('/', lsPath)}\"", nameof(lsPath));
        }

        var field = FieldOf(p, lsPath[0]);
        for (var i = 1; i < lsPath.Count - 1; i++)
        {
            p = field.GetValue(p);
            field = FieldOf(p, lsPath[i]);
        }

        var index = int.Parse(lsPath[^1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var item = (T)data!;
        var list = ListOf<T>(field, p);
        if (index >= 0 && index < list.Count)
        {
            list[index] = item;
        }

        field.SetValue(p, list);
        SaveData();
    }

    // A document whose list field came back null still takes an append; a field of another type is a cast error.
    private static List<T> ListOf<T>(FieldInfo field, object? p)
    {
        var value = field.GetValue(p);
        if (value == null && field.FieldType.IsAssignableFrom(typeof(List<T>)) && typeof(IList).IsAssignableFrom(field.FieldType))
        {
            return [];
        }

        return (List<T>)value!;
    }

    private static FieldInfo FieldOf(object? p, string name)
    {
        if (p == null)
        {
            throw new InvalidOperationException($"cannot reach \"{name}\": there is no saved document, or the record above it is missing");
        }

        return RecordFields.Of(p.GetType()).Get(name);
    }
}
