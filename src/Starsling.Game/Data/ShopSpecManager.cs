namespace Starsling.Data;

/// <summary>The shop's offers.</summary>
public sealed class ShopSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "ShopSpec_Data";

    /// <summary>The number of offer slots on the coin page of the shop popup.</summary>
    public const int CoinOfferSlots = 3;

    private readonly Dictionary<int, ShopSpec> specTable = new();
    private IReadOnlyList<ShopSpec> specList = Array.Empty<ShopSpec>();

    /// <summary>Reads the shop table and builds the look-up.</summary>
    public static ShopSpecManager Create()
    {
        var manager = new ShopSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static ShopSpecManager Create(SpecManager<ShopSpec> table)
    {
        var manager = new ShopSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<ShopSpec>(TablePath));

    /// <summary>The offers in file order.</summary>
    public IReadOnlyList<ShopSpec> Specs => specList;

    /// <summary>A new list of the offers of that reward type, in file order.</summary>
    public List<ShopSpec> FindSpecsByRewardType(ShopRewardType type)
    {
        var result = new List<ShopSpec>();
        foreach (var spec in specList)
        {
            if (spec.RewardType == type)
            {
                result.Add(spec);
            }
        }

        return result;
    }

    internal void Initialize(SpecManager<ShopSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        specTable.Clear();
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", specTable);
        var coinOffers = FindSpecsByRewardType(ShopRewardType.Coin).Count;
        if (coinOffers > CoinOfferSlots)
        {
            throw SpecTableChecks.Missing(TablePath, $"{coinOffers} coin offers do not fit the shop's {CoinOfferSlots} slots");
        }
    }
}
