namespace Starsling.Data;

/// <summary>
/// The shape every spec-table manager shares: the records of one table in file order, read once, with a unique
/// key per row (a repeated key is an error naming both rows) and a look-up by it. A manager adds its own
/// look-ups and checks in <see cref="Index"/>, which runs after the keys have been checked.
/// </summary>
public abstract class SpecTable<TSpec, TKey>
    where TSpec : class, new()
    where TKey : notnull
{
    private readonly string tablePath;
    private readonly string keyColumn;
    private readonly Func<TSpec, TKey> keyOf;
    private readonly Dictionary<TKey, TSpec> byKey = new();
    private IReadOnlyList<TSpec> specList = Array.Empty<TSpec>();

    /// <summary>A table read from <paramref name="tablePath"/>, keyed by the column <paramref name="keyColumn"/>.</summary>
    protected SpecTable(string tablePath, string keyColumn, Func<TSpec, TKey> keyOf)
    {
        this.tablePath = tablePath;
        this.keyColumn = keyColumn;
        this.keyOf = keyOf;
    }

    /// <summary>The records in file order.</summary>
    public IReadOnlyList<TSpec> Specs => specList;

    /// <summary>Reads the table from its asset and builds the look-ups.</summary>
    public void Initialize() => Initialize(new SpecManager<TSpec>(tablePath));

    internal void Initialize(SpecManager<TSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        byKey.Clear();
        SpecTableChecks.AddUnique(tablePath, specList, keyOf, keyColumn, byKey);
        Index(specList);
    }

    /// <summary>The manager's own look-ups and checks, over the records in file order.</summary>
    protected virtual void Index(IReadOnlyList<TSpec> specs)
    {
    }

    /// <summary>Reads a manager: from its asset, or from <paramref name="table"/> when given.</summary>
    protected static TTable Read<TTable>(SpecManager<TSpec>? table)
        where TTable : SpecTable<TSpec, TKey>, new()
    {
        var manager = new TTable();
        if (table is null)
        {
            manager.Initialize();
        }
        else
        {
            manager.Initialize(table);
        }

        return manager;
    }

    /// <summary>The record with that key; a key not in the table is an error naming the table and the key.</summary>
    protected TSpec FindByKey(TKey key) =>
        byKey.TryGetValue(key, out var spec) ? spec : throw SpecTableChecks.NotFound(tablePath, keyColumn, key);

    /// <summary>True with the record when the key is in the table.</summary>
    protected bool TryFindByKey(TKey key, out TSpec spec) => byKey.TryGetValue(key, out spec!);

    /// <summary>A new list of the records <paramref name="match"/> accepts, in file order; possibly empty.</summary>
    protected List<TSpec> Where(Func<TSpec, bool> match)
    {
        var result = new List<TSpec>();
        for (var i = 0; i < specList.Count; i++)
        {
            if (match(specList[i]))
            {
                result.Add(specList[i]);
            }
        }

        return result;
    }
}
