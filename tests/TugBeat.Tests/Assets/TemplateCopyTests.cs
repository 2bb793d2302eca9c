using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Tests.Assets;

/// <summary>
/// The first copy of a template is built from its JSON; later ones are replayed from what that copy recorded
/// (first through reflection, then through compiled setters). For every shipped template, every copy must hold the
/// same objects: names, layout, components, every field value, references to the same places and the same
/// bindings, with lists and arrays of their own.
/// </summary>
public sealed class TemplateCopyTests : IDisposable
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly HeadlessHost host = new(Root);

    // Shared assets are the same object in every copy; each gets one number across all the dumps.
    private readonly Dictionary<object, int> shared = new(ReferenceEqualityComparer.Instance);

    public void Dispose() => host.Dispose();

    public static TheoryData<string> ShippedTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "Views", "Dialogs", "Templates", "Menus" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json").Order(StringComparer.Ordinal))
            {
                data.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void Every_copy_of_a_shipped_template_holds_the_same_objects(string path)
    {
        // Under a hidden parent no creation hook runs, so each copy holds exactly what the template made.
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var copies = Enumerable.Range(0, 3).Select(_ => host.World.Templates.Instantiate(path, holder)).ToList();
        var containers = copies.Select(_ => new HashSet<object>(ReferenceEqualityComparer.Instance)).ToList();
        var dumps = copies.Select((c, i) => Dump(c, containers[i])).ToList();

        Assert.Equal(dumps[0], dumps[1]);
        Assert.Equal(dumps[0], dumps[2]);
        for (var i = 1; i < copies.Count; i++)
        {
            Assert.Empty(containers[0].Intersect(containers[i], ReferenceEqualityComparer.Instance));
        }

        Assert.Empty(host.World.Errors);
    }

    private string Dump(SceneObject copy, HashSet<object> containers)
    {
        var sb = new StringBuilder();
        DumpObject(copy, copy, sb, containers, 0);
        return sb.ToString();
    }

    private void DumpObject(SceneObject o, SceneObject copy, StringBuilder sb, HashSet<object> containers, int depth)
    {
        var pad = new string(' ', depth * 2);
        sb.Append(CultureInfo.InvariantCulture, $"{pad}{o.Name} active={o.ActiveSelf} rect={o.IsRect} local={o.LocalPosition} scale={o.LocalScale}");
        if (o.IsRect)
        {
            sb.Append(CultureInfo.InvariantCulture, $" anchors={o.AnchorMin}..{o.AnchorMax} pivot={o.Pivot} at={o.AnchoredPosition} size={o.SizeDelta}");
        }

        sb.AppendLine();
        foreach (var c in o.Components)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{pad}- {c.GetType().Name} enabled={c.Enabled}");
            for (var t = c.GetType(); t != typeof(Component) && t != null; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    sb.Append(CultureInfo.InvariantCulture, $" {f.Name}=").Append(Value(f.GetValue(c), copy, containers, 0));
                }
            }

            sb.AppendLine();
        }

        foreach (var ch in o.Children)
        {
            DumpObject(ch, copy, sb, containers, depth + 1);
        }
    }

    private static string Where(SceneObject o, SceneObject copy) =>
        o == copy || o.IsDescendantOf(copy) ? "@" + o.Path[(copy.Path.Length - copy.Name.Length)..] : "outside:" + o.Path;

    private string Value(object? v, SceneObject copy, HashSet<object> containers, int depth)
    {
        switch (v)
        {
            case null:
                return "null";
            case string s:
                return JsonSerializer.Serialize(s);
            case SceneObject so:
                return Where(so, copy);
            case Component comp:
                return comp.GetType().Name + Where(comp.SceneObject, copy);
            case JsonElement je:
                return je.GetRawText();
            case Template t:
                return "template:" + t.Path;
            case Delegate:
                return "delegate";
            case IFormattable f when v.GetType().IsValueType:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case IEnumerable items:
                // A field's own list or array (an empty array may be the runtime's shared one).
                if (depth == 0 && items.Cast<object?>().Any())
                {
                    containers.Add(v);
                }

                return "[" + string.Join(",", items.Cast<object?>().Select(i => Value(i, copy, containers, depth + 1))) + "]";
        }

        var type = v.GetType();
        if (type.IsValueType && type.IsPrimitive)
        {
            return v.ToString()!;
        }

        if (type.Namespace == typeof(World).Namespace && type.Name is "Sprite" or "AudioClip" or "AnimationController" or "ImageFont")
        {
            if (!shared.TryGetValue(v, out var id))
            {
                shared[v] = id = shared.Count;
            }

            return $"{type.Name}#{id}";
        }

        if (depth > 3)
        {
            return type.Name;
        }

        // A plain object (a binding, a game value written as a JSON object): its own fields, and it must be its
        // copy's own. Engine records reached through a shared asset (an animator's state) are shared by design.
        if (depth == 0 && !type.IsValueType && (v is Binding || type.Assembly == typeof(TugBeat.Battle.DirectionItem).Assembly))
        {
            containers.Add(v);
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return type.Name + "{" + string.Join(" ", fields.Select(f => f.Name + "=" + Value(f.GetValue(v), copy, containers, depth + 1))) + "}";
    }
}
