using System.Numerics;

namespace TugBeat.Engine;

/// <summary>
/// Components kept sorted by their objects' labels (each component holds a copy of its object's), stored in runs of
/// at most <see cref="ChunkSize"/>: a spawn or a destroy touches the entries of one run, not half the list, and the
/// frame loop still walks plain arrays.
/// <para>
/// While a frame's changes go in, a removed entry leaves a gap in its place: an empty entry that keeps the label of
/// the place and never ticks, so the order and the searches stay valid and nothing is shifted. An insert into the run
/// fills the gap, shifting only the entries between its place and the gap (an arrow born at the end of a lane as the
/// oldest of it dies moves the few arrows between). Gaps still left once the changes are in are closed up, so the
/// frame loop never meets one.
/// </para>
/// </summary>
internal sealed class LabelledList
{
    // One bit per place of a run marks its gaps.
    public const int ChunkSize = 64;

    // A run closes up at once when this many gaps are exceeded (a burst of removals).
    private const int MaxGaps = 4;

    // Shifts this short are done entry by entry; a block copy costs more to start than moving them.
    private const int ShortShift = 4;

    // The tick list lets each component know its run and index, so that finding it needs no search.
    private readonly bool keepsPlaces;

    // Gaps not in use, a stack in a plain array: storing into an array of a sealed type needs no type check.
    private ListGap[] spareGaps = [];
    private int spareCount;
    private int gapsMade;

    // Runs that were left a gap since gaps were last closed up (some may have closed up or left the list since).
    private readonly List<Chunk> gapped = [];

    public LabelledList(bool keepsPlaces)
    {
        this.keepsPlaces = keepsPlaces;
    }

    public List<Chunk> Chunks { get; } = [];

    /// <summary>Whether some run may still hold a gap (closed up by <see cref="CloseGaps"/>).</summary>
    public bool HasGaps => gapped.Count != 0;

    /// <summary>Listed components, gaps not counted.</summary>
    public int Count { get; private set; }

    /// <summary>Every entry in order, gaps left out (tests compare it with a walk of the tree).</summary>
    public List<Component> ToList()
    {
        var list = new List<Component>(Count);
        foreach (var chunk in Chunks)
        {
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!chunk.IsGap(i))
                {
                    list.Add(chunk.Items[i].Item);
                }
            }
        }

        return list;
    }

    /// <summary>How many inserts found a gap in their run (tests read it to see that their edits reach that case).</summary>
    internal int GapsFilled { get; private set; }

    /// <summary>Whether the list's inner bookkeeping holds once a frame's changes are in (tests check it after every edit).</summary>
    internal string? Inconsistency()
    {
        var live = 0;
        var last = long.MinValue;
        for (var k = 0; k < Chunks.Count; k++)
        {
            var chunk = Chunks[k];
            if (chunk.Index != k || chunk.Count == 0 || chunk.Count == BitOperations.PopCount(chunk.GapMask))
            {
                return $"run {k} is misnumbered or holds no entry";
            }

            if (chunk.GapMask != 0)
            {
                return $"run {k} still holds gaps";
            }

            for (var i = 0; i < ChunkSize; i++)
            {
                var e = chunk.Items[i].Item;
                if (i >= chunk.Count)
                {
                    if (e != null || chunk.IsGap(i))
                    {
                        return $"run {k} holds something past its end";
                    }

                    continue;
                }

                if ((e is ListGap) != chunk.IsGap(i))
                {
                    return $"run {k} marks its gap at {i} wrongly";
                }

                if (e.TickLabel < last)
                {
                    return $"labels fall at run {k}, {i}";
                }

                last = e.TickLabel;
                if (e is not ListGap)
                {
                    live++;
                    if (keepsPlaces && e.TickChunk != chunk)
                    {
                        return $"{e.GetType().Name} at run {k}, {i} does not know its run";
                    }
                }
            }
        }

        return live == Count ? null : $"{live} entries counted as {Count}";
    }

    public void Clear()
    {
        foreach (var chunk in Chunks)
        {
            for (var i = 0; i < chunk.Count; i++)
            {
                if (chunk.IsGap(i))
                {
                    spareGaps[spareCount++] = (ListGap)chunk.Items[i].Item;
                }
                else if (keepsPlaces)
                {
                    chunk.Items[i].Item.TickChunk = null;
                }
            }

            chunk.Index = -1;
        }

        Chunks.Clear();
        gapped.Clear();
        Count = 0;
    }

    /// <summary>Appends in order, as a full rebuild does.</summary>
    public void Add(Component c)
    {
        if (Chunks.Count == 0 || Chunks[^1].Count == ChunkSize)
        {
            Chunks.Add(NewChunk(Chunks.Count));
        }

        var last = Chunks[^1];
        Put(last, last.Count++, c);
        Count++;
    }

    /// <summary>The place of the first entry whose label is not below <paramref name="label"/> (possibly just past the end of a run).</summary>
    public Place Find(long label)
    {
        var lo = FindChunk(label);
        if (lo == Chunks.Count)
        {
            return lo == 0 ? new Place(0, 0) : new Place(lo - 1, Chunks[lo - 1].Count);
        }

        return new Place(lo, IndexIn(Chunks[lo], label));
    }

    /// <summary>
    /// The place just past <paramref name="previous"/>, a component of the tick list, for entries of
    /// <paramref name="label"/> that come right after it: what <see cref="Find"/> would give, without a search.
    /// </summary>
    public Place FindAfter(Component previous, long label)
    {
        var chunk = previous.TickChunk;
        if (chunk == null)
        {
            return Find(label);
        }

        var i = IndexOf(chunk, previous);

        // Gaps between it and the next entry may carry lower labels (places of objects gone since): they take the
        // new label, so that the order holds once the new entries are in.
        for (var k = chunk.Index; k < Chunks.Count; k++)
        {
            var run = Chunks[k];
            for (var j = k == chunk.Index ? i + 1 : 0; j < run.Count; j++)
            {
                if (!run.IsGap(j))
                {
                    return new Place(chunk.Index, i + 1);
                }

                var gap = run.Items[j].Item;
                gap.TickLabel = Math.Max(gap.TickLabel, label);
            }
        }

        return new Place(chunk.Index, i + 1);
    }

    // The first run whose last entry reaches the label holds the place.
    private int FindChunk(long label)
    {
        int lo = 0, hi = Chunks.Count;
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            var chunk = Chunks[mid];
            if (chunk.Items[chunk.Count - 1].Item.TickLabel < label)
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

    private static int IndexIn(Chunk chunk, long label)
    {
        var items = chunk.Items;
        int a = 0, b = chunk.Count;
        while (a < b)
        {
            var mid = (int)((uint)(a + b) >> 1);
            if (items[mid].Item.TickLabel < label)
            {
                a = mid + 1;
            }
            else
            {
                b = mid;
            }
        }

        return a;
    }

    // Where a component of the tick list sits in its run. Its index was right when it was put there; each shift since
    // has moved it by one place, so it is looked for outward from there, in the run's array only (a search by label
    // would read a component at every step).
    private static int IndexOf(Chunk chunk, Component c)
    {
        var items = chunk.Items;
        var count = chunk.Count;
        var at = c.TickIndex;
        for (var d = 0; d < ChunkSize; d++)
        {
            var below = at - d;
            if ((uint)below < (uint)count && ReferenceEquals(items[below].Item, c))
            {
                return below;
            }

            var above = at + d;
            if ((uint)above < (uint)count && ReferenceEquals(items[above].Item, c))
            {
                return above;
            }
        }

        throw new InvalidOperationException($"the tick list lost the place of {c.GetType().Name}");
    }

    /// <summary>Takes one component out of the tick list, if it is in it.</summary>
    public void Remove(Component c)
    {
        var chunk = c.TickChunk;
        if (chunk != null)
        {
            var i = IndexOf(chunk, c);
            c.TickChunk = null;
            Vacate(chunk, i);
        }
    }

    /// <summary>Takes out the entries of one object, found by the label it was listed under.</summary>
    public void RemoveOf(SceneObject o)
    {
        // Searched afresh after each one, since taking one out may close up its run; only the late ticks, a few,
        // are kept this way.
        while (TryFindEntryOf(o, out var chunk, out var i))
        {
            if (keepsPlaces)
            {
                chunk.Items[i].Item.TickChunk = null;
            }

            Vacate(chunk, i);
        }
    }

    private bool TryFindEntryOf(SceneObject o, out Chunk chunk, out int i)
    {
        var label = o.TickLabel;
        var at = Find(label);
        i = at.Index;
        for (var ci = at.Chunk; ci < Chunks.Count; ci++, i = 0)
        {
            chunk = Chunks[ci];
            for (; i < chunk.Count; i++)
            {
                var c = chunk.Items[i].Item;
                if (!chunk.IsGap(i))
                {
                    if (c.SceneObjectOrNull == o)
                    {
                        return true;
                    }

                    chunk = null!;
                    return false;
                }

                // A gap may carry the object's label (a place it was given after the gap was left), with the
                // object's entries after it.
                if (c.TickLabel > label)
                {
                    chunk = null!;
                    return false;
                }
            }
        }

        chunk = null!;
        return false;
    }

    // The entry at i leaves: a gap takes its place, unless it was the run's last entry.
    private void Vacate(Chunk chunk, int i)
    {
        Count--;
        var items = chunk.Items;
        if (chunk.Count - BitOperations.PopCount(chunk.GapMask) == 1)
        {
            DropChunk(chunk);
            return;
        }

        if (i == chunk.Count - 1)
        {
            items[--chunk.Count].Item = null!;
            while (chunk.IsGap(chunk.Count - 1))
            {
                chunk.Count--;
                spareGaps[spareCount++] = (ListGap)items[chunk.Count].Item;
                items[chunk.Count].Item = null!;
                chunk.GapMask &= ~(1UL << chunk.Count);
            }

            return;
        }

        items[i].Item = TakeGap(items[i].Item.TickLabel);
        if (chunk.GapMask == 0)
        {
            gapped.Add(chunk);
        }

        chunk.GapMask |= 1UL << i;
        if (BitOperations.PopCount(chunk.GapMask) > MaxGaps)
        {
            CloseUp(chunk);
        }
    }

    /// <summary>
    /// Closes up the runs where gaps are left, once every change of the frame is in: the changes of one frame
    /// use its gaps, and the frame loop never meets one.
    /// </summary>
    public void CloseGaps()
    {
        if (gapped.Count == 0)
        {
            return;
        }

        for (var k = 0; k < gapped.Count; k++)
        {
            var chunk = gapped[k];
            if (chunk.Index >= 0 && chunk.GapMask != 0)
            {
                CloseUp(chunk);
            }
        }

        gapped.Clear();
    }

    private void DropChunk(Chunk chunk)
    {
        for (var i = 0; i < chunk.Count; i++)
        {
            if (chunk.IsGap(i))
            {
                spareGaps[spareCount++] = (ListGap)chunk.Items[i].Item;
            }
        }

        Chunks.RemoveAt(chunk.Index);
        for (var k = chunk.Index; k < Chunks.Count; k++)
        {
            Chunks[k].Index = k;
        }

        chunk.Index = -1;
    }

    // Moves the run's entries together over its gaps; they stay in their run.
    private void CloseUp(Chunk chunk)
    {
        // Each stretch of entries between gaps moves down as a block.
        var items = chunk.Items;
        var mask = chunk.GapMask;
        var to = BitOperations.TrailingZeroCount(mask);
        var i = to;
        while (i < chunk.Count)
        {
            if ((mask & (1UL << i)) != 0)
            {
                spareGaps[spareCount++] = (ListGap)items[i].Item;
                i++;
                continue;
            }

            var rest = i == ChunkSize - 1 ? 0 : mask >> (i + 1);
            var end = rest == 0 ? chunk.Count : i + 1 + BitOperations.TrailingZeroCount(rest);
            items.AsSpan(i, end - i).CopyTo(items.AsSpan(to));
            to += end - i;
            i = end;
        }

        Array.Clear(items, to, chunk.Count - to);
        chunk.Count = to;
        chunk.GapMask = 0;
    }

    // There are always as many gaps as every run may hold at once (one more than it keeps, before it closes up),
    // made along with the runs: leaving a gap never allocates, so a frame in which nothing is made makes no garbage.
    private Chunk NewChunk(int index)
    {
        var needed = (MaxGaps + 1) * (Chunks.Count + 1);
        if (spareGaps.Length < needed)
        {
            Array.Resize(ref spareGaps, needed * 2);
        }

        for (; gapsMade < needed; gapsMade++)
        {
            spareGaps[spareCount++] = new ListGap();
        }

        return new Chunk { Index = index };
    }

    private ListGap TakeGap(long label)
    {
        var gap = spareGaps[--spareCount];
        gap.TickLabel = label;
        return gap;
    }

    /// <summary>
    /// Puts <paramref name="c"/> at <paramref name="at"/>, found by <see cref="Find"/> or <see cref="FindAfter"/>
    /// for its label, and moves <paramref name="at"/> just past it, where an entry of the same label goes next.
    /// </summary>
    public void InsertAt(ref Place at, Component c)
    {
        if (Chunks.Count == 0)
        {
            Chunks.Add(NewChunk(0));
        }

        var chunk = Chunks[at.Chunk];
        var i = at.Index;
        Count++;
        if (chunk.GapMask != 0 && TryFillGap(chunk, i, c, out var past))
        {
            at = new Place(at.Chunk, past);
            return;
        }

        if (chunk.Count == ChunkSize)
        {
            // Split the full run in halves and go on in the half that holds the place.
            var right = chunk.SplitOff(NewChunk(chunk.Index + 1));
            Chunks.Insert(chunk.Index + 1, right);
            for (var k = chunk.Index + 1; k < Chunks.Count; k++)
            {
                Chunks[k].Index = k;
            }

            for (var k = 0; k < right.Count; k++)
            {
                Put(right, k, right.Items[k].Item);
            }

            if (i > chunk.Count)
            {
                i -= chunk.Count;
                chunk = right;
            }
        }

        // Room at the run's end: the entries from the place on move up by one.
        var items = chunk.Items;
        items.AsSpan(i, chunk.Count - i).CopyTo(items.AsSpan(i + 1));
        var below = (1UL << i) - 1;
        chunk.GapMask = (chunk.GapMask & below) | ((chunk.GapMask & ~below) << 1);
        chunk.Count++;
        Put(chunk, i, c);
        at = new Place(chunk.Index, i + 1);
    }

    // The entry takes a gap at its place, or the entries between its place and the nearest gap shift by one toward
    // the gap, even where making room at the run's end would move fewer: a gap left is closed up later, which moves
    // everything after it. past is the index just after the entry; false only when the run has no gap.
    private bool TryFillGap(Chunk chunk, int i, Component c, out int past)
    {
        GapsFilled++;
        var items = chunk.Items;
        var mask = chunk.GapMask;

        // A gap right before the place carries a lower label, one at the place a label not below it: either can
        // take the entry as it stands.
        if (i > 0 && chunk.IsGap(i - 1))
        {
            TakeBackGap(chunk, i - 1);
            Put(chunk, i - 1, c);
            past = i;
            return true;
        }

        if (i < chunk.Count && chunk.IsGap(i))
        {
            TakeBackGap(chunk, i);
            Put(chunk, i, c);
            past = i + 1;
            return true;
        }

        var toLeft = int.MaxValue;
        var leftGaps = i > 1 ? mask & ((1UL << (i - 1)) - 1) : 0;
        if (leftGaps != 0)
        {
            toLeft = i - 1 - (63 - BitOperations.LeadingZeroCount(leftGaps));
        }

        var toRight = int.MaxValue;
        var rightGaps = i < ChunkSize - 1 ? mask >> (i + 1) : 0;
        if (rightGaps != 0)
        {
            toRight = BitOperations.TrailingZeroCount(rightGaps) + 1;
        }

        if (toLeft <= toRight && toLeft != int.MaxValue)
        {
            // Entries i - toLeft .. i - 2 move down over the gap before them; the new one goes at i - 1.
            var gap = i - 1 - toLeft;
            TakeBackGap(chunk, gap);
            Shift(items, gap + 1, gap, toLeft);

            Put(chunk, i - 1, c);
            past = i;
            return true;
        }

        if (toRight != int.MaxValue)
        {
            var gap = i + toRight;
            TakeBackGap(chunk, gap);
            Shift(items, i, i + 1, toRight);

            Put(chunk, i, c);
            past = i + 1;
            return true;
        }

        past = 0;
        return false;
    }

    private void TakeBackGap(Chunk chunk, int i)
    {
        spareGaps[spareCount++] = (ListGap)chunk.Items[i].Item;
        chunk.GapMask &= ~(1UL << i);
    }

    // Moves count entries by one place; those moved keep their old index, checked and found again by a scan when
    // they are looked for. A few are moved one by one, more by a block copy.
    private static void Shift(Entry[] items, int from, int to, int count)
    {
        if (count > ShortShift)
        {
            items.AsSpan(from, count).CopyTo(items.AsSpan(to));
        }
        else if (to < from)
        {
            for (var j = 0; j < count; j++)
            {
                items[to + j] = items[from + j];
            }
        }
        else
        {
            for (var j = count - 1; j >= 0; j--)
            {
                items[to + j] = items[from + j];
            }
        }
    }

    private void Put(Chunk chunk, int i, Component c)
    {
        chunk.Items[i].Item = c;
        if (keepsPlaces)
        {
            // Stored only when it changes: a reference store costs a write barrier.
            if (c.TickChunk != chunk)
            {
                c.TickChunk = chunk;
            }

            c.TickIndex = i;
        }
    }

    /// <summary>
    /// One place of a run. A struct around the component, so that storing one is a plain reference store: a
    /// <c>Component[]</c> would check each stored subclass against the array's element type.
    /// </summary>
    public struct Entry
    {
        public Component Item;
    }

    /// <summary>A place in the list: a run and an index in it.</summary>
    public readonly record struct Place(int Chunk, int Index);

    public sealed class Chunk
    {
        public Entry[] Items { get; } = new Entry[ChunkSize];

        /// <summary>Entries in use, gaps included (there are gaps only while a frame's changes go in).</summary>
        public int Count { get; set; }

        /// <summary>Bit i set: the entry at i is a gap.</summary>
        public ulong GapMask { get; set; }

        /// <summary>The run's place in the list, or -1 once it has left it.</summary>
        public int Index { get; set; }

        public bool IsGap(int i) => (GapMask & (1UL << i)) != 0;

        // Only a run with no gaps fills up: an insert into a run with gaps shifts into one of them.
        public Chunk SplitOff(Chunk right)
        {
            System.Diagnostics.Debug.Assert(GapMask == 0, "a run with gaps is never split");
            var keep = Count / 2;
            right.Count = Count - keep;
            Array.Copy(Items, keep, right.Items, 0, right.Count);
            Array.Clear(Items, keep, right.Count);
            Count = keep;
            return right;
        }
    }

    /// <summary>An empty entry left where a component was taken out: it never ticks, and keeps the label of its place.</summary>
    private sealed class ListGap : Component
    {
        public ListGap()
        {
            Enabled = false;
        }
    }
}
