namespace TugBeat.Engine;

/// <summary>
/// The names keys are written by in the settings file and in input scripts: letters, digits ("0" to "9"), Up, Down,
/// Left, Right, Space, Enter, Escape, Tab, F1 to F12, and raylib's other key names written the same way (KpEnter,
/// LeftShift, PageUp ...). Reading ignores letter case; writing gives the one name above.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<Key, string> NameOf = [];

    static KeyNames()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            var name = key switch
            {
                >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
                Key.KeypadEnter => "KpEnter",
                _ => key.ToString(),
            };
            NameOf[key] = name;
            ByName[name] = key;
        }
    }

    /// <summary>The key written as <paramref name="name"/>, or false for a name no key has.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        return name != null && ByName.TryGetValue(name.Trim(), out key);
    }

    /// <summary>The one name a key is written by.</summary>
    public static string Name(Key key) => NameOf.TryGetValue(key, out var n) ? n : key.ToString();
}
