namespace Starsling.Data;

/// <summary>The seven boosters (1 to 7), bracketed by <see cref="Invalid"/> and <see cref="MAX"/>.</summary>
public enum BoosterEffectType
{
    Invalid = 0,
    SlowDownRatio = 1,
    ExtraLifeChance = 2,
    ExtraContinueChance = 3,
    ItemScoreBonus = 4,
    AdRewardCoinBonus = 5,
    OfflineRewardCoinBonus = 6,
    OfflineRewardMaxBonus = 7,
    MAX = 8,
}
