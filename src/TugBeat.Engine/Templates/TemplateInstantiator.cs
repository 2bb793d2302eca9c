using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>
/// Builds scene objects from JSON templates. A node has "name", "active", "rect" (a layout rectangle:
/// anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, offsetMin, offsetMax), "position", "scale",
/// "components" (each {"type": name, field: value...}), "children", or "template" to nest another template.
/// Field values: "@path" is an object of the same template (or a component of the field's type on it), asset
/// paths give sprites, clips and templates, {"target","component","method","arg"} a binding.
/// Fields are set before any creation hook runs.
/// </summary>
public sealed class TemplateInstantiator
{
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> AmbiguousNames = new(StringComparer.Ordinal);
    private static bool typesScanned;
    private readonly World world;
    private readonly Dictionary<Type, Func<string, object>> assetLoaders = [];

    internal TemplateInstantiator(World world)
    {
        this.world = world;
        RegisterAssetType(path => world.Assets.LoadSprite(path));
        RegisterAssetType(path =>
        {
            world.Assets.LoadTemplateJson(path);
            return new Template(path);
        });
    }

    /// <summary>Teaches templates to turn an asset path into a value of type T (clips, controllers, fonts).</summary>
    public void RegisterAssetType<T>(Func<string, T> loader)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        assetLoaders[typeof(T)] = loader;
    }

    /// <summary>Instantiates the template at <paramref name="path"/> under <paramref name="parent"/> (or in the active scene).</summary>
    public SceneObject Instantiate(string path, SceneObject? parent = null)
    {
        var json = world.Assets.LoadTemplateJson(path);
        var ctx = new BuildContext(path);
        var root = Build(json, ctx, null);
        ctx.Resolve(o => root.Find(o), this);
        Attach(root, parent);
        return root;
    }

    /// <summary>Builds a template node given as JSON (scene files use it for their roots).</summary>
    internal void InstantiateInto(JsonElement node, Scene scene)
    {
        var ctx = new BuildContext("Scenes/" + scene.Name);
        var root = Build(node, ctx, null);
        scene.AddRoot(root);
        ctx.Resolve(p => scene.Find(p) ?? root.Find(p), this);
        root.RefreshActive();
    }

    private void Attach(SceneObject root, SceneObject? parent)
    {
        if (parent != null)
        {
            root.SetParent(parent);
            return;
        }

        var scene = world.Scenes.Active ?? world.Scenes.CreateEmpty("Untitled");
        scene.Add(root);
    }

    private SceneObject Build(JsonElement node, BuildContext ctx, SceneObject? parent)
    {
        SceneObject obj;
        if (node.TryGetProperty("template", out var nested))
        {
            var nestedPath = nested.GetString() ?? throw Fail(ctx, parent, "\"template\" must be a path");
            try
            {
                var nestedJson = world.Assets.LoadTemplateJson(nestedPath);
                var nestedCtx = new BuildContext(nestedPath);
                obj = Build(nestedJson, nestedCtx, null);
                var nestedRoot = obj;
                nestedCtx.Resolve(p => nestedRoot.Find(p), this);
            }
            catch (AssetException ex)
            {
                // Name the template that nests the broken one too: that is the file the fix may belong in.
                throw new AssetException($"{ctx.Path}: {(parent != null ? $"'{parent.Path}': " : "")}{ex.Message}", ex);
            }
        }
        else
        {
            obj = new SceneObject("Object");
        }

        if (parent != null)
        {
            obj.SetParent(parent);
        }

        ApplyNodeValues(node, obj, ctx);

        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                AddComponentFrom(c, obj, ctx);
            }
        }

        if (node.TryGetProperty("children", out var kids))
        {
            foreach (var k in kids.EnumerateArray())
            {
                Build(k, ctx, obj);
            }
        }

        return obj;
    }

    private static void ApplyNodeValues(JsonElement node, SceneObject obj, BuildContext ctx)
    {
        if (node.TryGetProperty("name", out var name))
        {
            obj.Name = name.GetString() ?? obj.Name;
        }

        if (node.TryGetProperty("active", out var active))
        {
            obj.SetActive(active.GetBoolean());
        }

        if (node.TryGetProperty("rect", out var rect))
        {
            obj.IsRect = true;
            foreach (var p in rect.EnumerateObject())
            {
                var v = ReadVector2(p.Value, ctx, obj, p.Name);
                switch (p.Name)
                {
                    case "anchorMin": obj.AnchorMin = v; break;
                    case "anchorMax": obj.AnchorMax = v; break;
                    case "pivot": obj.Pivot = v; break;
                    case "anchoredPosition": obj.AnchoredPosition = v; break;
                    case "sizeDelta": obj.SizeDelta = v; break;
                    case "offsetMin": obj.OffsetMin = v; break;
                    case "offsetMax": obj.OffsetMax = v; break;
                    default: throw Fail(ctx, obj, $"unknown rect value \"{p.Name}\"");
                }
            }
        }

        if (node.TryGetProperty("position", out var pos))
        {
            var v = ReadVector3(pos);
            if (obj.IsRect)
            {
                obj.AnchoredPosition = new Vector2(v.X, v.Y);
            }
            else
            {
                obj.LocalPosition = v;
            }
        }

        if (node.TryGetProperty("scale", out var scale))
        {
            obj.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale, 1);
        }
    }

    private void AddComponentFrom(JsonElement c, SceneObject obj, BuildContext ctx)
    {
        var typeName = c.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(typeName))
        {
            throw Fail(ctx, obj, "a component has no \"type\"");
        }

        var type = FindComponentType(typeName) ?? throw Fail(ctx, obj, $"unknown component \"{typeName}\"");
        Component comp;
        try
        {
            comp = (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException ex)
        {
            throw new AssetException($"{ctx.Path}: component \"{typeName}\" on '{obj.Path}' cannot be created: {ex.Message}", ex);
        }

        obj.AddComponentSilently(comp);
        if (comp is IRectComponent)
        {
            obj.IsRect = true;
        }

        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }

            if (p.Name == "enabled")
            {
                comp.Enabled = p.Value.GetBoolean();
                continue;
            }

            var member = FindMember(type, p.Name) ?? throw Fail(ctx, obj, $"component {type.Name} has no field \"{p.Name}\"");
            ctx.Assignments.Add(new PendingAssignment(comp, member, p.Value, obj));
        }
    }

    internal static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly)
            {
                return f;
            }

            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p is { CanWrite: true })
            {
                return p;
            }
        }

        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>Finds a component class by its simple or full name in the loaded assemblies.</summary>
    public static Type? FindComponentType(string name)
    {
        lock (ComponentTypes)
        {
            if (!typesScanned || !ComponentTypes.ContainsKey(name))
            {
                ScanTypes();
            }

            if (AmbiguousNames.Contains(name))
            {
                throw new AssetException($"component name \"{name}\" is ambiguous; use its full name");
            }

            return ComponentTypes.GetValueOrDefault(name);
        }
    }

    private static void ScanTypes()
    {
        typesScanned = true;
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Components can only live in the engine or in assemblies built against it; skipping the framework's
            // thousands of types keeps the first template load fast.
            if (asm.IsDynamic || (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.Where(x => x != null).Cast<Type>()];
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                if (type.FullName != null)
                {
                    ComponentTypes[type.FullName] = type;
                }

                if (ComponentTypes.TryGetValue(type.Name, out var existing) && existing != type)
                {
                    AmbiguousNames.Add(type.Name);
                }
                else
                {
                    ComponentTypes[type.Name] = type;
                }
            }
        }
    }

    private object? Convert(JsonElement v, Type type, BuildContext ctx, SceneObject obj, string what, Func<string, SceneObject?> find)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            var s = v.GetString() ?? "";
            if (!s.StartsWith('@'))
            {
                throw Fail(ctx, obj, $"{what}: an object reference starts with '@', got \"{s}\"");
            }

            var target = find(s[1..]) ?? throw Fail(ctx, obj, $"{what}: no object at \"{s[1..]}\"");
            if (type == typeof(SceneObject))
            {
                return target;
            }

            return target.GetComponent(type) ?? throw Fail(ctx, obj, $"{what}: no {type.Name} on \"{s[1..]}\"");
        }

        if (assetLoaders.TryGetValue(type, out var loader))
        {
            var path = v.GetString() ?? throw Fail(ctx, obj, $"{what}: an asset path is a text");
            try
            {
                return loader(path);
            }
            catch (AssetException ex)
            {
                throw new AssetException($"{ctx.Path}: '{obj.Path}' {what}: {ex.Message}", ex);
            }
        }

        if (type == typeof(Binding))
        {
            var b = new Binding();
            if (v.TryGetProperty("target", out var tg))
            {
                b.target = (SceneObject?)Convert(tg, typeof(SceneObject), ctx, obj, what + ".target", find);
            }

            b.component = v.TryGetProperty("component", out var cp) ? cp.GetString() ?? "" : "";
            b.method = v.TryGetProperty("method", out var m) ? m.GetString() ?? "" : "";
            b.arg = v.TryGetProperty("arg", out var a) ? a.Clone() : null;
            return b;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<object?>();
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                items.Add(Convert(e, elem, ctx, obj, $"{what}[{i++}]", find));
            }

            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (var k = 0; k < items.Count; k++)
                {
                    arr.SetValue(items[k], k);
                }

                return arr;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var it in items)
            {
                list.Add(it);
            }

            return list;
        }

        if (v.ValueKind == JsonValueKind.Object && !type.IsPrimitive && type != typeof(string))
        {
            var inst = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = FindMember(type, p.Name) ?? throw Fail(ctx, obj, $"{what}: {type.Name} has no field \"{p.Name}\"");
                SetMember(inst, member, Convert(p.Value, MemberType(member), ctx, obj, what + "." + p.Name, find));
            }

            return inst;
        }

        try
        {
            return ConvertPlain(v, type, what);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            throw new AssetException($"{ctx.Path}: '{obj.Path}' {what}: {ex.Message}", ex);
        }
    }

    /// <summary>Numbers, texts, booleans, enums, vectors and colours.</summary>
    internal static object? ConvertPlain(JsonElement v, Type type, string what)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : ConvertPlain(v, nullable, what);
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }

        if (type == typeof(int))
        {
            return v.GetInt32();
        }

        if (type == typeof(float))
        {
            return v.GetSingle();
        }

        if (type == typeof(double))
        {
            return v.GetDouble();
        }

        if (type == typeof(long))
        {
            return v.GetInt64();
        }

        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }

        if (type.IsEnum)
        {
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: false);
        }

        if (type == typeof(Vector2))
        {
            var a = Numbers(v, 2, 0);
            return new Vector2(a[0], a[1]);
        }

        if (type == typeof(Vector3))
        {
            var a = Numbers(v, 3, 0);
            return new Vector3(a[0], a[1], a[2]);
        }

        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                return Color.Parse(v.GetString()!);
            }

            var a = Numbers(v, 4, 1);
            return new Color(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(JsonElement))
        {
            return v.Clone();
        }

        if (type == typeof(object))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.TryGetInt32(out var iv) ? iv : v.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => v.Clone(),
            };
        }

        throw new InvalidOperationException($"{what}: cannot read a {type.Name} from {v.ValueKind}");
    }

    private static float[] Numbers(JsonElement v, int n, float fill)
    {
        var r = new float[n];
        Array.Fill(r, fill);
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (i < n)
            {
                r[i++] = e.GetSingle();
            }
        }

        return r;
    }

    private static Vector2 ReadVector2(JsonElement v, BuildContext ctx, SceneObject obj, string what)
    {
        try
        {
            return (Vector2)ConvertPlain(v, typeof(Vector2), what)!;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new AssetException($"{ctx.Path}: '{obj.Path}' {what}: {ex.Message}", ex);
        }
    }

    private static Vector3 ReadVector3(JsonElement v, float fill = 0)
    {
        var a = Numbers(v, 3, fill);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static AssetException Fail(BuildContext ctx, SceneObject? obj, string message) =>
        new($"{ctx.Path}: {(obj != null ? $"'{obj.Path}': " : "")}{message}");

    private readonly record struct PendingAssignment(Component Component, MemberInfo Member, JsonElement Value, SceneObject Object);

    private sealed class BuildContext
    {
        public BuildContext(string path)
        {
            Path = path;
        }

        public string Path { get; }

        public List<PendingAssignment> Assignments { get; } = [];

        public void Resolve(Func<string, SceneObject?> find, TemplateInstantiator owner)
        {
            foreach (var a in Assignments)
            {
                var value = owner.Convert(a.Value, MemberType(a.Member), this, a.Object, $"{a.Component.GetType().Name}.{a.Member.Name}", find);
                SetMember(a.Component, a.Member, value);
            }
        }
    }
}

/// <summary>Marks widget components that live on a layout rectangle.</summary>
public interface IRectComponent
{
}
