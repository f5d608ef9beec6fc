namespace Starsling.Core.Config;

/// <summary>Numbers of the menus: skins, boosters, the offline reward and the accounts.</summary>
public static partial class Constants
{
    /// <summary>Skin videos a player may watch a day.</summary>
    public const int CustomizeAdViewCountPerDay = 10;

    /// <summary>Minutes of one offline reward interval.</summary>
    public const int OfflineRewardUpdateTime = 30;

    /// <summary>Coins of one offline reward interval.</summary>
    public const int OfflineRewardCoinMin = 20;

    /// <summary>The offline reward's cap before the cap booster.</summary>
    public const int OfflineRewardCoinMax = 100;

    /// <summary>Factor of the offline reward claimed with a video.</summary>
    public const int OfflineRewardCoinBonusRatio = 2;

    /// <summary>Rows of the leaderboard's top list.</summary>
    public const int LeaderboardTopCount = 10;
}

/// <summary>Sprite names and the highest booster level of the menus (the outside pages: <see cref="OutsideLinks"/>).</summary>
public static partial class ClientConstants
{
    /// <summary>The highest booster level.</summary>
    public const int BoosterMaxLevel = 20;

    public const string PageDotOnSprite = "ui_page_01";
    public const string PageDotOffSprite = "ui_page_02";
}
