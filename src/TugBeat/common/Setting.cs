using System.Text.Json.Nodes;

namespace TugBeat.Common;

/// <summary>Where a setting has its row: the first settings page, the play options page, or only the file.</summary>
public enum SettingsPage
{
    /// <summary>Kept in the file and changed by hand (or by the game itself), with no row.</summary>
    None,

    /// <summary>The first page: sound and timing.</summary>
    Main,

    /// <summary>The display page: full screen, window, vsync, frame cap.</summary>
    Display,

    /// <summary>The play options page: how the battle is drawn and what it sounds.</summary>
    Play,
}

/// <summary>
/// One of the player's settings, declared once in <see cref="Declared"/>: its key in settings.json, its default, what
/// it accepts (and the warning a value outside that gives), its row on the settings screen and the battle option it
/// feeds. Loading, saving, the settings screen and the copy into the battle's options all come from here.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, string? label, SettingsPage page)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        Label = label;
        Page = page;
    }

    /// <summary>The dotted path in settings.json ("volume.master" is {"volume":{"master":…}}).</summary>
    public string Key { get; }

    /// <summary>The row's label on its page; null for a setting with no row of its own.</summary>
    public string? Label { get; }

    public SettingsPage Page { get; }

    /// <summary>The name of the battle option this setting is copied into, or null.</summary>
    public string? BattleOption { get; init; }

    /// <summary>Older keys read where <see cref="Key"/> is absent, and dropped at the next write.</summary>
    public IReadOnlyList<string> OlderKeys { get; init; } = [];

    /// <summary>Position in <see cref="Declared.All"/>.</summary>
    internal int Index { get; set; } = -1;

    public abstract object? DefaultValue { get; }

    /// <summary>The type of the setting's values.</summary>
    public abstract Type ValueType { get; }

    /// <summary>What a value must be, for the warning a wrong one gives ("a whole number from 0 to 100").</summary>
    public abstract string Wants { get; }

    /// <summary>Reads the value at <paramref name="key"/>; a missing key is the default, a wrong one a warning and the default.</summary>
    internal abstract object? Read(SettingsReader reader, string key);

    /// <summary>The value as settings.json holds it.</summary>
    internal abstract JsonNode? ToJson(object? value);

    /// <summary>The value as the settings screen shows it.</summary>
    public abstract string Show(object? value);

    /// <summary>Left and Right change the value on its row (and its minus and plus controls show).</summary>
    public virtual bool HasSteps => true;

    /// <summary>Enter changes the value on its row.</summary>
    public virtual bool HasEnter => HasSteps;

    /// <summary>The value Left (<paramref name="by"/> -1) or Right (+1) makes of <paramref name="value"/>.</summary>
    public abstract object? Stepped(object? value, int by);

    /// <summary>The value Enter makes of <paramref name="value"/>.</summary>
    public virtual object? Activate(object? value) => Stepped(value, 1);

    /// <summary>A value a caller hands in, made acceptable (clamped) or refused with an exception.</summary>
    internal abstract object? Check(object? value);

    /// <summary>Writes the value into <paramref name="root"/> at its key, keeping whatever else the file holds there.</summary>
    internal virtual void Write(JsonObject root, object? value)
    {
        Put(root, Key, ToJson(value));
        foreach (var older in OlderKeys)
        {
            Remove(root, older);
        }
    }

    internal object? ReadFrom(SettingsReader reader)
    {
        if (reader.Has(Key))
        {
            return Read(reader, Key);
        }

        foreach (var older in OlderKeys)
        {
            if (reader.Has(older))
            {
                return Read(reader, older);
            }
        }

        // Absent: the default, with a warning only where a section on the way is not an object.
        return Read(reader, Key);
    }

    private protected static void Put(JsonObject root, string key, JsonNode? value)
    {
        var parts = key.Split('.');
        var o = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (o[parts[i]] is not JsonObject next)
            {
                next = [];
                o[parts[i]] = next;
            }

            o = next;
        }

        o[parts[^1]] = value;
    }

    private static void Remove(JsonObject root, string key)
    {
        var parts = key.Split('.');
        JsonObject? o = root;
        for (var i = 0; i < parts.Length - 1 && o != null; i++)
        {
            o = o[parts[i]] as JsonObject;
        }

        o?.Remove(parts[^1]);
    }

    public override string ToString() => Key;
}

/// <summary>A setting whose values are of type <typeparamref name="T"/>.</summary>
public abstract class Setting<T> : Setting
{
    private protected Setting(string key, T fallback, string? label, SettingsPage page)
        : base(key, label, page)
    {
        Default = fallback;
    }

    public T Default { get; }

    public override object? DefaultValue => Default;

    public override Type ValueType => typeof(T);

    internal sealed override object? Check(object? value) => Checked((T)value!);

    /// <summary>The value made acceptable, or an exception saying why it cannot be.</summary>
    private protected virtual T Checked(T value) => value;

    public sealed override string Show(object? value) => ShowValue((T)value!);

    private protected abstract string ShowValue(T value);

    internal sealed override JsonNode? ToJson(object? value) => Json((T)value!);

    private protected abstract JsonNode? Json(T value);
}
