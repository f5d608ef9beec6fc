namespace Starsling.Core.Config;

/// <summary>Sprite names and the highest booster level of the menus (the outside pages: <see cref="OutsideLinks"/>).</summary>
public static partial class ClientConstants
{
    /// <summary>The highest booster level.</summary>
    public const int BoosterMaxLevel = 20;

    public const string PageDotOnSprite = "ui_page_01";
    public const string PageDotOffSprite = "ui_page_02";
}
