/*
 * Turns JSON templates into trees of scene objects by two routes that must give the same result.
 * Build walks the JSON, creates objects and components, records a NodePlan alongside and queues
 * the component fields; BuildContext.Resolve then converts and sets those fields once the whole
 * tree exists. BuildTemplate stores the finished plan by path, and Replay makes later copies from
 * it with the same two phases, queueing fields in the shared pending list. Instantiate attaches
 * the finished copy last, while InstantiateInto, used for scene roots, goes through Build on each
 * call. Registering an asset loader drops the stored plans, because they hold converted values.
 */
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
/// <para>
/// The first copy of a template is built from its JSON, which reports every error the template has, and records a
/// plan of it; later copies replay the plan (see <see cref="TemplatePlan"/>). Scene files are read each time.
/// </para>
/// </summary>
public sealed partial class TemplateInstantiator
{
    /// <summary>
    /// Holds each component type under its full name and, where no other type took it first, its
    /// simple name. Static, so shared by all instantiators; FindComponentType locks on it, and that
    /// lock also covers AmbiguousNames and typesScanned.
    /// </summary>
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Simple names that two different component types share. ComponentTypes still maps such a name
    /// to the first type found, so this set has to be consulted before that lookup.
    /// </summary>
    private static readonly HashSet<string> AmbiguousNames = new(StringComparer.Ordinal);
    private static bool typesScanned;
    private readonly World world;
    /// <summary>
    /// Keyed by the exact field type: a field declared as a base or derived type of T does not find
    /// T's loader.
    /// </summary>
    private readonly Dictionary<Type, Func<string, object>> assetLoaders = [];
    /// <summary>
    /// Finished plans by template path. The comparison is ordinal, so two spellings of a path that
    /// differ in case get separate plans.
    /// </summary>
    private readonly Dictionary<string, TemplatePlan> plans = new(StringComparer.Ordinal);

    // Fields of the copies being replayed, filled in once each copy's objects all exist; nested copies use the end.
    private readonly List<(Component Component, FieldPlan Field, SceneObject Object)> pending = [];

    /// <summary>
    /// The loaders registered here only capture the world; world.Assets is first read when a path
    /// is loaded, not during construction.
    /// </summary>
    internal TemplateInstantiator(World world)
    {
        this.world = world;
        RegisterAssetType(path => world.Assets.LoadSprite(path));
        RegisterAssetType(path =>
        {
            // The JSON is loaded and its result dropped so that a path that cannot be loaded fails
            // while the referring template is being built, not when the Template is first
            // instantiated.
            world.Assets.LoadTemplateJson(path);
            return new Template(path);
        });
    }

    /// <summary>Teaches templates to turn an asset path into a value of type T (clips, controllers, fonts).</summary>
    public void RegisterAssetType<T>(Func<string, T> loader)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        // Replaces any earlier loader for T. The class constraint on T is what lets a Func<string,
        // T> be stored as a Func<string, object>.
        assetLoaders[typeof(T)] = loader;

        // Plans hold values the old loader made.
        DropPlans();
    }

    /// <summary>Instantiates the template at <paramref name="path"/> under <paramref name="parent"/> (or in the active scene).</summary>
    public SceneObject Instantiate(string path, SceneObject? parent = null)
    {
        // The copy is complete, with its fields set, before Attach links it to anything, so a
        // template that fails to build leaves the parent and the scene untouched.
        var root = BuildTemplate(path, out _);
        Attach(root, parent);
        return root;
    }

    /// <summary>Builds a template node given as JSON (scene files use it for their roots).</summary>
    internal void InstantiateInto(JsonElement node, Scene scene)
    {
        var ctx = new BuildContext("Scenes/" + scene.Name);
        // Build needs a plan to record into, but this one is thrown away. Templates nested in the
        // scene still go through BuildTemplate and do get stored plans.
        var root = Build(node, ctx, null, new NodePlan());
        scene.AddRoot(root);
        // The root already belongs to the scene here, and the scene is handed on to the reference
        // lookup; templates pass null instead. RefreshActive comes last, so it runs with fields
        // filled in and required ones checked.
        ctx.Resolve(this, root, scene);
        RequiredFields.Check("Scenes/" + scene.Name, root);
        root.RefreshActive();
    }

    private void Attach(SceneObject root, SceneObject? parent)
    {
        if (parent != null)
        {
            root.SetParent(parent);
            return;
        }

        // Reached only without a parent. If no scene is active, an empty one named "Untitled" is
        // created to hold the object.
        var scene = world.Scenes.Active ?? world.Scenes.CreateEmpty("Untitled");
        scene.Add(root);
    }

    /// <summary>A detached copy of the template with every field set: replayed from its plan, or built and recorded.</summary>
    private SceneObject BuildTemplate(string path, out TemplatePlan plan)
    {
        if (plans.TryGetValue(path, out var known))
        {
            plan = known;
            return Replay(known);
        }

        var json = world.Assets.LoadTemplateJson(path);
        var ctx = new BuildContext(path);
        var rootPlan = new NodePlan();
        // The order is fixed: Build creates all objects and queues fields, Resolve fills them and
        // completes the plan's values, and only then can the required fields be checked.
        var root = Build(json, ctx, null, rootPlan);
        ctx.Resolve(this, root, null);

        // Checked once, on the copy built from the file: a replay gives every copy the same fields.
        RequiredFields.Check(path, root);
        plan = new TemplatePlan(path, rootPlan);
        // Stored only after building, resolving and checking have all succeeded. A template with
        // an error therefore leaves no plan and is read and reported again on the next attempt.
        plans[path] = plan;
        return root;
    }

    private SceneObject Replay(TemplatePlan plan)
    {
        CompileOnSecondCopy(plan);

        // Marks where this copy's share of the pending list begins. If an outer copy has queued 3
        // fields, a nested one starts at 3, adds its own from index 3, sets them and removes them,
        // leaving the outer 3 in place.
        var start = pending.Count;
        try
        {
            var root = ReplayNode(plan.Root, null);
            for (var i = start; i < pending.Count; i++)
            {
                var (comp, field, obj) = pending[i];
                // Value is not null here because a plan is stored only after Resolve has given a
                // value to each of its fields. The root passed is this template's own, so a nested
                // template's references are resolved against the nested copy, not the outer one.
                field.Member.Set(comp, field.Value!.Make(new RefScope(plan.Path, obj, root, null)));
            }

            return root;
        }
        finally
        {
            // Also runs when a replay throws; entries left behind would otherwise be taken for
            // fields of an enclosing or later copy.
            pending.RemoveRange(start, pending.Count - start);
        }
    }

    // A view is built once; an arrow many times, so its second copy (replayed or reused) compiles the plan's setters.
    private static void CompileOnSecondCopy(TemplatePlan plan)
    {
        // The recorded first copy is not counted, so the first replay raises 0 to 1 and compiles,
        // and later ones go on to 2, 3 and so forth without compiling again. NodePlan.Compile does
        // not enter nested plans; those are counted and compiled by their own Replay.
        if (++plan.Replays == 1)
        {
            plan.Root.Compile();
        }
    }

    /// <summary>
    /// Follows the same order as Build: parent, own values, components, children. Changing the
    /// order in one and not the other would make later copies differ from the first.
    /// </summary>
    private SceneObject ReplayNode(NodePlan node, SceneObject? parent)
    {
        // A nested copy arrives with its own fields already set; the values and components of this
        // node are then laid over it.
        var obj = node.Nested != null ? Replay(node.Nested) : new SceneObject("Object");
        if (parent != null)
        {
            obj.SetParent(parent);
        }

        // Comes before the components are added, so a rectangle flag that a component of this node
        // brings does not affect where its "position" is written.
        ApplyNodeValues(obj, node);
        foreach (var cp in node.Components)
        {
            var comp = cp.Create();
            obj.AddComponentSilently(comp);
            if (cp.IsRect)
            {
                obj.IsRect = true;
            }

            if (cp.Enabled is { } enabled)
            {
                comp.Enabled = enabled;
            }

            foreach (var f in cp.Fields)
            {
                // Queued rather than set, because a reference may point to an object further down
                // the tree that has not been created yet.
                pending.Add((comp, f, obj));
            }
        }

        foreach (var child in node.Children)
        {
            ReplayNode(child, obj);
        }

        return obj;
    }

    /// <summary>The object's own values as the plan recorded them: name, activation, rectangle, position, scale.</summary>
    private static void ApplyNodeValues(SceneObject obj, NodePlan node)
    {
        // A copy back from the pool mostly has its name still.
        if (node.Name != null && !ReferenceEquals(obj.Name, node.Name))
        {
            // Comparing references is enough: a copy that kept its name holds the plan's own
            // string, and an equal text in another instance only costs one needless assignment.
            obj.Name = node.Name;
        }

        if (node.Active is { } active)
        {
            obj.SetActive(active);
        }

        if (node.Rect != null)
        {
            // A "rect" with no values is recorded as an empty list, not as null, so it still makes
            // the object a rectangle.
            obj.IsRect = true;
            foreach (var (field, v) in node.Rect)
            {
                SetRectValue(obj, field, v);
            }
        }

        // Handled after the rectangle because SetPosition depends on IsRect. When a node gives
        // both anchoredPosition and position, position wins, as it writes the same property later.
        if (node.Position is { } pos)
        {
            SetPosition(obj, pos);
        }

        if (node.Scale is { } scale)
        {
            obj.LocalScale = scale;
        }
    }

    /// <summary>
    /// Matches names with exact case. The enum starts at 0, so -1 can stand for an unknown name and
    /// the sign alone tells the two apart.
    /// </summary>
    private static bool TryReadRectField(string name, out RectField field)
    {
        field = name switch
        {
            "anchorMin" => RectField.AnchorMin,
            "anchorMax" => RectField.AnchorMax,
            "pivot" => RectField.Pivot,
            "anchoredPosition" => RectField.AnchoredPosition,
            "sizeDelta" => RectField.SizeDelta,
            "offsetMin" => RectField.OffsetMin,
            "offsetMax" => RectField.OffsetMax,
            _ => (RectField)(-1),
        };
        return field >= 0;
    }

    private static void SetRectValue(SceneObject obj, RectField field, Vector2 v)
    {
        switch (field)
        {
            case RectField.AnchorMin: obj.AnchorMin = v; break;
            case RectField.AnchorMax: obj.AnchorMax = v; break;
            case RectField.Pivot: obj.Pivot = v; break;
            case RectField.AnchoredPosition: obj.AnchoredPosition = v; break;
            case RectField.SizeDelta: obj.SizeDelta = v; break;
            case RectField.OffsetMin: obj.OffsetMin = v; break;
            // Stands for OffsetMax. Values come from TryReadRectField, whose -1 is rejected before
            // it can get here.
            default: obj.OffsetMax = v; break;
        }
    }

    /// <summary>
    /// On a rectangle the Z part is dropped: (10, 20, 5) becomes an anchored position of (10, 20).
    /// Elsewhere all three parts go to the local position.
    /// </summary>
    private static void SetPosition(SceneObject obj, Vector3 v)
    {
        if (obj.IsRect)
        {
            obj.AnchoredPosition = new Vector2(v.X, v.Y);
        }
        else
        {
            obj.LocalPosition = v;
        }
    }

    /// <summary>Builds one node from its JSON, as the first copy of a template does, and records it into <paramref name="plan"/>.</summary>
    private SceneObject Build(JsonElement node, BuildContext ctx, SceneObject? parent, NodePlan plan)
    {
        SceneObject obj;
        if (node.TryGetProperty("template", out var nested))
        {
            var nestedPath = nested.GetString() ?? throw Fail(ctx, parent, "\"template\" must be a path");
            try
            {
                // Either replays the nested template or builds it for the first time. Its fields
                // are resolved inside that call, and the plan is kept by reference, so all
                // templates nesting this path share one plan.
                obj = BuildTemplate(nestedPath, out var nestedPlan);
                plan.Nested = nestedPlan;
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

        ApplyNodeValues(node, obj, ctx, plan);

        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                AddComponentFrom(c, obj, ctx, plan);
            }
        }

        if (node.TryGetProperty("children", out var kids))
        {
            foreach (var k in kids.EnumerateArray())
            {
                var childPlan = new NodePlan();
                plan.Children.Add(childPlan);
                Build(k, ctx, obj, childPlan);
            }
        }

        return obj;
    }

    /// <summary>
    /// Each value is both applied and recorded, and the overload that takes only a plan applies it
    /// to later copies. A new node value has to be added to both.
    /// </summary>
    private static void ApplyNodeValues(JsonElement node, SceneObject obj, BuildContext ctx, NodePlan plan)
    {
        if (node.TryGetProperty("name", out var name))
        {
            plan.Name = name.GetString();
            // A null name leaves the one the object has, "Object" or the nested template's, and
            // the null in the plan makes replays skip it as well.
            obj.Name = plan.Name ?? obj.Name;
        }

        if (node.TryGetProperty("active", out var active))
        {
            plan.Active = active.GetBoolean();
            obj.SetActive(plan.Active.Value);
        }

        if (node.TryGetProperty("rect", out var rect))
        {
            obj.IsRect = true;
            plan.Rect = [];
            foreach (var p in rect.EnumerateObject())
            {
                var v = ReadVector2(p.Value, ctx, obj, p.Name);
                if (!TryReadRectField(p.Name, out var field))
                {
                    throw Fail(ctx, obj, $"unknown rect value \"{p.Name}\"");
                }

                SetRectValue(obj, field, v);
                plan.Rect.Add((field, v));
            }
        }

        if (node.TryGetProperty("position", out var pos))
        {
            // Missing parts are 0, so [5] gives (5, 0, 0).
            plan.Position = ReadVector3(pos);
            SetPosition(obj, plan.Position.Value);
        }

        if (node.TryGetProperty("scale", out var scale))
        {
            // A single number scales all axes, so 2 gives (2, 2, 2). In an array missing parts are
            // 1, not 0, so [2, 3] gives (2, 3, 1) and does not flatten the object.
            plan.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale, 1);
            obj.LocalScale = plan.Scale.Value;
        }
    }

    private static void AddComponentFrom(JsonElement c, SceneObject obj, BuildContext ctx, NodePlan plan)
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
            // Needs a public constructor without parameters; a type lacking one raises
            // MissingMethodException, which is rethrown with the template and object named.
            comp = (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException ex)
        {
            throw new AssetException($"{ctx.Path}: component \"{typeName}\" on '{obj.Path}' cannot be created: {ex.Message}", ex);
        }

        var componentPlan = new ComponentPlan(type);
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

            // Applied at once instead of queued, since it refers to no other object. The name is
            // reserved: it is not looked up as a member of the component type.
            if (p.Name == "enabled")
            {
                componentPlan.Enabled = p.Value.GetBoolean();
                comp.Enabled = componentPlan.Enabled.Value;
                continue;
            }

            var member = FindMember(type, p.Name) ?? throw Fail(ctx, obj, $"component {type.Name} has no field \"{p.Name}\"");
            var field = new FieldPlan(new MemberSetter(member), $"{type.Name}.{member.Name}");
            // The same FieldPlan goes into the component's plan and into the assignments, so the
            // value that Resolve stores on it later also completes the plan.
            componentPlan.Fields.Add(field);
            // The JSON value is read only in Resolve, so the document behind it must stay
            // undisposed until then.
            ctx.Assignments.Add((comp, field, p.Value, obj));
        }

        plan.Components.Add(componentPlan);
    }

    /// <summary>Reads a field value once, as a plan that makes it for every copy.</summary>
    private ValuePlan Compile(JsonElement v, Type type, BuildContext ctx, SceneObject obj, string what)
    {
        // Comes before the type cases, so null is accepted for a field of any type, references and
        // assets included.
        if (v.ValueKind == JsonValueKind.Null)
        {
            return Constant.Null;
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            var s = v.GetString() ?? "";
            if (!s.StartsWith('@'))
            {
                throw Fail(ctx, obj, $"{what}: an object reference starts with '@', got \"{s}\"");
            }

            return new ObjectRef(s[1..], type, what);
        }

        if (assetLoaders.TryGetValue(type, out var loader))
        {
            var path = v.GetString() ?? throw Fail(ctx, obj, $"{what}: an asset path is a text");
            try
            {
                // The loader runs here, while the plan is being recorded; replays take the loaded
                // value from the constant.
                return new Constant(loader(path));
            }
            catch (AssetException ex)
            {
                throw new AssetException($"{ctx.Path}: '{obj.Path}' {what}: {ex.Message}", ex);
            }
        }

        if (type == typeof(Binding))
        {
            // The target is compiled as an object reference, so it too must start with '@'.
            // Without a "target" the plan holds null.
            var target = v.TryGetProperty("target", out var tg) ? Compile(tg, typeof(SceneObject), ctx, obj, what + ".target") : null;
            // A missing or null component or method becomes an empty text. The argument is cloned
            // because the plan can outlive the document it was read from.
            return new BindingPlan(
                target,
                v.TryGetProperty("component", out var cp) ? cp.GetString() ?? "" : "",
                v.TryGetProperty("method", out var m) ? m.GetString() ?? "" : "",
                v.TryGetProperty("arg", out var a) ? a.Clone() : null);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<ValuePlan>();
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // The index is added to the name used in errors: the third element of
                // "Panel.icons" is reported as "Panel.icons[2]".
                items.Add(Compile(e, elem, ctx, obj, $"{what}[{i++}]"));
            }

            return new SequencePlan(type, elem, [.. items]);
        }

        // Text and primitive types are kept out, so that ConvertPlain decides: a string field
        // takes the object's raw JSON text, and an int field fails with a named error.
        if (v.ValueKind == JsonValueKind.Object && !type.IsPrimitive && type != typeof(string))
        {
            // Made once here as well, so a type that cannot be made fails on the template's first copy.
            _ = Activator.CreateInstance(type)!;
            var fields = new List<(MemberSetter, ValuePlan)>();
            foreach (var p in v.EnumerateObject())
            {
                var member = FindMember(type, p.Name) ?? throw Fail(ctx, obj, $"{what}: {type.Name} has no field \"{p.Name}\"");
                var setter = new MemberSetter(member);
                // Recurses with the member's declared type, so nested objects, lists and
                // references inside them work alike, and the error name grows with each level, as
                // in "Panel.style.color".
                fields.Add((setter, Compile(p.Value, setter.Type, ctx, obj, what + "." + p.Name)));
            }

            return new ObjectPlan(type, fields);
        }

        try
        {
            // The exceptions caught below are those of a wrong JSON kind, a number that does not
            // fit, such as 1.5 for an int, or an unknown enum name.
            return new Constant(ConvertPlain(v, type, what));
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            throw new AssetException($"{ctx.Path}: '{obj.Path}' {what}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Walks from the type up to, but not including, object, looking at declared members only,
    /// because reflection on a derived type does not return private members of its bases. The most
    /// derived match wins, a field goes before a property on the same level, and read-only members
    /// are passed over. Names are matched with exact case.
    /// </summary>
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

    /// <summary>Finds a component class by its simple or full name in the loaded assemblies.</summary>
    public static Type? FindComponentType(string name)
    {
        lock (ComponentTypes)
        {
            // An unknown name triggers a new scan even after the first one, since an assembly
            // defining it may have been loaded meanwhile. Known names cost only a lookup.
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
                // Some types of the assembly could not be loaded and appear as null; the others
                // are still usable.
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

                // A rescan meets the same types again, and the existing != type test keeps them
                // from counting as ambiguous. With A.Player and B.Player, the first takes "Player"
                // and the second marks it ambiguous; both stay reachable by full name.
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

    /// <summary>Numbers, texts, booleans, enums, vectors and colours.</summary>
    internal static object? ConvertPlain(JsonElement v, Type type, string what)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // Unwraps the nullable and converts to the inner type, so a float? is read just as a
            // float is.
            return v.ValueKind == JsonValueKind.Null ? null : ConvertPlain(v, nullable, what);
        }

        if (type == typeof(string))
        {
            // Other JSON kinds are accepted as their raw text: 12 gives "12" and true gives
            // "true".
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
            // A number is taken as the underlying value without checking that a member has it. A
            // text must match a member's case exactly; Enum.Parse also takes a comma-separated
            // list, which suits flags.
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

            // Missing parts are 1, so [1, 0, 0] is read with a fourth value of 1.
            var a = Numbers(v, 4, 1);
            return new Color(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(JsonElement))
        {
            // Cloned so that the value stays usable after the document it came from is disposed.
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

        // The message gives only the field and the kinds; Compile and ReadVector2 catch the
        // exception and add the template and object.
        throw new InvalidOperationException($"{what}: cannot read a {type.Name} from {v.ValueKind}");
    }

    /// <summary>
    /// Reads up to n numbers from a JSON array, with fill for those that are missing. Anything but
    /// an array makes EnumerateArray throw InvalidOperationException.
    /// </summary>
    private static float[] Numbers(JsonElement v, int n, float fill)
    {
        var r = new float[n];
        Array.Fill(r, fill);
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Elements past n are skipped unread: with n = 2, [1, 2, 3] gives 1 and 2.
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

    private static AssetException Fail(BuildContext ctx, SceneObject? obj, string message) => Fail(ctx.Path, obj, message);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw
    /// Fail(...)". Without an object the message goes straight from the template path to the text.
    /// </summary>
    internal static AssetException Fail(string templatePath, SceneObject? obj, string message) =>
        new($"{templatePath}: {(obj != null ? $"'{obj.Path}': " : "")}{message}");

    /// <summary>
    /// State of one template or scene file while it is built. A nested template gets its own
    /// context, so its fields are resolved against its own root and its errors carry its own path.
    /// </summary>
    private sealed class BuildContext
    {
        public BuildContext(string path)
        {
            Path = path;
        }

        public string Path { get; }

        /// <summary>
        /// In the order Build met them, parents before children, which is also the order in which
        /// they are set.
        /// </summary>
        public List<(Component Component, FieldPlan Field, JsonElement Value, SceneObject Object)> Assignments { get; } = [];

        /// <summary>Converts and sets every field once the template's objects all exist, noting each value in its plan.</summary>
        public void Resolve(TemplateInstantiator owner, SceneObject root, Scene? scene)
        {
            foreach (var a in Assignments)
            {
                var plan = owner.Compile(a.Value, a.Field.Member.Type, this, a.Object, a.Field.What);
                a.Field.Value = plan;
                // The first copy gets its value from the same ValuePlan that replays use, so what
                // works here is made the same way for later copies.
                a.Field.Member.Set(a.Component, plan.Make(new RefScope(Path, a.Object, root, scene)));
            }
        }
    }
}

/// <summary>Marks widget components that live on a layout rectangle.</summary>
public interface IRectComponent
{
}
