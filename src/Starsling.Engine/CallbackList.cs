using System.Runtime.InteropServices;

namespace Starsling.Engine;

/// <summary>
/// The receivers of one frame callback, in update order: ascending order value, then the order the components were
/// made in, so a component disabled and enabled again (a pooled piece) takes its old place. Adding, removing and
/// finding are constant time: removed entries become holes, added ones wait in a side list, and both are folded in
/// with one merge at the start of the next walk. Entries added during a walk are called from the next walk on.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private static readonly Comparison<Entry> ByPlace = static (a, b) =>
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>
    /// Receivers a list makes room for at once. A play scene holds a few hundred, and the number grows with the
    /// pooled pieces lent at the busiest moment, which may come late: sized ahead, the lists never grow in play.
    /// </summary>
    public const int ReservedReceivers = 1024;

    private List<Entry> items = new(ReservedReceivers);
    private List<Entry> merged = new(ReservedReceivers);
    private readonly List<Entry> added = new(ReservedReceivers / 4);

    // Where each receiver is: its index in items, or −1 − its index in added.
    private readonly Dictionary<T, int> index = new(ReservedReceivers, ReferenceEqualityComparer.Instance);
    private int walking;
    private int holes;

    public int Count => index.Count;

    public void Add(T item, int order, long sequence)
    {
        if (index.ContainsKey(item))
        {
            return;
        }

        index[item] = -1 - added.Count;
        added.Add(new Entry(item, order, sequence));
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var at))
        {
            return;
        }

        if (at < 0)
        {
            added[-1 - at] = default;
        }
        else
        {
            items[at] = default;
            holes++;
        }
    }

    /// <summary>Calls <paramref name="call"/> for each entry present when the walk began and still present; exceptions are reported to the scene.</summary>
    public void Walk(Scene scene, Action<T> call)
    {
        if (walking == 0 && (added.Count > 0 || holes > 0))
        {
            Merge();
        }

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
        }
    }

    /// <summary>Sorts the added entries into place and drops the holes, in one pass over the list.</summary>
    private void Merge()
    {
        var fresh = CollectionsMarshal.AsSpan(added);
        fresh.Sort(ByPlace);
        merged.Clear();
        var a = 0;
        var b = 0;
        while (a < items.Count || b < fresh.Length)
        {
            Entry next;
            if (b >= fresh.Length || (a < items.Count && ByPlace(items[a], fresh[b]) <= 0))
            {
                next = items[a++];
            }
            else
            {
                next = fresh[b++];
            }

            if (next.Item is null)
            {
                continue;
            }

            index[next.Item] = merged.Count;
            merged.Add(next);
        }

        (items, merged) = (merged, items);
        merged.Clear();
        added.Clear();
        holes = 0;
    }

    private readonly record struct Entry(T? Item, int Order, long Sequence);
}
