namespace Starsling.Data;

/// <summary>What collecting an item does.</summary>
public enum ItemRewardType
{
    None = 0,
    Coin = 1,
    Freeze = 2,
    Shield = 3,
    Fever = 4,
    Magnet = 5,
    Clock = 6,
}
