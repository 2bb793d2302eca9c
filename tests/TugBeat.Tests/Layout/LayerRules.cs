using System.Text.RegularExpressions;

namespace TugBeat.Tests.Layout;

/// <summary>
/// Reads the game's source as layers: each folder one namespace, each file allowed to import only the layers below
/// its own. An import is a using directive (plain, static, alias or global) or a qualified name in the code.
/// </summary>
internal static partial class LayerRules
{
    public const string Engine = "engine";
    public const string Top = "Program";

    /// <summary>One source file: the folder it sits in (<see cref="Top"/> for the project's own root) and its text.</summary>
    public sealed record SourceFile(string Folder, string Name, string Text);

    /// <summary>The layer order of the README's layout section, lowest first: the line that starts with "Layers".</summary>
    public static List<string> OrderFromReadme(string readme)
    {
        var layout = readme.IndexOf("## Layout", StringComparison.Ordinal);
        Assert.True(layout >= 0, "the README has no layout section");
        var line = readme[layout..].Split('\n').FirstOrDefault(l => l.StartsWith("Layers", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the README's layout section writes no line starting with \"Layers\"");
        return [.. line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split('←').Select(s => s.Trim().Trim('`', '.'))];
    }

    /// <summary>The namespace a folder's files declare: TugBeat for the root, TugBeat.Folder (capitalised) otherwise.</summary>
    public static string NamespaceOf(string folder) =>
        folder == Top ? "TugBeat" : "TugBeat." + (folder.Length <= 2 ? folder.ToUpperInvariant() : char.ToUpperInvariant(folder[0]) + folder[1..]);

    /// <summary>Which layer a namespace belongs to, or null for one outside the game and its engine.</summary>
    public static string? LayerOf(string ns, IReadOnlyList<string> order)
    {
        if (ns == "TugBeat")
        {
            return Top;
        }

        // The desktop backend is chosen at the very top; nothing below it may name it.
        if (ns == "TugBeat.Engine.Raylib" || ns.StartsWith("TugBeat.Engine.Raylib.", StringComparison.Ordinal))
        {
            return Top;
        }

        if (ns == "TugBeat.Engine" || ns.StartsWith("TugBeat.Engine.", StringComparison.Ordinal))
        {
            return Engine;
        }

        if (!ns.StartsWith("TugBeat.", StringComparison.Ordinal))
        {
            return null;
        }

        var first = ns["TugBeat.".Length..].Split('.')[0];
        return order.FirstOrDefault(l => NamespaceOf(l) == "TugBeat." + first) ?? "TugBeat." + first;
    }

    /// <summary>Every namespace a file imports: using directives, and qualified TugBeat names in its code.</summary>
    public static HashSet<string> Imports(string text)
    {
        var code = Code(text);
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UsingDirective().Matches(code))
        {
            var target = m.Groups["target"].Value;
            found.Add(m.Groups["static"].Success || m.Groups["alias"].Success ? NamespacePart(target) : target);
        }

        foreach (Match m in QualifiedName().Matches(DeclaredNamespace().Replace(UsingDirective().Replace(code, ""), "")))
        {
            found.Add(m.Groups["ns"].Value);
        }

        return found;
    }

    /// <summary>Every fault of <paramref name="files"/> against <paramref name="order"/>: a namespace unlike its folder, an upward import, a folder the order leaves out, a cycle.</summary>
    public static List<string> Faults(IReadOnlyList<string> order, IEnumerable<SourceFile> files)
    {
        var faults = new List<string>();
        var edges = new Dictionary<string, HashSet<string>>();
        var all = files.ToList();

        // The files of the root namespace are seen from every folder without a using; naming one of their types
        // from below is an import all the same.
        var rootTypes = all.Where(f => f.Folder == Top).SelectMany(f => TypeDeclaration().Matches(Code(f.Text)).Select(m => m.Groups["name"].Value)).ToHashSet();
        foreach (var file in all)
        {
            if (file.Folder != Top)
            {
                foreach (Match m in Word().Matches(Code(file.Text)))
                {
                    if (rootTypes.Contains(m.Value))
                    {
                        faults.Add($"{file.Name}: names {m.Value} of the root namespace, above its own layer {file.Folder}");
                    }
                }
            }
        }

        foreach (var file in all)
        {
            var rank = order.ToList().IndexOf(file.Folder);
            if (rank < 0)
            {
                faults.Add($"{file.Name}: its folder '{file.Folder}' has no place in the layer order");
                continue;
            }

            var declared = DeclaredNamespace().Match(Code(file.Text));
            if (!declared.Success || declared.Groups["ns"].Value != NamespaceOf(file.Folder))
            {
                faults.Add($"{file.Name}: declares namespace '{(declared.Success ? declared.Groups["ns"].Value : "none")}', not {NamespaceOf(file.Folder)}");
            }

            foreach (var ns in Imports(file.Text))
            {
                var layer = LayerOf(ns, order);
                if (layer == null || layer == file.Folder)
                {
                    continue;
                }

                (edges.TryGetValue(file.Folder, out var to) ? to : edges[file.Folder] = []).Add(layer);
                var target = order.ToList().IndexOf(layer);
                if (target < 0 || target > rank)
                {
                    faults.Add($"{file.Name}: imports {ns} ({layer}), above its own layer {file.Folder}");
                }
            }
        }

        faults.AddRange(Cycles(edges).Select(c => "folders import each other in a cycle: " + string.Join(" -> ", c)));
        return faults;
    }

    private static List<List<string>> Cycles(Dictionary<string, HashSet<string>> edges)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        var found = new List<List<string>>();

        void Visit(string node)
        {
            var at = path.IndexOf(node);
            if (at >= 0)
            {
                found.Add([.. path[at..], node]);
                return;
            }

            if (!done.Add(node))
            {
                return;
            }

            path.Add(node);
            foreach (var next in edges.GetValueOrDefault(node) ?? [])
            {
                Visit(next);
            }

            path.RemoveAt(path.Count - 1);
        }

        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
        {
            Visit(node);
        }

        return found;
    }

    private static string NamespacePart(string typeName)
    {
        var dot = typeName.LastIndexOf('.');
        return dot < 0 ? typeName : typeName[..dot];
    }

    /// <summary>The text without comments, strings and character literals, so that a word in prose never counts.</summary>
    private static string Code(string text) => NotCode().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?\$*"""""".*?""""""|@""(?:""""|[^""])*""|\$*""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex NotCode();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:(?<static>static)\s+)?(?:(?<alias>\w+)\s*=\s*)?(?:global::)?(?<target>[\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?<ns>TugBeat(?:\.[A-Z]\w*)*)\.[A-Z]\w*")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"^\s*namespace\s+(?<ns>[\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex DeclaredNamespace();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(?<name>[A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"(?<![\w.])[A-Z]\w*")]
    private static partial Regex Word();
}
