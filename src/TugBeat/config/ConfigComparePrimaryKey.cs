using System.Reflection;

namespace TugBeat.Config;

/// <summary>Compares records by one public field, named at construction ("id" for both game tables).</summary>
public class ConfigComparePrimaryKey<T2> : ConfigCompare<T2>
    where T2 : class
{
    private readonly FieldInfo? keyInfo;
    private readonly string keyInfoName;

    public ConfigComparePrimaryKey(string keyInfoName)
    {
        ArgumentNullException.ThrowIfNull(keyInfoName);
        this.keyInfoName = keyInfoName;
        keyInfo = RecordFields.Of<T2>().Find(keyInfoName);
    }

    /// <summary>Absent keys sort first; present keys by their own ordering (a key type without one is a cast error).</summary>
    public override int ICompareHandle(T2? x, T2? y)
    {
        var key = Key();
        var a = x == null ? null : key.GetValue(x);
        var b = y == null ? null : key.GetValue(y);
        if (a == null && b == null)
        {
            return 0;
        }

        if (a == null)
        {
            return -1;
        }

        if (b == null)
        {
            return 1;
        }

        return ((IComparable)a).CompareTo(b);
    }

    public override T2 SetValueHandle(object? searchValue)
    {
        var key = Key();
        var probe = (T2)RecordFields.Of<T2>().Create();
        key.SetValue(probe, searchValue);
        return probe;
    }

    // A misspelt key name fails at first use, naming the field, rather than with a bare null reference.
    private FieldInfo Key() =>
        keyInfo ?? throw new InvalidOperationException($"{typeof(T2).Name} has no public key field \"{keyInfoName}\"");
}
