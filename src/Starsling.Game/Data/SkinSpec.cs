namespace Starsling.Data;

/// <summary>One ship skin: a row of "CustomizeSpec_Skin".</summary>
public sealed class SkinSpec
{
    /// <summary>Skin identifier, kept in the player's skin list.</summary>
    public int UniqueID;

    /// <summary>Coin: bought for coins; Ad: unlocked by rewarded videos; anything else: owned from the start.</summary>
    public CostType CostType;

    /// <summary>Price in coins, or the number of rewarded videos.</summary>
    public int CostValue;

    /// <summary>Sprite of the ship body with this skin.</summary>
    public string? SpriteName;

    /// <summary>Page of the customise popup, from 1.</summary>
    public int GroupID;

    /// <summary>The default skin: always owned.</summary>
    public bool IsDefault;

    /// <summary>Read from the table; nothing depends on it.</summary>
    public bool IsAdReward;
}
