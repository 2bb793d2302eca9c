using System.Collections.Concurrent;
using System.Reflection;

namespace TugBeat.Config;

/// <summary>
/// The public instance fields of a plain record type, found once per type: by exact, case-sensitive name, and
/// in declaration order (base class fields first). The tables and the profile database reach record fields
/// by name through this, so reflection runs once per type rather than on every row or path step.
/// </summary>
public sealed class RecordFields
{
    private static readonly ConcurrentDictionary<Type, RecordFields> Cache = new();

    private readonly Dictionary<string, FieldInfo> byName;
    private readonly ConstructorInfo? constructor;

    private RecordFields(Type type)
    {
        Type = type;

        // GetFields promises no order; metadata tokens follow the source order within one class.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var ordered = new List<FieldInfo>();
        foreach (var t in chain)
        {
            ordered.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        }

        Fields = ordered;
        byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in ordered)
        {
            byName[f.Name] = f;
        }

        constructor = type.GetConstructor(Type.EmptyTypes);
    }

    public Type Type { get; }

    /// <summary>Public instance fields in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    public static RecordFields Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, t => new RecordFields(t));
    }

    public static RecordFields Of<T>() => Of(typeof(T));

    /// <summary>The public field of that exact name, or null.</summary>
    public FieldInfo? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The public field of that exact name; the error names the type and the field.</summary>
    public FieldInfo Get(string name) =>
        Find(name) ?? throw new ArgumentException($"{Type.Name} has no public field \"{name}\"", nameof(name));

    /// <summary>A new record made with its parameterless constructor.</summary>
    public object Create() =>
        constructor?.Invoke(null) ?? throw new InvalidOperationException($"{Type.Name} has no public parameterless constructor");
}
