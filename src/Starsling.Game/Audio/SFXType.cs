namespace Starsling.Audio;

/// <summary>The sound effects, one source each; the numbers index <see cref="SoundManager.SFX"/>.</summary>
public enum SFXType
{
    ButtonClick = 0,
    CoinReward = 1,
    UnlockSkin = 2,
    SelectSkin = 3,
    UnlockBooster = 4,
    UpgradeBooster = 5,
    Shoot = 6,
    Hit = 7,
    BlockSkill = 8,
    BlockDestroy = 9,
    Collect = 10,
    TimeWarning = 11,
    Fever = 12,
    GameOver = 13,
    Continue = 14,
    Result = 15,
    BestResult = 16,
    WarpIn = 17,
    WarpOut = 18,
    DestroyShield = 19,
}
