namespace Starsling.Data;

/// <summary>The kinds of item, by identifier.</summary>
public sealed class ItemSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "StageSpec_Item";

    private readonly Dictionary<int, ItemSpec> specTable = new();
    private IReadOnlyList<ItemSpec> specList = Array.Empty<ItemSpec>();

    /// <summary>The records in file order.</summary>
    public IReadOnlyList<ItemSpec> Specs => specList;

    /// <summary>Reads the item table and builds the look-up.</summary>
    public static ItemSpecManager Create()
    {
        var manager = new ItemSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static ItemSpecManager Create(SpecManager<ItemSpec> table)
    {
        var manager = new ItemSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<ItemSpec>(TablePath));

    /// <summary>The item kind with that identifier; an identifier not in the table is an error.</summary>
    public ItemSpec FindSpecByID(int id) =>
        specTable.TryGetValue(id, out var spec) ? spec : throw SpecTableChecks.NotFound(TablePath, "UniqueID", id);

    /// <summary>True with the kind when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out ItemSpec spec) => specTable.TryGetValue(id, out spec!);

    /// <summary>A new list of the kinds with that reward type, in file order; possibly empty.</summary>
    public List<ItemSpec> FindSpecListByRewardType(ItemRewardType type)
    {
        var result = new List<ItemSpec>();
        for (var i = 0; i < specList.Count; i++)
        {
            if (specList[i].RewardType == type)
            {
                result.Add(specList[i]);
            }
        }

        return result;
    }

    internal void Initialize(SpecManager<ItemSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        specTable.Clear();
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", specTable);
    }
}
