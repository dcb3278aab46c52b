namespace Emberlane.Engine;

// The run order, kept up as emitters come and go rather than worked out afresh each frame.
//
// A big show registers and removes thousands of emitters a frame among tens of thousands, most of
// them at rest (spent, or waiting for their firework). So:
// - registered emitters stand in one list per depth, in the order they registered; removing one
//   leaves a hole, swept once holes are many, so showing and hiding cost the same however many
//   emitters there are;
// - who feeds whom is kept as links both ways; a change works out depth and roles again only for
//   the emitters linked to the changed one, once a frame for all the changes of that frame;
// - the run holds only the emitters with something to do, again one list per depth in registration
//   order. An emitter joins it when played, emitted from or set off by another, and leaves it once
//   at rest. An emitter at rest does nothing in a frame, so the run gives the same show as running
//   every registered emitter in the same order.
public sealed partial class ParticleService
{
    /// <summary>Deepest level of sub-emitters; a loop of sub-emitters stops here.</summary>
    internal const int MaxDepth = 16;

    sealed class Row
    {
        public ParticleEmitter?[] Items = new ParticleEmitter?[16];
        public int Count, Holes;
        public long LastSeq;
        public bool Unsorted;
    }

    internal struct RunEntry
    {
        public readonly ParticleEmitter Emitter;
        public readonly int Generation;
        public readonly long Seq;
        // as of its last step: no particles and no stream, so it asks the level of detail for nothing
        public bool AsksNothing;
        public RunEntry(ParticleEmitter e) { Emitter = e; Generation = e._runGeneration; Seq = e._seq; AsksNothing = false; }
        public readonly bool IsCurrent => Emitter._inRun && Emitter._runGeneration == Generation;
    }

    sealed class RunRow
    {
        public RunEntry[] Items = new RunEntry[16];
        public RunEntry[] Spare = new RunEntry[16];
        public int Count;
    }

    readonly Row[] _rows = MakeRows<Row>();
    readonly RunRow[] _runRows = MakeRows<RunRow>();
    static T[] MakeRows<T>() where T : new()
    {
        var rows = new T[MaxDepth + 1];
        for (int i = 0; i < rows.Length; i++) rows[i] = new T();
        return rows;
    }

    long _seqCounter;
    int _changeBatch = 1, _groupBatch;
    // emitters whose links, registration or kept flag changed since the order was last settled
    readonly List<ParticleEmitter> _changed = new();
    readonly List<ParticleEmitter> _group = new(), _place = new();
    readonly List<int> _groupDepths = new();
    // emitters woken since they last joined their depth's run
    readonly List<RunEntry> _woken = new();
    readonly List<RunEntry> _joining = new();
    bool _inRunPass;

    ParticleEmitter[] _list = Array.Empty<ParticleEmitter>();
    int _listCount;
    bool _listStale;

    /// <summary>Emitters registered now.</summary>
    public int RegisteredCount { get; private set; }

    /// <summary>Emitters in the run now: those with something to do (for measuring).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int d = 0; d <= MaxDepth; d++) n += _runRows[d].Count;
            return n;
        }
    }

    internal void Register(ParticleEmitter e)
    {
        if (e._registered) return;
        e._registered = true;
        e._seq = ++_seqCounter;
        RegisteredCount++;
        Relink(e);
        _listStale = true;
    }

    internal void Unregister(ParticleEmitter e)
    {
        if (!e._registered) return;
        e._registered = false;
        RegisteredCount--;
        if (e._rowDepth >= 0)
        {
            var row = _rows[e._rowDepth];
            row.Items[e._rowSlot] = null;
            row.Holes++;
            e._rowDepth = -1;
        }
        if (e._inRun) { e._inRun = false; e._runGeneration++; }
        // what it fed and what fed it are worked out again with the frame's other changes
        Relink(e);
        _listStale = true;
    }

    /// <summary>The emitter has something to do: it runs from this frame (or from its depth's turn in this one).</summary>
    internal void Wake(ParticleEmitter e)
    {
        if (!e._registered || e._inRun) return;
        e._inRun = true;
        _woken.Add(new RunEntry(e));
    }

    /// <summary>Its sub-emitters may have changed: link it again before the next run.</summary>
    internal void Relink(ParticleEmitter e)
    {
        e._relink = true;
        Recheck(e);
    }

    /// <summary>Work its depth and roles out again before the next run.</summary>
    internal void Recheck(ParticleEmitter e)
    {
        if (e._changeMark == _changeBatch) return;
        e._changeMark = _changeBatch;
        _changed.Add(e);
    }

    // Bring the order up to date with every change since the last time, and let woken emitters
    // join the run. Not during a run: what changes in one is settled before the next.
    void Settle()
    {
        if (_inRunPass) return;
        if (_changed.Count > 0) SettleChanges();
        if (_woken.Count > 0) JoinWoken(0, MaxDepth);
    }

    void SettleChanges()
    {
        var changed = _changed;
        // links first: a relink marks the emitters it fed and now feeds as changed too
        for (int i = 0; i < changed.Count; i++)
        {
            var x = changed[i];
            if (!x._relink) continue;
            x._relink = false;
            Unlink(x);
            if (x._registered) Link(x);
        }
        // then each group of linked emitters once, from scratch
        _groupBatch++;
        for (int i = 0; i < changed.Count; i++)
        {
            var x = changed[i];
            if (x._groupMark == _groupBatch) continue;
            CollectGroup(x);
            ResolveGroup();
        }
        changed.Clear();
        _changeBatch++;
        Place();
    }

    void Unlink(ParticleEmitter x)
    {
        var links = x._links;
        for (int i = 0; i < links.Count; i++)
        {
            var t = links[i];
            var feeders = t._feeders!;
            int at = feeders.LastIndexOf(x);
            if (at >= 0) { feeders[at] = feeders[^1]; feeders.RemoveAt(feeders.Count - 1); }
            Recheck(t);
        }
        links.Clear();
        x.DropLinks();
    }

    void Link(ParticleEmitter x)
    {
        x.TakeLinks();
        var subs = x.SubEmitters;
        if (subs is null) return;
        for (int k = 0; k < subs.Length; k++)
        {
            if (subs[k]?.Emitter is not { } t || ReferenceEquals(t, x) || x._links.Contains(t)) continue;
            x._links.Add(t);
            (t._feeders ??= new List<ParticleEmitter>(1)).Add(x);
            Recheck(t);
        }
    }

    void CollectGroup(ParticleEmitter x)
    {
        var group = _group;
        group.Clear();
        x._groupMark = _groupBatch;
        group.Add(x);
        for (int j = 0; j < group.Count; j++)
        {
            var n = group[j];
            var links = n._links;
            for (int k = 0; k < links.Count; k++)
                if (links[k]._groupMark != _groupBatch) { links[k]._groupMark = _groupBatch; group.Add(links[k]); }
            if (n._feeders is { } feeders)
                for (int k = 0; k < feeders.Count; k++)
                    if (feeders[k]._groupMark != _groupBatch) { feeders[k]._groupMark = _groupBatch; group.Add(feeders[k]); }
        }
    }

    // stateless, so one of each serves every loop; held as the interface, a sort does not box them
    static readonly IComparer<ParticleEmitter?> EmittersBySeq = new BySeq();
    static readonly IComparer<RunEntry> EntriesByDepthThenSeq = new ByDepthThenSeq();

    sealed class BySeq : IComparer<ParticleEmitter?>
    {
        public int Compare(ParticleEmitter? a, ParticleEmitter? b) => a!._seq.CompareTo(b!._seq);
    }

    sealed class ByDepthThenSeq : IComparer<RunEntry>
    {
        public int Compare(RunEntry a, RunEntry b)
        {
            int c = a.Emitter._depth.CompareTo(b.Emitter._depth);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    // Depth, sub-emitter flag and roles of one group of linked emitters, worked out as a whole.
    void ResolveGroup()
    {
        var group = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_group);
        // registration order, so a loop of sub-emitters settles the same way every run
        if (group.Length > 1) group.Sort(EmittersBySeq);
        var before = _groupDepths;
        before.Clear();
        for (int i = 0; i < group.Length; i++)
        {
            var n = group[i];
            before.Add(n._depth);
            n._depth = 0;
            n._isSubEmitter = n._feeders is { Count: > 0 };
            n._keptForGame = n.KeepEveryParticle;
            n._sheds = false;
            if (!n._registered) continue;
            foreach (var t in n._links)
                if (t._registered) { n._sheds = true; break; }
        }
        if (group.Length > 1)
        {
            // a sub-emitter runs one level below whatever feeds it
            for (int pass = 0; pass < MaxDepth; pass++)
            {
                bool moved = false;
                foreach (var n in group)
                {
                    if (!n._registered) continue;
                    int want = Math.Min(MaxDepth, n._depth + 1);
                    foreach (var t in n._links)
                        if (t._registered && t._depth < want) { t._depth = want; moved = true; }
                }
                if (!moved) break;
            }
            // fewer particles of a feeding emitter would mean fewer of the kept ones it sets off
            for (int pass = 0; pass < MaxDepth; pass++)
            {
                bool kept = false;
                foreach (var n in group)
                {
                    if (n._keptForGame || !n._registered) continue;
                    foreach (var t in n._links)
                        if (t._registered && t._keptForGame) { n._keptForGame = true; kept = true; break; }
                }
                if (!kept) break;
            }
        }
        for (int i = 0; i < group.Length; i++)
        {
            var n = group[i];
            if (!n._registered) continue;
            if (n._rowDepth != n._depth) _place.Add(n);
            if (n._inRun && n._depth != before[i])
            {
                // it runs at its new depth from the next frame: the old entry is void
                n._runGeneration++;
                _woken.Add(new RunEntry(n));
            }
        }
    }

    // Put emitters into the row of their depth; new ones have the latest registrations, so they
    // go at the end, and a row is sorted only when an older emitter changed depth into it.
    void Place()
    {
        var place = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_place);
        if (place.Length == 0) return;
        if (place.Length > 1) place.Sort(EmittersBySeq);
        foreach (var n in place)
        {
            if (n._rowDepth >= 0)
            {
                var old = _rows[n._rowDepth];
                old.Items[n._rowSlot] = null;
                old.Holes++;
            }
            var row = _rows[n._depth];
            if (row.Count == row.Items.Length) Array.Resize(ref row.Items, row.Count * 2);
            if (row.Count > 0 && n._seq < row.LastSeq) row.Unsorted = true;
            else row.LastSeq = n._seq;
            n._rowDepth = n._depth;
            n._rowSlot = row.Count;
            row.Items[row.Count++] = n;
        }
        _place.Clear();
        _listStale = true;
        for (int d = 0; d <= MaxDepth; d++)
        {
            var row = _rows[d];
            if (row.Unsorted || (row.Holes > 32 && row.Holes * 2 > row.Count)) Sweep(row);
        }
    }

    // Close a row's holes, in registration order.
    static void Sweep(Row row)
    {
        var items = row.Items;
        int w = 0;
        for (int i = 0; i < row.Count; i++)
            if (items[i] is { } e) items[w++] = e;
        Array.Clear(items, w, row.Count - w);
        row.Count = w;
        row.Holes = 0;
        if (row.Unsorted) { items.AsSpan(0, w).Sort(EmittersBySeq); row.Unsorted = false; }
        for (int i = 0; i < w; i++) items[i]!._rowSlot = i;
        row.LastSeq = w > 0 ? items[w - 1]!._seq : 0;
    }

    void FlattenRows()
    {
        _listStale = false;
        if (_list.Length < RegisteredCount) _list = new ParticleEmitter[Math.Max(16, RegisteredCount * 2)];
        int n = 0;
        for (int d = 0; d <= MaxDepth; d++)
        {
            var row = _rows[d];
            var items = row.Items;
            for (int i = 0; i < row.Count; i++)
                if (items[i] is { } e) _list[n++] = e;
        }
        Array.Clear(_list, n, Math.Max(0, _listCount - n));
        _listCount = n;
    }

    // Woken emitters of depths from..to join their rows of the run, in registration order; the
    // rest wait (a shallower one woken during a run joins at the next frame).
    void JoinWoken(int from, int to)
    {
        var woken = _woken;
        var joining = _joining;
        joining.Clear();
        int keep = 0;
        for (int i = 0; i < woken.Count; i++)
        {
            var entry = woken[i];
            if (!entry.IsCurrent) continue;
            int d = entry.Emitter._depth;
            if (d >= from && d <= to) joining.Add(entry);
            else woken[keep++] = entry;
        }
        woken.RemoveRange(keep, woken.Count - keep);
        if (joining.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(joining);
        if (span.Length > 1) span.Sort(EntriesByDepthThenSeq);
        for (int i = 0; i < span.Length;)
        {
            int d = span[i].Emitter._depth, end = i + 1;
            while (end < span.Length && span[end].Emitter._depth == d) end++;
            Merge(_runRows[d], span[i..end]);
            i = end;
        }
        joining.Clear();
    }

    // Merge entries in registration order into a row in the same order, dropping void entries.
    static void Merge(RunRow row, ReadOnlySpan<RunEntry> add)
    {
        int need = row.Count + add.Length;
        if (row.Spare.Length < need) row.Spare = new RunEntry[Math.Max(16, need * 2)];
        var from = row.Items;
        var to = row.Spare;
        int i = 0, j = 0, w = 0;
        while (i < row.Count || j < add.Length)
        {
            // void entries come along: the run drops them when it meets them
            if (j == add.Length || (i < row.Count && from[i].Seq < add[j].Seq)) to[w++] = from[i++];
            else to[w++] = add[j++];
        }
        Array.Clear(from, 0, row.Count);
        row.Items = to;
        row.Spare = from;
        row.Count = w;
    }

    // An emitter at rest leaves the run; its place is closed after its depth has run.
    static void Retire(ref RunEntry entry)
    {
        var e = entry.Emitter;
        e._inRun = false;
        e._runGeneration++;
        entry = default;
    }

    // After a depth's run: close the places of the emitters that left it.
    static void CloseGaps(RunRow row)
    {
        var items = row.Items;
        int w = 0;
        for (int i = 0; i < row.Count; i++)
            if (items[i].Emitter is not null) items[w++] = items[i];
        Array.Clear(items, w, row.Count - w);
        row.Count = w;
    }
}
