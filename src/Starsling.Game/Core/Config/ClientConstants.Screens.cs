namespace Starsling.Core.Config;

/// <summary>Asset paths and sprite names of the screens and popups.</summary>
public static partial class ClientConstants
{
    /// <summary>The seven stage backgrounds, in the order the background changes draw from.</summary>
    public static readonly string[] BackgroundTextureName =
    {
        "Background/BG_01", "Background/BG_02", "Background/BG_03", "Background/BG_04", "Background/BG_05",
        "Background/BG_06", "Background/BG_07",
    };

    /// <summary>The background of fever mode.</summary>
    public const string FeverBackgroundTextureName = "Background/BG_Fever";

    public const string PopupPathPrefix = "Popup/";

    public const string RewardButtonEnabledSprite = "btn_main_free";
    public const string RewardButtonEnabledPressedSprite = "btn_main_free_click";
    public const string RewardButtonDisabledSprite = "btn_main_free_off";
    public const string RewardButtonDisabledPressedSprite = "btn_main_free_off_click";
    public const string NoticePanelSprite = "ui_popup_base_01";
    public const string NoticeWarningPanelSprite = "ui_popup_base_02";
}
