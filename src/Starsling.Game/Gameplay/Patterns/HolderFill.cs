namespace Starsling.Gameplay.Patterns;

/// <summary>Fills a list with one pooled holder per pattern entry, all or nothing.</summary>
internal static class HolderFill
{
    /// <summary>
    /// For each entry in order: looks up its kind with <paramref name="findSpec"/>, takes a holder with
    /// <paramref name="take"/>, adds it to <paramref name="holders"/> and sets it up with <paramref name="setUp"/>.
    /// When any step throws, the holders added by this call go back through <paramref name="free"/> and the
    /// exception goes on.
    /// </summary>
    public static void Fill<TEntry, TSpec, THolder>(
        IReadOnlyList<TEntry> list,
        List<THolder> holders,
        Func<TEntry, TSpec> findSpec,
        Func<THolder> take,
        Action<THolder, TSpec, TEntry> setUp,
        Action<THolder> free)
    {
        var first = holders.Count;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                var spec = findSpec(entry);
                var holder = take();
                holders.Add(holder);
                setUp(holder, spec, entry);
            }
        }
        catch
        {
            for (var i = holders.Count - 1; i >= first; i--)
            {
                free(holders[i]);
                holders.RemoveAt(i);
            }

            throw;
        }
    }
}
