namespace Starsling.Core;

/// <summary>Sprite names, the highest booster level and the outside pages of the menus.</summary>
public static partial class ClientConstants
{
    /// <summary>The highest booster level.</summary>
    public const int BoosterMaxLevel = 20;

    public const string PageDotOnSprite = "ui_page_01";
    public const string PageDotOffSprite = "ui_page_02";

    /// <summary>The game's store page.</summary>
    public const string StorePageUrl = "https://starsling.example.org/";

    /// <summary>The maker's social page.</summary>
    public const string SocialPageUrl = "https://starsling.example.org/community";

    /// <summary>The terms of service.</summary>
    public const string TermsOfServiceUrl = "https://starsling.example.org/terms";

    /// <summary>The privacy policy.</summary>
    public const string PrivacyPolicyUrl = "https://starsling.example.org/privacy";
}
