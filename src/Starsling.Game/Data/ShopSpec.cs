namespace Starsling.Data;

/// <summary>One shop offer: a row of "ShopSpec_Data".</summary>
public sealed class ShopSpec
{
    public int UniqueID;

    /// <summary>Ad: free, claimed by watching a rewarded video.</summary>
    public CostType CostType;

    public ShopRewardType RewardType;

    /// <summary>Coins granted.</summary>
    public int RewardValue;

    /// <summary>Sprite of the offer's picture.</summary>
    public string? SpriteName;
}
