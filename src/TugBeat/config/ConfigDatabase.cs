using System.Reflection;
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Config;

/// <summary>
/// Base of every configuration table. A table is built offline from CSV text and shipped as a data asset,
/// a JSON file under assets/Configs/ that names its table class and holds its records in order:
/// <c>{"table":"ConfigBoss","records":[{...},{...}]}</c>. Loading the asset restores the records exactly
/// as built and then enables the table, which installs its key comparer.
/// </summary>
public abstract class ConfigDatabase
{
    // Only the table classes of the game can be named by an asset, never an arbitrary type.
    private static readonly Dictionary<string, Type> TableTypes = typeof(ConfigDatabase).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(ConfigDatabase).IsAssignableFrom(t)
            && t.GetConstructor(Type.EmptyTypes) != null)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The class names a data asset may name, such as "ConfigBoss".</summary>
    public static IReadOnlyCollection<string> TableNames => TableTypes.Keys;

    /// <summary>Where each row's JSON text goes during a build; the game's log when unset.</summary>
    public Action<string>? BuildLog { get; set; }

    /// <summary>
    /// The game's lists that the records index into, for the rules that keep an index inside them; unknown
    /// (nothing checked against them) unless the build or the loader found the game's templates.
    /// </summary>
    public GameArt Art { get; set; } = GameArt.Unknown;

    /// <summary>Whether any rule of this table reads <see cref="Art"/>.</summary>
    public virtual bool IndexesArt => false;

    public abstract int RecordCount { get; }

    /// <summary>Rebuilds the table from CSV text. Build step only; this base builds nothing.</summary>
    public virtual void CreateBinaryFile(TextAsset csvFile)
    {
    }

    /// <summary>The data asset's text, one record a line so that a change to the table reads well in a diff.</summary>
    public abstract string ToAssetJson();

    /// <summary>A new, empty table of the named class.</summary>
    /// <exception cref="ArgumentException">No table class has that name.</exception>
    public static ConfigDatabase Create(string tableName)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        if (!TableTypes.TryGetValue(tableName, out var type))
        {
            throw new ArgumentException($"no table called \"{tableName}\" (known: {string.Join(", ", TableNames.Order(StringComparer.Ordinal))})", nameof(tableName));
        }

        return (ConfigDatabase)Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// Loads the data asset at <paramref name="path"/> ("Configs/ConfigBoss"), checked against the lists of the
    /// templates in the same assets; null when there is no such asset.
    /// </summary>
    /// <exception cref="AssetException">The asset is there but is not a table, or its records break the table's rules.</exception>
    public static ConfigDatabase? Load(AssetStore assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var text = assets.TryLoadText(path);
        return text == null ? null : FromAssetJson(text, path, GameArt.FromTemplates(p => assets.TryLoadText(p)));
    }

    /// <summary>
    /// Restores a table from its data asset text, enables it and checks its records by the table's rules, so a
    /// table edited by hand into something the game cannot play fails here, naming itself, rather than mid-battle.
    /// </summary>
    /// <exception cref="AssetException">The text is not a table's data asset, or its records break the table's rules; the message names <paramref name="path"/>.</exception>
    public static ConfigDatabase FromAssetJson(string text, string path, GameArt? art = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var tableName = root.GetProperty("table").GetString()
                ?? throw new AssetException($"data asset \"{path}\" names no table");
            if (!TableTypes.TryGetValue(tableName, out var type))
            {
                throw new AssetException($"data asset \"{path}\" holds an unknown table \"{tableName}\"");
            }

            var table = (ConfigDatabase)Activator.CreateInstance(type)!;
            table.RestoreRecords(root.GetProperty("records"), path);
            table.OnEnable();
            table.Art = art ?? GameArt.Unknown;
            table.CheckStored(path);
            return table;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or TargetInvocationException)
        {
            throw new AssetException($"data asset \"{path}\" is not a table: {ex.Message}", ex);
        }
    }

    /// <summary>Replaces the records with those stored in the asset, in their stored order.</summary>
    protected abstract void RestoreRecords(JsonElement stored, string path);

    /// <summary>Fails unless the restored records keep the table's rules, the same that a build checks.</summary>
    /// <exception cref="AssetException">The records are empty or break a rule; the message names the table, the path and the record.</exception>
    protected abstract void CheckStored(string path);

    /// <summary>Runs every time the asset is loaded.</summary>
    protected virtual void OnEnable()
    {
    }
}
