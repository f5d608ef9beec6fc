namespace Starsling.Data;

/// <summary>How something is paid for.</summary>
public enum CostType
{
    /// <summary>Not paid for: owned from the start.</summary>
    Invalid = 0,

    /// <summary>Bought with coins.</summary>
    Coin = 1,

    /// <summary>Unlocked by watching rewarded videos.</summary>
    Ad = 2,
}
