using System.Collections;

namespace TugBeat.Engine;

/// <summary>
/// The components of one object, in the order they were added. Nearly every object has one or two (every arrow has
/// one), so those sit in fields of the store and only a third and later ones in an array: an object spawned with one
/// component costs this one small allocation instead of a list and its array.
/// </summary>
internal sealed class ComponentStore : IReadOnlyList<Component>
{
    /// <summary>What an object with no component reads; it is never added to.</summary>
    internal static readonly ComponentStore Empty = new();

    private Component? first;
    private Component? second;
    private Component[]? rest;

    public int Count { get; private set; }

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                ThrowNoneAt(index);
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
    private void ThrowNoneAt(int index) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"an object with {Count} components has none at {index}");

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

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<Component>)this).GetEnumerator();

    /// <summary>A foreach over the store without an allocation.</summary>
    public struct Enumerator
    {
        private readonly ComponentStore store;
        private int index;

        internal Enumerator(ComponentStore store)
        {
            this.store = store;
            index = -1;
        }

        public readonly Component Current => store[index];

        public bool MoveNext() => ++index < store.Count;
    }
}
