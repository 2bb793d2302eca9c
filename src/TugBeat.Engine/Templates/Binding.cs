using System.Reflection;
using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// A call bound in a template: a public operation, by name, of a component on an object, with an optional
/// argument. Buttons and animation events use it to reach operations that no code calls.
/// </summary>
public sealed class Binding
{
    public SceneObject? target;
    public string component = "";
    public string method = "";
    public JsonElement? arg;

    /// <summary>Calls the operation; the error names the object, component and operation that are missing.</summary>
    public void Invoke()
    {
        if (target == null || target.IsDestroyed)
        {
            throw new InvalidOperationException($"binding {component}.{method}: its target object is gone");
        }

        var comp = FindComponent(target, component)
            ?? throw new InvalidOperationException($"binding {component}.{method}: no component '{component}' on '{target.Path}'");
        var methods = comp.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance);
        foreach (var m in methods)
        {
            if (m.Name != method)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length == 0 && arg is null)
            {
                m.Invoke(comp, null);
                return;
            }

            if (ps.Length == 1 && arg is { } a)
            {
                var value = TemplateInstantiator.ConvertPlain(a, ps[0].ParameterType, $"{component}.{method} argument");
                m.Invoke(comp, [value]);
                return;
            }
        }

        throw new InvalidOperationException($"binding: '{comp.GetType().Name}' on '{target.Path}' has no public operation {method} taking {(arg is null ? "no argument" : "one argument")}");
    }

    private static Component? FindComponent(SceneObject o, string name)
    {
        foreach (var c in o.ComponentList)
        {
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == name || t.FullName == name)
                {
                    return c;
                }
            }
        }

        return null;
    }
}
