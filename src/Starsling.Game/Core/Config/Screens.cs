namespace Starsling.Core.Config;

/// <summary>Numbers of the screens and popups: text display times, the continue popup's clock, the free-coin offer.</summary>
public static partial class Constants
{
    /// <summary>Bounciness of the shared physics material of the field.</summary>
    public const float Bounciness = 0.4f;

    /// <summary>Coins of the title's free-coin video.</summary>
    public const int AdRewardCoin = 100;

    /// <summary>Minutes between two free-coin videos.</summary>
    public const int AdRewardCoolTime = 120;

    /// <summary>Period of the title's token retry while offline, milliseconds (waited in game time).</summary>
    public const int InternetCheckPeriodMilliseconds = 5000;

    /// <summary>Seconds the continue popup's time bar takes to drain; then it declines by itself.</summary>
    public const float ContinueActivationSeconds = 10f;

    /// <summary>Game seconds before the continue popup lets the player decline.</summary>
    public const float ContinueCancelDelaySeconds = 3f;

    /// <summary>Real seconds an item's text stays on the HUD.</summary>
    public const float ItemTextSeconds = 1f;

    /// <summary>Real seconds the stage clear text stays on the HUD.</summary>
    public const float StageClearTextSeconds = 2f;

    /// <summary>Half period of the fever border glow's pulse, seconds.</summary>
    public const float FeverModeBorderGlowSeconds = 0.5f;

    /// <summary>Half period of the fever title's pulse, seconds.</summary>
    public const float FeverModeTextGlowSeconds = 0.3f;

    /// <summary>Seconds of the background's cross-fade at a stage clear.</summary>
    public const float BackgroundFadeSeconds = 0.5f;

    /// <summary>Seconds of the title's slide-away when a game starts.</summary>
    public const float TitleHideSeconds = 0.5f;

    /// <summary>Fade of the title music when the title shows, seconds.</summary>
    public const float BgmFadeInOutSeconds = 0.5f;

    /// <summary>Minutes away from which the offline reward popup opens.</summary>
    public const double OfflineRewardMinMinutes = 30d;
}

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
