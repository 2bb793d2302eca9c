using System.Collections;

namespace TugBeat.Engine;

/// <summary>
/// The components of one object, in the order they were added, held in the object itself. Nearly every object has
/// one or two (every arrow has one), so those sit in fields and only a third and later ones in an array: an object
/// spawned with one component allocates nothing for it, and reading it is one step from the object, not two.
/// </summary>
internal struct ComponentStore
{
    private Component? first;
    private Component? second;
    private Component[]? rest;

    public int Count { get; private set; }

    public readonly Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                ThrowNoneAt(index, Count);
            }

            return index switch
            {
                0 => first!,
                1 => second!,
                _ => rest![index - 2],
            };
        }
    }

    // Out of line, so that the loops reading the store carry no room for the message.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowNoneAt(int index, int count) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"an object with {count} components has none at {index}");

    internal void Add(Component component)
    {
        switch (Count)
        {
            case 0: first = component; break;
            case 1: second = component; break;
            default:
                rest ??= new Component[2];
                if (Count - 2 == rest.Length)
                {
                    Array.Resize(ref rest, rest.Length * 2);
                }

                rest[Count - 2] = component;
                break;
        }

        Count++;
    }
}

/// <summary>
/// An object's components as a list that reads the object each time, so it stays live: components added while it is
/// walked (a hook may add one) are seen, as they are in the object.
/// </summary>
internal readonly struct ComponentView(SceneObject owner)
{
    public int Count => owner.ComponentCount;

    public Component this[int index] => owner.ComponentAt(index);

    public Enumerator GetEnumerator() => new(owner);

    /// <summary>A foreach over the components without an allocation.</summary>
    public struct Enumerator
    {
        private readonly SceneObject owner;
        private int index;

        internal Enumerator(SceneObject owner)
        {
            this.owner = owner;
            index = -1;
        }

        public readonly Component Current => owner.ComponentAt(index);

        public bool MoveNext() => ++index < owner.ComponentCount;
    }
}

/// <summary>The same live list for code outside the engine, made when asked for.</summary>
internal sealed class ComponentList(SceneObject owner) : IReadOnlyList<Component>
{
    public int Count => owner.ComponentCount;

    public Component this[int index] => owner.ComponentAt(index);

    public IEnumerator<Component> GetEnumerator()
    {
        for (var i = 0; i < owner.ComponentCount; i++)
        {
            yield return owner.ComponentAt(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
