namespace Starsling.Data;

/// <summary>What a shop offer grants.</summary>
public enum ShopRewardType
{
    Invalid = 0,
    Coin = 1,
}
