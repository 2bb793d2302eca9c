using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace TugBeat.Engine;

/// <summary>Where a value is made: the template (for errors), the object whose field it fills, and how to find references.</summary>
internal readonly record struct RefScope(string TemplatePath, SceneObject Object, SceneObject Root, Scene? Scene)
{
    public SceneObject? Find(ObjectRef r) => Scene?.Find(r.Path) ?? Root.FindParts(r.Parts);
}

/// <summary>A converted template value; containers, bindings and references are made afresh for every copy.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(in RefScope scope);

    public virtual void Compile()
    {
    }
}

/// <summary>Numbers, texts, vectors, colours, enums, JSON and loaded assets: the same value for every copy.</summary>
internal sealed class Constant(object? value) : ValuePlan
{
    public static readonly Constant Null = new(null);

    public override object? Make(in RefScope scope) => value;
}

/// <summary>"@path": an object of the same template, or the component of the field's type on it.</summary>
internal sealed class ObjectRef(string path, Type type, string what) : ValuePlan
{
    public string Path { get; } = path;

    public string[] Parts { get; } = path.Split('/');

    public override object? Make(in RefScope scope)
    {
        var target = scope.Find(this) ?? throw TemplateInstantiator.Fail(scope.TemplatePath, scope.Object, $"{what}: no object at \"{Path}\"");
        if (type == typeof(SceneObject))
        {
            return target;
        }

        return target.GetComponent(type) ?? throw TemplateInstantiator.Fail(scope.TemplatePath, scope.Object, $"{what}: no {type.Name} on \"{Path}\"");
    }
}

internal sealed class BindingPlan(ValuePlan? target, string component, string method, JsonElement? arg) : ValuePlan
{
    public override object? Make(in RefScope scope) => new Binding
    {
        target = (SceneObject?)target?.Make(scope),
        component = component,
        method = method,
        arg = arg,
    };
}

/// <summary>An array or a list of converted items.</summary>
internal sealed class SequencePlan : ValuePlan
{
    private static readonly MethodInfo ArrayMaker = typeof(SequencePlan).GetMethod(nameof(MakeArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ListMaker = typeof(SequencePlan).GetMethod(nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private readonly Type type;
    private readonly Type element;
    private readonly ValuePlan[] items;
    private Func<ValuePlan[], RefScope, object>? make;

    public SequencePlan(Type type, Type element, ValuePlan[] items)
    {
        this.type = type;
        this.element = element;
        this.items = items;
    }

    public override object? Make(in RefScope scope)
    {
        if (make != null)
        {
            return make(items, scope);
        }

        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Length);
            for (var k = 0; k < items.Length; k++)
            {
                arr.SetValue(items[k].Make(scope), k);
            }

            return arr;
        }

        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        foreach (var it in items)
        {
            list.Add(it.Make(scope));
        }

        return list;
    }

    public override void Compile()
    {
        foreach (var it in items)
        {
            it.Compile();
        }

        make ??= (type.IsArray ? ArrayMaker : ListMaker).MakeGenericMethod(element).CreateDelegate<Func<ValuePlan[], RefScope, object>>();
    }

    // Both makers are one delegate type, Func<ValuePlan[], RefScope, object>, picked by the field's type.
#pragma warning disable CA1859
    private static object MakeArray<T>(ValuePlan[] items, RefScope scope)
    {
        var a = new T[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            a[i] = items[i].Make(scope) is T t ? t : default!;
        }

        return a;
    }

    private static object MakeList<T>(ValuePlan[] items, RefScope scope)
    {
        var l = new List<T>(items.Length);
        foreach (var it in items)
        {
            l.Add(it.Make(scope) is T t ? t : default!);
        }

        return l;
    }
#pragma warning restore CA1859
}

/// <summary>A plain object written as a JSON object: made with its parameterless constructor, then its fields set.</summary>
internal sealed class ObjectPlan(Type type, List<(MemberSetter Member, ValuePlan Value)> fields) : ValuePlan
{
    public override object? Make(in RefScope scope)
    {
        var inst = Activator.CreateInstance(type)!;
        foreach (var (member, value) in fields)
        {
            member.Set(inst, value.Make(scope));
        }

        return inst;
    }

    public override void Compile()
    {
        foreach (var (member, value) in fields)
        {
            member.Compile();
            value.Compile();
        }
    }
}

/// <summary>
/// Sets one field or property: by reflection until compiled, then through a delegate built once per member and
/// shared by every template that names it.
/// </summary>
internal sealed class MemberSetter
{
    private static readonly ConcurrentDictionary<MemberInfo, Action<object, object?>> Compiled = new();
    private Action<object, object?>? fast;

    public MemberSetter(MemberInfo member)
    {
        Member = member;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
    }

    public MemberInfo Member { get; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (fast != null)
        {
            fast(target, value);
        }
        else if (Member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value);
        }
    }

    public void Compile() => fast ??= Compiled.GetOrAdd(Member, Build);

    private static Action<object, object?> Build(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        if (owner.IsValueType)
        {
            // A boxed struct is changed in place only through reflection.
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;

        // Null sets a value type to its default, as reflection does.
        Expression converted = type.IsValueType && Nullable.GetUnderlyingType(type) == null
            ? Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(type), Expression.Unbox(value, type))
            : Expression.Convert(value, type);
        var access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, converted), target, value).Compile();
    }
}
