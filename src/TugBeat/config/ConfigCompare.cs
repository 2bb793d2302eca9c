namespace TugBeat.Config;

/// <summary>
/// Orders the records of a table by its key, so a built table can be sorted and binary-searched with it.
/// A concrete comparer also makes the probe record that a key search compares against.
/// </summary>
public abstract class ConfigCompare<T> : IComparer<T>
{
    protected ConfigCompare()
    {
    }

    public virtual int Compare(T? x, T? y) => ICompareHandle(x, y);

    public abstract int ICompareHandle(T? x, T? y);

    /// <summary>A record that holds <paramref name="searchValue"/> in the key field and nothing else.</summary>
    public abstract T SetValueHandle(object? searchValue);
}
