namespace TugBeat.Engine;

/// <summary>
/// Hands items from the main thread to whoever mixes (the sound device's thread, or the main thread itself with no
/// device) without a lock: a ring of fixed size where one thread adds and one takes, each publishing its own counter.
/// Neither side ever waits; a full ring says so and the adder decides what to do.
/// </summary>
internal sealed class Handover<T>
    where T : class
{
    private readonly T?[] slots;
    private readonly int mask;
    private long added;
    private long taken;

    /// <param name="capacity">A power of two: the most items in flight at once.</param>
    public Handover(int capacity)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a power of two");
        }

        slots = new T?[capacity];
        mask = capacity - 1;
    }

    /// <summary>Adding side: false when the ring is full (the taker has fallen that far behind).</summary>
    public bool TryAdd(T item)
    {
        var at = added;
        if (at - Volatile.Read(ref taken) >= slots.Length)
        {
            return false;
        }

        slots[at & mask] = item;
        Volatile.Write(ref added, at + 1);
        return true;
    }

    /// <summary>Taking side: the oldest item not yet taken, or null when there is none.</summary>
    public T? TryTake()
    {
        var at = taken;
        if (at == Volatile.Read(ref added))
        {
            return null;
        }

        var item = slots[at & mask];
        slots[at & mask] = null;
        Volatile.Write(ref taken, at + 1);
        return item;
    }
}
