namespace Starsling.Data;

/// <summary>The counter an achievement watches.</summary>
public enum AchievementType
{
    None = -1,

    /// <summary>Games finished, lifetime.</summary>
    PlayCount = 0,

    /// <summary>The stage reached in the game just finished.</summary>
    BestStage = 1,

    /// <summary>The new high score.</summary>
    BestScore = 2,

    /// <summary>Fever modes started, lifetime.</summary>
    FeverTimeCount = 3,

    /// <summary>Items collected, lifetime.</summary>
    ItemCollectCount = 4,

    /// <summary>Coins earned, lifetime.</summary>
    CoinCollectCount = 5,

    /// <summary>Skins in the unlocked skin list.</summary>
    UfoUnlockCount = 6,

    /// <summary>The sum of the levels of all boosters.</summary>
    BoosterUpgradeCount = 7,

    MAX = 8,
}
