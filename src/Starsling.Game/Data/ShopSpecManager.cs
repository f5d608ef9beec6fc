namespace Starsling.Data;

/// <summary>The shop's offers.</summary>
public sealed class ShopSpecManager : SpecTable<ShopSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "ShopSpec_Data";

    /// <summary>The number of offer slots on the coin page of the shop popup.</summary>
    public const int CoinOfferSlots = 3;

    public ShopSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>Reads the shop table and builds the look-up.</summary>
    public static ShopSpecManager Create() => Read<ShopSpecManager>(null);

    internal static ShopSpecManager Create(SpecManager<ShopSpec> table) => Read<ShopSpecManager>(table);

    /// <summary>A new list of the offers of that reward type, in file order.</summary>
    public List<ShopSpec> FindSpecsByRewardType(ShopRewardType type) => Where(s => s.RewardType == type);

    protected override void Index(IReadOnlyList<ShopSpec> specs)
    {
        var coinOffers = FindSpecsByRewardType(ShopRewardType.Coin).Count;
        if (coinOffers > CoinOfferSlots)
        {
            throw SpecTableChecks.Missing(TablePath, $"{coinOffers} coin offers do not fit the shop's {CoinOfferSlots} slots");
        }
    }
}
