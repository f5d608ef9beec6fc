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
/// switches at once) and the outside pages opened in the desktop's browser: the store and community pages set in
/// "links.json" (a page with no address has no button), and the terms of service and privacy notice that ship
/// with the game.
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
    public UIButton? ReduceMotionButton;
    public UILabel? ReduceMotionLabel;
    public UILabel? ReduceMotionStateLabel;
    public UISprite? VibrationSprite;
    public UILabel? VibrationLabel;
    public UILabel? LanguageLabel;
    public UILabel? StoreLabel;
    public UILabel? StoreButtonLabel;
    public UILabel? FacebookLabel;
    public UILabel? TermsButtonLabel;
    public UILabel? PolicyButtonLabel;
    public UIButton? StoreButton;
    public UIButton? FacebookButton;
    public UIButton? TermsButton;
    public UIButton? PolicyButton;
    public UIButton? AnalyticsButton;
    public UILabel? AnalyticsLabel;
    public UILabel? AnalyticsStateLabel;

    /// <summary>The game's version at the foot of the popup: a product name and numbers, the same in every language.</summary>
    public UILabel? VersionLabel;

    /// <summary>The window's full height, with every outside page shown.</summary>
    private const float WindowHeight = 1560f;

    /// <summary>Where the statistics switch sits with every outside page shown.</summary>
    private const float AnalyticsRowY = -625f;

    /// <summary>Where the version line sits with every outside page shown: under the statistics switch.</summary>
    private const float VersionRowY = -725f;

    /// <summary>Height of the reduce-motion row under the statistics switch.</summary>
    private const float MotionRowStep = 130f;

    private bool soundStatus;
    private bool vibrationStatus;
    private bool outsideLinksPlaced;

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

    /// <summary>Switches screen shake, flashes and hit-stop off or on (stored at once).</summary>
    public void OnClicked_ReduceMotionButton()
    {
        Log.Notice("OnClicked_ReduceMotionButton clicked!");
        DataManager.SetReduceMotion(!DataManager.IsReduceMotionON);
        SetReduceMotionStatus();
    }

    public void OnClicked_StoreButton()
    {
        Log.Notice("OnClicked_StoreButton clicked!");
        Open(OutsideLinks.StorePage);
    }

    public void OnClicekd_FacebookButton()
    {
        Log.Notice("OnClicekd_FacebookButton clicked!");
        Open(OutsideLinks.CommunityPage);
    }

    public void OnClicked_TermsOfServiceButton()
    {
        Log.Notice("OnClicked_TermsOfServiceButton clicked!");
        Open(OutsideLinks.TermsOfService(GameServices.Language));
    }

    public void OnClicked_PrivacyPolicyButton()
    {
        Log.Notice("OnClicked_PrivacyPolicyButton clicked!");
        Open(OutsideLinks.PrivacyPolicy(GameServices.Language));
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
        ReduceMotionLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_ReduceMotion));
        SetReduceMotionStatus();
        ShowOutsideLinks();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupSetting>();
        var w = PopupFrame.Build(root, popup, 940f, WindowHeight);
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

        // Outside pages (placed by ShowOutsideLinks).
        popup.StoreLabel = UIKit.Label(w, "StoreLabel", string.Empty, -215f, -240f, 400f, 50f, 34, depth: 5, color: UIKit.Pale);
        (popup.StoreButton, popup.StoreButtonLabel) = PopupFrame.TextButton(w, "StoreButton", "btn_a_green", -215f, -320f, 400f, 110f, popup.OnClicked_StoreButton, 38, "StoreButtonLabel");
        popup.FacebookLabel = UIKit.Label(w, "FacebookLabel", string.Empty, 215f, -240f, 400f, 50f, 34, depth: 5, color: UIKit.Pale);
        popup.FacebookButton = PopupFrame.IconButton(w, "FacebookButton", "btn_a_blue", "ui_icon_social", 215f, -320f, 400f, 110f, popup.OnClicekd_FacebookButton);
        (popup.TermsButton, popup.TermsButtonLabel) = PopupFrame.TextButton(w, "TermsOfServiceButton", "btn_a_gray", -215f, -470f, 400f, 110f, popup.OnClicked_TermsOfServiceButton, 32, "TermsButtonLabel");
        (popup.PolicyButton, popup.PolicyButtonLabel) = PopupFrame.TextButton(w, "PrivacyPolicyButton", "btn_a_gray", 215f, -470f, 400f, 110f, popup.OnClicked_PrivacyPolicyButton, 32, "PolicyButtonLabel");

        // Play statistics.
        popup.AnalyticsButton = UIKit.Button(w, "AnalyticsButton", "btn_a_yellow", 0f, -625f, 830f, 110f, popup.OnClicked_AnalyticsButton, depth: 3, sliced: true);
        popup.AnalyticsLabel = Left(UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsLabel", string.Empty, -90f, 6f, 560f, 70f, 36, depth: 6));
        popup.AnalyticsStateLabel = UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsStateLabel", string.Empty, 300f, 6f, 180f, 70f, 40, depth: 6);

        // Reduce motion: under the statistics switch, the same kind of row.
        popup.ReduceMotionButton = UIKit.Button(w, "ReduceMotionButton", "btn_a_gray", 0f, AnalyticsRowY - MotionRowStep, 830f, 110f, popup.OnClicked_ReduceMotionButton, depth: 3, sliced: true);
        popup.ReduceMotionLabel = Left(UIKit.Label(popup.ReduceMotionButton.GameObject, "ReduceMotionLabel", string.Empty, -90f, 6f, 560f, 70f, 36, depth: 6));
        popup.ReduceMotionStateLabel = UIKit.Label(popup.ReduceMotionButton.GameObject, "ReduceMotionStateLabel", string.Empty, 300f, 6f, 180f, 70f, 40, depth: 6);

        popup.VersionLabel = UIKit.Label(w, "VersionLabel", Starsling.Protocol.BuildInfo.DisplayLine, 0f, VersionRowY, 830f, 40f, 26, depth: 5, color: UIKit.Pale);
    }

    private static void Open(string address)
    {
        if (address.Length == 0)
        {
            Log.Warning("This outside page has no address.");
            return;
        }

        Application.OpenURL(address);
    }

    /// <summary>
    /// Shows a button only for a page that has an address (the web pages) or ships with the game (the documents),
    /// and stacks the rows that remain: the web pages under their titles, the documents, then the statistics switch.
    /// A row of one button puts it in the middle, and the window loses the height of the rows left out.
    /// </summary>
    private void ShowOutsideLinks()
    {
        if (outsideLinksPlaced)
        {
            return;
        }

        outsideLinksPlaced = true;
        var store = OutsideLinks.StorePage.Length > 0;
        var community = OutsideLinks.CommunityPage.Length > 0;
        var terms = OutsideLinks.TermsOfService(GameServices.Language).Length > 0;
        var privacy = OutsideLinks.PrivacyPolicy(GameServices.Language).Length > 0;
        var y = -240f;
        if (store || community)
        {
            Place(StoreLabel?.GameObject, store, store && community ? -215f : 0f, y);
            Place(StoreButton?.GameObject, store, store && community ? -215f : 0f, y - 80f);
            Place(FacebookLabel?.GameObject, community, store && community ? 215f : 0f, y);
            Place(FacebookButton?.GameObject, community, store && community ? 215f : 0f, y - 80f);
            y -= 230f;
        }
        else
        {
            Place(StoreLabel?.GameObject, false, 0f, y);
            Place(StoreButton?.GameObject, false, 0f, y);
            Place(FacebookLabel?.GameObject, false, 0f, y);
            Place(FacebookButton?.GameObject, false, 0f, y);
            y -= 20f;
        }

        Place(TermsButton?.GameObject, terms, terms && privacy ? -215f : 0f, y);
        Place(PolicyButton?.GameObject, privacy, terms && privacy ? 215f : 0f, y);
        if (terms || privacy)
        {
            y -= 155f;
        }

        Place(AnalyticsButton?.GameObject, true, 0f, y);
        Place(ReduceMotionButton?.GameObject, true, 0f, y - MotionRowStep);
        Place(VersionLabel?.GameObject, true, 0f, y - MotionRowStep - (AnalyticsRowY - VersionRowY));

        // With every outside page shown the window grows by the reduce-motion row; with fewer it loses the rest.
        ShortenWindow(y - MotionRowStep - AnalyticsRowY);
    }

    /// <summary>
    /// Takes <paramref name="removed"/> units off the window's bottom (adds them when negative), keeping it in the
    /// middle of the screen.
    /// </summary>
    private void ShortenWindow(float removed)
    {
        if (removed == 0f || AnalyticsButton?.Transform.Parent is not { } window)
        {
            return;
        }

        for (var i = 0; i < window.ChildCount; i++)
        {
            var child = window.GetChild(i);
            if (child.GameObject.Name == "Panel" && child.GameObject.GetComponent<UISprite>() is { } panel)
            {
                panel.SetDimensions(panel.Width, WindowHeight - removed);
            }
            else
            {
                child.LocalPosition -= new System.Numerics.Vector3(0f, removed / 2f, 0f);
            }
        }

        if (window.GameObject.GetComponent<PopupFrame.WindowScale>() is { } scale)
        {
            scale.WindowHeight = WindowHeight - removed;
        }
    }

    private static void Place(GameObject? go, bool shown, float x, float y)
    {
        if (go is null)
        {
            return;
        }

        go.SetActive(shown);
        go.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0f);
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

    private void SetReduceMotionStatus()
    {
        var on = DataManager.IsReduceMotionON;
        ReduceMotionStateLabel?.SetText(GameServices.Text(on ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        ReduceMotionButton?.SetSprites(on ? "btn_a_yellow" : "btn_a_gray", on ? "btn_a_yellow_click" : "btn_a_gray_click");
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
