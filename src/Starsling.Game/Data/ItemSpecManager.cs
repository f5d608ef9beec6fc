namespace Starsling.Data;

/// <summary>The kinds of item, by identifier.</summary>
public sealed class ItemSpecManager : SpecTable<ItemSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "StageSpec_Item";

    public ItemSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>Reads the item table and builds the look-up.</summary>
    public static ItemSpecManager Create() => Read<ItemSpecManager>(null);

    internal static ItemSpecManager Create(SpecManager<ItemSpec> table) => Read<ItemSpecManager>(table);

    /// <summary>The item kind with that identifier; an identifier not in the table is an error.</summary>
    public ItemSpec FindSpecByID(int id) => FindByKey(id);

    /// <summary>True with the kind when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out ItemSpec spec) => TryFindByKey(id, out spec);

    /// <summary>A new list of the kinds with that reward type, in file order; possibly empty.</summary>
    public List<ItemSpec> FindSpecListByRewardType(ItemRewardType type) => Where(s => s.RewardType == type);
}
