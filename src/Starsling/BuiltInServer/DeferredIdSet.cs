using System.Collections;

namespace Starsling.BuiltInServer;

/// <summary>
/// A read-only set of ids read on first use (from a spec table, say) rather than when it is made, so the built-in
/// server starts without waiting for it; the first look-up reads it, once, on whichever thread asks.
/// </summary>
internal sealed class DeferredIdSet : ISet<int>, IReadOnlyCollection<int>
{
    private readonly Lazy<HashSet<int>> ids;

    public DeferredIdSet(Func<IEnumerable<int>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        ids = new Lazy<HashSet<int>>(() => new HashSet<int>(read()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public int Count => ids.Value.Count;

    public bool IsReadOnly => true;

    public bool Contains(int item) => ids.Value.Contains(item);

    public void CopyTo(int[] array, int arrayIndex) => ids.Value.CopyTo(array, arrayIndex);

    public IEnumerator<int> GetEnumerator() => ids.Value.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool IsProperSubsetOf(IEnumerable<int> other) => ids.Value.IsProperSubsetOf(other);

    public bool IsProperSupersetOf(IEnumerable<int> other) => ids.Value.IsProperSupersetOf(other);

    public bool IsSubsetOf(IEnumerable<int> other) => ids.Value.IsSubsetOf(other);

    public bool IsSupersetOf(IEnumerable<int> other) => ids.Value.IsSupersetOf(other);

    public bool Overlaps(IEnumerable<int> other) => ids.Value.Overlaps(other);

    public bool SetEquals(IEnumerable<int> other) => ids.Value.SetEquals(other);

    public bool Add(int item) => throw ReadOnly();

    void ICollection<int>.Add(int item) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    public bool Remove(int item) => throw ReadOnly();

    public void ExceptWith(IEnumerable<int> other) => throw ReadOnly();

    public void IntersectWith(IEnumerable<int> other) => throw ReadOnly();

    public void SymmetricExceptWith(IEnumerable<int> other) => throw ReadOnly();

    public void UnionWith(IEnumerable<int> other) => throw ReadOnly();

    private static NotSupportedException ReadOnly() => new("The set of known ids is read-only.");
}
