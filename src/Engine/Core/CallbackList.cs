namespace Grau.Engine;

/// <summary>
/// Behaviours receiving one callback, kept sorted by execution order then creation order.
/// Changes made while the list is being walked take effect after the walk.
/// </summary>
internal sealed class CallbackList
{
    readonly List<Behaviour?> items = new();
    readonly List<Behaviour> pendingAdds = new();
    int walking;
    bool hasHoles;

    public int Count => items.Count;

    static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.info.Order.CompareTo(b.info.Order);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }

    public void Add(Behaviour b)
    {
        if (walking > 0) { pendingAdds.Add(b); return; }
        Insert(b);
    }

    void Insert(Behaviour b)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m is null || Compare(m, b) < 0) lo = mid + 1; else hi = mid;
        }
        // holes (nulls) only exist mid-walk, and inserts are deferred then, so the search is exact
        items.Insert(lo, b);
    }

    public void Remove(Behaviour b)
    {
        int pi = pendingAdds.IndexOf(b);
        if (pi >= 0) { pendingAdds.RemoveAt(pi); return; }
        int i = items.IndexOf(b);
        if (i < 0) return;
        if (walking > 0) { items[i] = null; hasHoles = true; }
        else items.RemoveAt(i);
    }

    public void Clear() { items.Clear(); pendingAdds.Clear(); hasHoles = false; }

    /// <summary>Re-sorts after an execution order change.</summary>
    public void Resort()
    {
        var all = items.Where(x => x is not null).Cast<Behaviour>().ToList();
        all.Sort(Compare);
        items.Clear();
        items.AddRange(all);
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        if (--walking > 0) return;
        if (hasHoles) { items.RemoveAll(static x => x is null); hasHoles = false; }
        if (pendingAdds.Count > 0)
        {
            foreach (var b in pendingAdds) Insert(b);
            pendingAdds.Clear();
        }
    }

    public Behaviour? this[int i] => items[i];
}
