using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.Services.Social;

namespace Starsling.UI.Popups;

/// <summary>
/// The settings: the account (signed in or not, with the button that signs in or out), the achievements and the
/// leaderboard, the sound and vibration switches (stored at once), the language buttons (every visible text
/// switches at once) and four outside pages opened in the desktop's browser.
/// </summary>
public sealed class PopupSetting : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupSetting";

    public UISprite? SocialTypeSprite;
    public UILabel? SocialTypeLabel;
    public UILabel? ConnectButtonLabel;
    public UILabel? AccountNameLabel;
    public UILabel? AchievementButtonLabel;
    public UILabel? LeaderboardButtonLabel;
    public UIButton? SoundButton;
    public UISprite? SoundSprite;
    public UILabel? SoundLabel;
    public UIButton? VibrationButton;
    public UISprite? VibrationSprite;
    public UILabel? VibrationLabel;
    public UILabel? LanguageLabel;
    public UILabel? StoreLabel;
    public UILabel? StoreButtonLabel;
    public UILabel? FacebookLabel;
    public UILabel? TermsButtonLabel;
    public UILabel? PolicyButtonLabel;
    public UIButton? AnalyticsButton;
    public UILabel? AnalyticsLabel;
    public UILabel? AnalyticsStateLabel;

    /// <summary>The game's version at the foot of the popup: a product name and numbers, the same in every language.</summary>
    public UILabel? VersionLabel;

    private bool soundStatus;
    private bool vibrationStatus;

    public bool SoundStatus => soundStatus;

    public bool VibrationStatus => vibrationStatus;

    public static PopupSetting? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupSetting popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    /// <summary>The account's state on the button; the player data read again and the stored skin put on the ship.</summary>
    public void SetSocialStatus()
    {
        if (IsDestroyed)
        {
            return;
        }

        ConnectButtonLabel?.SetText(GameServices.Text(SocialManager.IsConnected ? ConstStringEnum.UI_Setting_Connected : ConstStringEnum.UI_Setting_Disconnected));
        AccountNameLabel?.SetText(SocialManager.IsConnected ? MenuText.Format(ConstStringEnum.UI_Setting_SignedInAs, SocialManager.DisplayName) : string.Empty);
        SocialManager.RefreshPlayerData();
    }

    public void OnClicked_SocialConnectButton()
    {
        Log.Notice("OnClicked_SocialConnectButton clicked!");
        if (SocialManager.IsSwitching)
        {
            return;
        }

        if (SocialManager.IsConnected)
        {
            SocialManager.SignOut(SetSocialStatus);
        }
        else
        {
            SocialManager.Authenticate("PopupSetting.OnClicked_SocialConnectButton", SetSocialStatus, null);
        }
    }

    public void OnClicked_AchievementButton()
    {
        Log.Notice("OnClicked_AchievementButton clicked!");
        SocialManager.ShowAchievementUI(null);
    }

    public void OnClicked_LeaderboardButton()
    {
        Log.Notice("OnClicked_LeaderboardButton clicked!");
        GameServices.SendEvent("Select_Leaderboard_Settings");
        SocialManager.ShowLeaderboardUI(null);
    }

    public void OnClicked_SoundButton()
    {
        Log.Notice("OnClicked_SoundButton clicked!");
        soundStatus = !soundStatus;
        DataManager.SetSoundStatus(soundStatus);
        Engine.Platform.Preferences.Shared.Save();
        SetSoundStatus();
    }

    public void OnClicked_VibrationButton()
    {
        Log.Notice("OnClicked_VibrationButton clicked!");
        vibrationStatus = !vibrationStatus;
        DataManager.SetVibrationStatus(vibrationStatus);
        Engine.Platform.Preferences.Shared.Save();
        SetVibrationStatus();
    }

    /// <summary>Switches the sending of the play statistics to the game server on or off (stored at once).</summary>
    public void OnClicked_AnalyticsButton()
    {
        Log.Notice("OnClicked_AnalyticsButton clicked!");
        AnalyticsSettings.IsSendingEnabled = !AnalyticsSettings.IsSendingEnabled;
        SetAnalyticsStatus();
    }

    public void OnClicked_StoreButton()
    {
        Log.Notice("OnClicked_StoreButton clicked!");
        Application.OpenURL(ClientConstants.StorePageUrl);
    }

    public void OnClicekd_FacebookButton()
    {
        Log.Notice("OnClicekd_FacebookButton clicked!");
        Application.OpenURL(ClientConstants.SocialPageUrl);
    }

    public void OnClicked_TermsOfServiceButton()
    {
        Log.Notice("OnClicked_TermsOfServiceButton clicked!");
        Application.OpenURL(ClientConstants.TermsOfServiceUrl);
    }

    public void OnClicked_PrivacyPolicyButton()
    {
        Log.Notice("OnClicked_PrivacyPolicyButton clicked!");
        Application.OpenURL(ClientConstants.PrivacyPolicyUrl);
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>A language button: every open text switches to <paramref name="language"/>.</summary>
    public void OnClicked_LanguageButton(LanguageType language)
    {
        Log.Notice("OnClicked_LanguageButton {0}", language);
        if (language != GameServices.Language)
        {
            LanguageSwitch.Apply(language);
        }
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Setting));
        SocialTypeLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_GooglePlay));
        ConnectButtonLabel?.SetText(GameServices.Text(SocialManager.IsConnected ? ConstStringEnum.UI_Setting_Connected : ConstStringEnum.UI_Setting_Disconnected));
        AchievementButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Achievement));
        LeaderboardButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Leaderboard));
        LanguageLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Language));
        StoreLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Store));
        StoreButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_VisitStore));
        FacebookLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Facebook));
        TermsButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_TermsOfService));
        PolicyButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_PrivacyPolicy));
        AnalyticsLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Settings_AnalyticsSending));
        SetSoundStatus();
        SetVibrationStatus();
        SetAnalyticsStatus();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupSetting>();
        var w = PopupFrame.Build(root, popup, 940f, 1560f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);

        // Account.
        UIKit.Sprite(w, "AccountBackground", "ui_panel_01", 0f, 520f, 860f, 190f, depth: 2, sliced: true);
        popup.SocialTypeSprite = UIKit.Sprite(w, "SocialTypeSprite", "ui_gooleplay", -350f, 520f, 100f, 100f, depth: 4);
        popup.SocialTypeLabel = Left(UIKit.Label(w, "SocialTypeLabel", string.Empty, -120f, 550f, 340f, 56f, 38, depth: 5));
        popup.AccountNameLabel = Left(UIKit.Label(w, "AccountNameLabel", string.Empty, -120f, 490f, 340f, 50f, 32, depth: 5, color: UIKit.Gold));
        popup.ConnectButtonLabel = PopupFrame.TextButton(w, "SocialConnectButton", "btn_a_blue", 250f, 520f, 300f, 120f,
            popup.OnClicked_SocialConnectButton, 36, "ConnectButtonLabel").Label;

        // Achievements and leaderboard.
        popup.AchievementButtonLabel = IconTextButton(w, "AchievementButton", "btn_a_yellow", "ui_icon_achievement", -215f, 330f, popup.OnClicked_AchievementButton, "AchievementButtonLabel");
        popup.LeaderboardButtonLabel = IconTextButton(w, "LeaderboardButton", "btn_a_yellow", "ui_icon_leaderboard", 215f, 330f, popup.OnClicked_LeaderboardButton, "LeaderboardButtonLabel");

        // Switches.
        popup.SoundButton = UIKit.Button(w, "SoundButton", "btn_a_yellow", -215f, 160f, 400f, 130f, popup.OnClicked_SoundButton, depth: 3, sliced: true);
        popup.SoundSprite = UIKit.Sprite(popup.SoundButton.GameObject, "SoundSprite", "btn_image_sound_on", -120f, 6f, 90f, 90f, depth: 6);
        popup.SoundLabel = UIKit.Label(popup.SoundButton.GameObject, "SoundLabel", string.Empty, 50f, 6f, 220f, 70f, 44, depth: 6);
        popup.VibrationButton = UIKit.Button(w, "VibrationButton", "btn_a_yellow", 215f, 160f, 400f, 130f, popup.OnClicked_VibrationButton, depth: 3, sliced: true);
        popup.VibrationSprite = UIKit.Sprite(popup.VibrationButton.GameObject, "VibrationSprite", "btn_image_vibration_on", -120f, 6f, 90f, 90f, depth: 6);
        popup.VibrationLabel = UIKit.Label(popup.VibrationButton.GameObject, "VibrationLabel", string.Empty, 50f, 6f, 220f, 70f, 44, depth: 6);

        // Languages.
        popup.LanguageLabel = UIKit.Label(w, "LanguageLabel", string.Empty, 0f, 40f, 800f, 56f, 38, depth: 5, color: UIKit.Pale);
        string[] sprites = { "btn_lang_en", "btn_lang_ko", "btn_lang_pt", "btn_lang_es", "btn_lang_tw", "btn_lang_cn", "btn_lang_th" };
        for (var i = 0; i < sprites.Length; i++)
        {
            var language = (LanguageType)i;
            var row = i < 4 ? 0 : 1;
            var column = row == 0 ? i - 1.5f : i - 5f;
            UIKit.Button(w, "Language" + language, sprites[i], column * 205f, -40f - row * 85f, 190f, 64f, () => popup.OnClicked_LanguageButton(language), depth: 4);
        }

        // Outside pages.
        popup.StoreLabel = UIKit.Label(w, "StoreLabel", string.Empty, -215f, -240f, 400f, 50f, 34, depth: 5, color: UIKit.Pale);
        popup.StoreButtonLabel = PopupFrame.TextButton(w, "StoreButton", "btn_a_green", -215f, -320f, 400f, 110f, popup.OnClicked_StoreButton, 38, "StoreButtonLabel").Label;
        popup.FacebookLabel = UIKit.Label(w, "FacebookLabel", string.Empty, 215f, -240f, 400f, 50f, 34, depth: 5, color: UIKit.Pale);
        PopupFrame.IconButton(w, "FacebookButton", "btn_a_blue", "ui_icon_social", 215f, -320f, 400f, 110f, popup.OnClicekd_FacebookButton);
        popup.TermsButtonLabel = PopupFrame.TextButton(w, "TermsOfServiceButton", "btn_a_gray", -215f, -470f, 400f, 110f, popup.OnClicked_TermsOfServiceButton, 32, "TermsButtonLabel").Label;
        popup.PolicyButtonLabel = PopupFrame.TextButton(w, "PrivacyPolicyButton", "btn_a_gray", 215f, -470f, 400f, 110f, popup.OnClicked_PrivacyPolicyButton, 32, "PolicyButtonLabel").Label;

        // Play statistics.
        popup.AnalyticsButton = UIKit.Button(w, "AnalyticsButton", "btn_a_yellow", 0f, -625f, 830f, 110f, popup.OnClicked_AnalyticsButton, depth: 3, sliced: true);
        popup.AnalyticsLabel = Left(UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsLabel", string.Empty, -90f, 6f, 560f, 70f, 36, depth: 6));
        popup.AnalyticsStateLabel = UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsStateLabel", string.Empty, 300f, 6f, 180f, 70f, 40, depth: 6);

        popup.VersionLabel = UIKit.Label(w, "VersionLabel", Starsling.Protocol.BuildInfo.DisplayLine, 0f, -725f, 830f, 40f, 26, depth: 5, color: UIKit.Pale);
    }

    private static UILabel Left(UILabel label)
    {
        label.Alignment = TextAlignment.Left;
        return label;
    }

    private static UILabel IconTextButton(GameObject parent, string name, string sprite, string icon, float x, float y, Action onClick, string labelName)
    {
        var button = UIKit.Button(parent, name, sprite, x, y, 400f, 130f, onClick, depth: 3, sliced: true);
        UIKit.Sprite(button.GameObject, "Icon", icon, -130f, 6f, 80f, 80f, depth: 6);
        return UIKit.Label(button.GameObject, labelName, string.Empty, 45f, 6f, 250f, 80f, 40, depth: 6);
    }

    private void Initialize()
    {
        soundStatus = DataManager.IsSoundON;
        vibrationStatus = DataManager.IsVibrateON;
        if (SocialTypeSprite is not null)
        {
            SocialTypeSprite.SpriteName = "ui_gooleplay";
        }

        Relabel();
        SetSocialStatus();
        SetEscapeKeyAction(OnClicked_BackButton);
    }

    private void SetSoundStatus()
    {
        if (SoundSprite is not null)
        {
            SoundSprite.SpriteName = soundStatus ? "btn_image_sound_on" : "btn_image_sound_off";
        }

        SoundLabel?.SetText(GameServices.Text(soundStatus ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        SoundButton?.SetSprites(soundStatus ? "btn_a_yellow" : "btn_a_gray", soundStatus ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    private void SetAnalyticsStatus()
    {
        var on = AnalyticsSettings.IsSendingEnabled;
        AnalyticsStateLabel?.SetText(GameServices.Text(on ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        AnalyticsButton?.SetSprites(on ? "btn_a_yellow" : "btn_a_gray", on ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    private void SetVibrationStatus()
    {
        if (VibrationSprite is not null)
        {
            VibrationSprite.SpriteName = vibrationStatus ? "btn_image_vibration_on" : "btn_image_vibration_off";
        }

        VibrationLabel?.SetText(GameServices.Text(vibrationStatus ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        VibrationButton?.SetSprites(vibrationStatus ? "btn_a_yellow" : "btn_a_gray", vibrationStatus ? "btn_a_yellow_click" : "btn_a_gray_click");
    }
}
