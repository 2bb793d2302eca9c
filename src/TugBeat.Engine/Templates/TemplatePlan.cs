using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// A template read once: its objects, their values, component types and the fields to fill, every value already
/// converted. Recorded by the first instantiation (which reports every error a template can have) and replayed by
/// the later ones, so that an arrow or a popup costs no JSON and no reflection per copy.
/// </summary>
internal sealed class TemplatePlan
{
    public TemplatePlan(string path, NodePlan root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }

    public NodePlan Root { get; }

    /// <summary>Copies made from the plan so far; the second one compiles its setters (a view built once never pays for that).</summary>
    public int Replays { get; set; }

    /// <summary>Whether every component of a copy opts into reuse; the same for every copy, so found once.</summary>
    public bool? Recyclable { get; set; }

    /// <summary>Destroyed copies waiting to be handed out again; kept here so that neither a take nor a park looks the pool up.</summary>
    public Stack<SceneObject>? Parked { get; set; }

    /// <summary>
    /// Set when the plan is dropped (an asset loader changed): a copy made from it is then destroyed for good instead
    /// of parked, since the next copy of its path comes from a new plan.
    /// </summary>
    public bool Retired { get; set; }

    /// <summary>
    /// For a template of one object with no children and no nested template (an arrow), its component count: a copy
    /// still of that shape may be parked without a walk of the plan. -1 for any other template, null until first read.
    /// </summary>
    public int? LeafComponents { get; set; }
}

/// <summary>One object of a template: a nested template or a fresh object, then its own values, components and children.</summary>
internal sealed class NodePlan
{
    public TemplatePlan? Nested { get; set; }

    public string? Name { get; set; }

    public bool? Active { get; set; }

    /// <summary>Rectangle values in the template's order (corner offsets depend on what was set before them).</summary>
    public List<(RectField Field, Vector2 Value)>? Rect { get; set; }

    public Vector3? Position { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentPlan> Components { get; } = [];

    public List<NodePlan> Children { get; } = [];

    public void Compile()
    {
        foreach (var c in Components)
        {
            c.Compile();
        }

        foreach (var ch in Children)
        {
            ch.Compile();
        }
    }
}

internal sealed class ComponentPlan
{
    private Func<Component>? create;

    private (MemberSetter Member, object? Value)[]? restored;

    public ComponentPlan(Type type)
    {
        Type = type;
        IsRect = typeof(IRectComponent).IsAssignableFrom(type);
    }

    public Type Type { get; }

    /// <summary>A widget that lives on a layout rectangle: its object is made a rectangle.</summary>
    public bool IsRect { get; }

    public bool? Enabled { get; set; }

    /// <summary>Fields in the template's order; filled in once the whole template is built, references included.</summary>
    public List<FieldPlan> Fields { get; } = [];

    public Component Create() => create?.Invoke() ?? (Component)Activator.CreateInstance(Type)!;

    /// <summary>
    /// The plain values a reused copy gets back, as the template gives them; lists, references and bindings stay the
    /// copy's own. Gathered when the plan compiles, which a copy's first reuse makes sure of.
    /// </summary>
    public (MemberSetter Member, object? Value)[] Restored => restored ?? NotCompiled();

    public void Compile()
    {
        create ??= System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(Type)).Compile();
        var kept = new List<(MemberSetter, object?)>();
        foreach (var f in Fields)
        {
            f.Compile();
            if (f.Value is Constant constant)
            {
                kept.Add((f.Member, constant.Make(default)));
            }
        }

        restored ??= [.. kept];
    }

    private static (MemberSetter, object?)[] NotCompiled() => throw new InvalidOperationException("a template plan is reused before it is compiled");
}

/// <summary>A field or property to fill and the value it takes.</summary>
internal sealed class FieldPlan
{
    public FieldPlan(MemberSetter member, string what)
    {
        Member = member;
        What = what;
    }

    public MemberSetter Member { get; }

    /// <summary>"Type.field", the name errors give.</summary>
    public string What { get; }

    /// <summary>Set by the recording instantiation once the value is converted.</summary>
    public ValuePlan? Value { get; set; }

    public void Compile()
    {
        Member.Compile();
        Value?.Compile();
    }
}

/// <summary>A layout rectangle value a template can set, read from its name once so that a copy sets it without a text compare.</summary>
internal enum RectField
{
    AnchorMin,
    AnchorMax,
    Pivot,
    AnchoredPosition,
    SizeDelta,
    OffsetMin,
    OffsetMax,
}
