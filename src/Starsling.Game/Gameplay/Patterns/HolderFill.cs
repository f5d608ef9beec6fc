namespace Starsling.Gameplay.Patterns;

/// <summary>Fills a list with one pooled holder per pattern entry, all or nothing.</summary>
internal static class HolderFill
{
    /// <summary>
    /// For each entry in order: looks up its kind with <see cref="IHolderSource{TEntry, TSpec, THolder}.FindSpec"/>,
    /// takes a holder, adds it to <paramref name="holders"/> and sets it up. When any step throws, the holders added
    /// by this call go back through <see cref="IHolderSource{TEntry, TSpec, THolder}.Free"/> and the exception goes
    /// on. The source is a struct passed by value, so a deploy makes no delegate or closure.
    /// </summary>
    public static void Fill<TEntry, TSpec, THolder, TSource>(IReadOnlyList<TEntry> list, List<THolder> holders, TSource source)
        where TSource : struct, IHolderSource<TEntry, TSpec, THolder>
    {
        var first = holders.Count;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                var spec = source.FindSpec(entry);
                var holder = source.Take();
                holders.Add(holder);
                source.SetUp(holder, spec, entry);
            }
        }
        catch
        {
            for (var i = holders.Count - 1; i >= first; i--)
            {
                source.Free(holders[i]);
                holders.RemoveAt(i);
            }

            throw;
        }
    }
}

/// <summary>Where <see cref="HolderFill"/> finds an entry's kind and takes, sets up and frees holders.</summary>
internal interface IHolderSource<TEntry, TSpec, THolder>
{
    TSpec FindSpec(TEntry entry);

    THolder Take();

    void SetUp(THolder holder, TSpec spec, TEntry entry);

    void Free(THolder holder);
}
