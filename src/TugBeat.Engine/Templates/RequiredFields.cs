using System.Collections.Concurrent;
using System.Reflection;

namespace TugBeat.Engine;

/// <summary>
/// The fields a template must fill: a component's public fields of a reference type declared without "?" that the
/// class leaves empty itself. A copy that leaves one empty fails as it is made, naming the template, the object and
/// the field, rather than as a null reference in the middle of a battle.
/// </summary>
internal static class RequiredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ByType = new();

    /// <summary>Throws an <see cref="AssetException"/> naming every required field left empty under <paramref name="root"/>.</summary>
    public static void Check(string templatePath, SceneObject root)
    {
        List<string>? missing = null;
        Visit(root, ref missing);
        if (missing != null)
        {
            throw new AssetException($"{templatePath}: {string.Join("; ", missing)}: required, and the template gives no value");
        }
    }

    private static void Visit(SceneObject obj, ref List<string>? missing)
    {
        foreach (var component in obj.ComponentList)
        {
            foreach (var field in Of(component.GetType()))
            {
                if (field.GetValue(component) == null)
                {
                    (missing ??= []).Add($"'{obj.Path}' {component.GetType().Name}.{field.Name}");
                }
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Visit(obj.GetChild(i), ref missing);
        }
    }

    private static FieldInfo[] Of(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var nullability = new NullabilityInfoContext();
        return [.. t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.FieldType.IsValueType && nullability.Create(f).WriteState == NullabilityState.NotNull)];
    });
}
