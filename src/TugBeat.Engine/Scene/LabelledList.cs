namespace TugBeat.Engine;

/// <summary>Components kept sorted by their objects' labels (each component holds a copy of its object's).</summary>
internal sealed class LabelledList
{

    public List<Component> Items { get; } = [];

    public int Count => Items.Count;

    public void Clear()
    {
        Items.Clear();
    }

    public void Add(Component c)
    {
        Items.Add(c);
    }

    /// <summary>The first entry whose label is not below <paramref name="label"/>.</summary>
    public int LowerBound(long label)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);
        int lo = 0, hi = span.Length;
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            if (span[mid].TickLabel < label)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Takes out the entries of one object, found by the label it was listed under.</summary>
    public void RemoveOf(SceneObject o)
    {
        var start = LowerBound(o.TickLabel);
        var end = start;
        while (end < Items.Count && Items[end].SceneObjectOrNull == o)
        {
            end++;
        }

        if (end > start)
        {
            Items.RemoveRange(start, end - start);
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

        var at = LowerBound(run[first].TickLabel);
        if (!lateOnly)
        {
            Items.InsertRange(at, run);
            return;
        }

        for (var i = first; i < run.Count; i++)
        {
            if (run[i].HasLateTick)
            {
                Items.Insert(at++, run[i]);
            }
        }
    }
}
