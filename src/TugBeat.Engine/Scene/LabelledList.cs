namespace TugBeat.Engine;

/// <summary>
/// Components kept sorted by their objects' labels (each component holds a copy of its object's), stored in runs of
/// at most <see cref="ChunkSize"/>: a spawn or a destroy shifts the entries of one run, not half the list, and the
/// frame loop still walks plain arrays.
/// </summary>
internal sealed class LabelledList
{
    public const int ChunkSize = 64;

    public List<Chunk> Chunks { get; } = [];

    public int Count { get; private set; }

    /// <summary>Every entry in order (tests compare it with a walk of the tree).</summary>
    public List<Component> ToList()
    {
        var list = new List<Component>(Count);
        foreach (var chunk in Chunks)
        {
            list.AddRange(chunk.Items.AsSpan(0, chunk.Count));
        }

        return list;
    }

    public void Clear()
    {
        Chunks.Clear();
        Count = 0;
    }

    /// <summary>Appends in order, as a full rebuild does.</summary>
    public void Add(Component c)
    {
        if (Chunks.Count == 0 || Chunks[^1].Count == ChunkSize)
        {
            Chunks.Add(new Chunk());
        }

        var last = Chunks[^1];
        last.Items[last.Count++] = c;
        Count++;
    }

    /// <summary>The place of the first entry whose label is not below <paramref name="label"/> (possibly just past the end).</summary>
    private (int Chunk, int Index) LowerBound(long label)
    {
        // The first run whose last entry reaches the label holds the place.
        int lo = 0, hi = Chunks.Count;
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            var chunk = Chunks[mid];
            if (chunk.Items[chunk.Count - 1].TickLabel < label)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        if (lo == Chunks.Count)
        {
            return lo == 0 ? (0, 0) : (lo - 1, Chunks[lo - 1].Count);
        }

        var items = Chunks[lo].Items;
        int a = 0, b = Chunks[lo].Count;
        while (a < b)
        {
            var mid = (int)((uint)(a + b) >> 1);
            if (items[mid].TickLabel < label)
            {
                a = mid + 1;
            }
            else
            {
                b = mid;
            }
        }

        return (lo, a);
    }

    /// <summary>Takes out the entries of one object, found by the label it was listed under.</summary>
    public void RemoveOf(SceneObject o)
    {
        var (ci, i) = LowerBound(o.TickLabel);
        while (ci < Chunks.Count)
        {
            var chunk = Chunks[ci];
            if (i >= chunk.Count)
            {
                ci++;
                i = 0;
                continue;
            }

            if (chunk.Items[i].SceneObjectOrNull != o)
            {
                return;
            }

            chunk.RemoveAt(i);
            Count--;
            if (chunk.Count == 0)
            {
                Chunks.RemoveAt(ci);
            }
        }
    }

    /// <summary>Puts a run of components, in order, where their labels belong; all lie between two listed neighbours.</summary>
    public void InsertRun(List<Component> run, bool lateOnly)
    {
        var first = 0;
        while (first < run.Count && lateOnly && !run[first].HasLateTick)
        {
            first++;
        }

        if (first == run.Count)
        {
            return;
        }

        var (ci, i) = LowerBound(run[first].TickLabel);
        if (Chunks.Count == 0)
        {
            Chunks.Add(new Chunk());
        }

        for (var k = first; k < run.Count; k++)
        {
            if (lateOnly && !run[k].HasLateTick)
            {
                continue;
            }

            var chunk = Chunks[ci];
            if (chunk.Count == ChunkSize)
            {
                // Split the full run in halves and go on in the half that holds the place.
                var right = chunk.SplitOff();
                Chunks.Insert(ci + 1, right);
                if (i > chunk.Count)
                {
                    i -= chunk.Count;
                    ci++;
                    chunk = right;
                }
            }

            chunk.Insert(i, run[k]);
            Count++;
            i++;
        }
    }

    public sealed class Chunk
    {
        public Component[] Items { get; } = new Component[ChunkSize];

        public int Count { get; set; }

        public void RemoveAt(int i)
        {
            Count--;
            Array.Copy(Items, i + 1, Items, i, Count - i);
            Items[Count] = null!;
        }

        public void Insert(int i, Component c)
        {
            Array.Copy(Items, i, Items, i + 1, Count - i);
            Items[i] = c;
            Count++;
        }

        public Chunk SplitOff()
        {
            var right = new Chunk();
            var keep = Count / 2;
            right.Count = Count - keep;
            Array.Copy(Items, keep, right.Items, 0, right.Count);
            Array.Clear(Items, keep, right.Count);
            Count = keep;
            return right;
        }
    }
}
