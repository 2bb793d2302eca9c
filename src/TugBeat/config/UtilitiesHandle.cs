using System.Globalization;

namespace TugBeat.Config;

/// <summary>Text helpers for list and enumeration cells.</summary>
public static class UtilitiesHandle
{
    /// <summary>Splits at every <paramref name="key"/> (empty items kept), trims each item and converts it to T.</summary>
    /// <exception cref="FormatException">An item does not convert to T.</exception>
    public static List<T> GetListByString<T>(this string data, char key)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = new List<T>();
        foreach (var item in data.Split(key))
        {
            list.Add((T)Convert.ChangeType(item.Trim(), typeof(T), CultureInfo.InvariantCulture));
        }

        return list;
    }

    /// <summary>The enumerator whose name equals <paramref name="value"/>, ignoring case; names only, never numbers.</summary>
    /// <exception cref="ArgumentException">No enumerator has that name.</exception>
    public static T ToEnum<T>(this string value)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }

        throw new ArgumentException($"\"{value}\" names no {typeof(T).Name}", nameof(value));
    }
}
