namespace Starsling.Engine;

/// <summary>
/// The receivers of one frame callback, in update order (ascending; equal orders keep the order they were added in).
/// Adding at the end of its order, removing and finding are constant time; it tolerates adds and removes while it is
/// walked: removed entries become holes that are compacted after the walk, and entries added during a walk are
/// called from the next walk on.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private readonly List<Entry> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> added = new();
    private int walking;
    private int holes;

    public int Count => index.Count + added.Count;

    public void Add(T item, int order)
    {
        if (index.ContainsKey(item))
        {
            return;
        }

        if (walking > 0)
        {
            added.Add(new Entry(item, order));
            return;
        }

        Insert(new Entry(item, order));
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var at))
        {
            for (var i = 0; i < added.Count; i++)
            {
                if (ReferenceEquals(added[i].Item, item))
                {
                    added.RemoveAt(i);
                    return;
                }
            }

            return;
        }

        items[at] = default;
        holes++;
        if (walking > 0)
        {
            return;
        }

        // Outside walks the list never ends in holes, so appending stays constant time.
        while (items.Count > 0 && items[^1].Item is null)
        {
            items.RemoveAt(items.Count - 1);
            holes--;
        }

        if (holes > 16 && holes > items.Count / 2)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="call"/> for each entry present when the walk began and still present; exceptions are reported to the scene.</summary>
    public void Walk(Scene scene, Action<T> call)
    {
        walking++;
        try
        {
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = items[i].Item;
                if (item is null)
                {
                    continue;
                }

                try
                {
                    call(item);
                }
                catch (Exception e)
                {
                    scene.ReportException(e, item as Component);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0)
            {
                if (holes > 0)
                {
                    Compact();
                }

                for (var i = 0; i < added.Count; i++)
                {
                    Insert(added[i]);
                }

                added.Clear();
            }
        }
    }

    private void Insert(Entry entry)
    {
        // The common case, an order at or above the last one, appends.
        var at = items.Count;
        while (at > 0 && (items[at - 1].Item is null || items[at - 1].Order > entry.Order))
        {
            at--;
        }

        if (at == items.Count)
        {
            index[entry.Item!] = at;
            items.Add(entry);
            return;
        }

        // Holes passed on the way back take the new entry: it follows the last entry of an equal or lower order.
        if (items[at].Item is null)
        {
            index[entry.Item!] = at;
            items[at] = entry;
            holes--;
            return;
        }

        items.Insert(at, entry);
        for (var i = at; i < items.Count; i++)
        {
            if (items[i].Item is { } moved)
            {
                index[moved] = i;
            }
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var e = items[r];
            if (e.Item is null)
            {
                continue;
            }

            if (w != r)
            {
                items[w] = e;
                index[e.Item] = w;
            }

            w++;
        }

        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    private readonly record struct Entry(T? Item, int Order);
}
