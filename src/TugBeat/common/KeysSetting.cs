using System.Text.Json.Nodes;
using TugBeat.Engine;

namespace TugBeat.Common;

/// <summary>
/// The key bindings, the "keys" section: one list of four key names per group (story, left, right). They are read
/// together, since groups that play at the same time must not share a key; their rows are the key bindings page.
/// </summary>
public sealed class KeysSetting(string key) : Setting<KeyBindings>(key, KeyBindings.Defaults, null, SettingsPage.None)
{
    private static readonly (BindingGroup Group, string Name)[] Groups = [(BindingGroup.Story, "story"), (BindingGroup.Left, "left"), (BindingGroup.Right, "right")];

    public override string Wants => KeyBindings.LaneCount + " key names (down, left, right, up)";

    internal override object? Read(SettingsReader reader, string key)
    {
        var lists = new Key[Groups.Length][];
        for (var g = 0; g < Groups.Length; g++)
        {
            lists[g] = reader.Keys(key + "." + Groups[g].Name, Default.Of(Groups[g].Group), Wants);
        }

        return KeyBindings.Resolve(lists[0], lists[1], lists[2], reader.Warn);
    }

    private protected override JsonNode? Json(KeyBindings value)
    {
        var o = new JsonObject();
        foreach (var (group, name) in Groups)
        {
            o[name] = Names(value.Of(group));
        }

        return o;
    }

    /// <summary>Each group's list goes in on its own, so whatever else the section holds stays.</summary>
    internal override void Write(JsonObject root, object? value)
    {
        var keys = (KeyBindings)value!;
        foreach (var (group, name) in Groups)
        {
            Put(root, Key + "." + name, Names(keys.Of(group)));
        }
    }

    private static JsonArray Names(IReadOnlyList<Key> keys)
    {
        var a = new JsonArray();
        foreach (var k in keys)
        {
            a.Add(KeyNames.Name(k));
        }

        return a;
    }

    private protected override string ShowValue(KeyBindings value) => KeyBindings.Hint(value.Story);

    private protected override KeyBindings Checked(KeyBindings value) => value ?? throw new ArgumentNullException(nameof(value));

    public override bool HasSteps => false;

    public override object? Stepped(object? value, int by) => value;
}
