/*
 * Builds and runs the settings popup. Build creates the widgets and wires each button to its
 * handler; Create asks the popup controller for the popup and runs Initialize, which loads the
 * switch states, fills in the texts and sets the Escape action. A switch's handler stores the new
 * value and then calls the matching private Set…Status method, which only redraws. Sound and
 * vibration are drawn from copies held here, while statistics, reduce motion and ghost are read
 * from their stored settings at every redraw. Relabel can run again on an open popup, so what it
 * calls must bear repeating.
 */
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.Services.Social;
using Starsling.Core.Diagnostics;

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
    /// <summary>
    /// The key Create passes to the popup controller; what comes back must be a PopupSetting, or
    /// Create gives up.
    /// </summary>
    public const string AssetPath = "Popup/PopupSetting";

    /// <summary>
    /// Build fills in these widget fields. They stay nullable, and the code outside Build checks
    /// for null before using one, so a missing widget is skipped rather than stopping the popup.
    /// </summary>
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
    public UIButton? StoreButton;
    public UIButton? FacebookButton;
    public UIButton? TermsButton;
    public UIButton? PolicyButton;
    public UIButton? AnalyticsButton;
    public UIButton? ReduceMotionButton;
    public UILabel? ReduceMotionLabel;
    public UILabel? ReduceMotionStateLabel;
    public UIButton? GhostButton;
    public UILabel? GhostLabel;
    public UILabel? GhostStateLabel;
    public UILabel? AnalyticsLabel;
    public UILabel? AnalyticsStateLabel;

    /// <summary>The game's version at the foot of the popup: a product name and numbers, the same in every language.</summary>
    public UILabel? VersionLabel;

    /// <summary>The check marks on the language buttons, in the order of <see cref="LanguageType"/>.</summary>
    public GameObject[] LanguageMarks = Array.Empty<GameObject>();

    /// <summary>The window's height before its stack first fits it to the rows.</summary>
    private const float WindowHeight = 1560f;

    /// <summary>
    /// Copies of the stored sound and vibration switches, read once in Initialize and flipped by
    /// the click handlers. A change stored from elsewhere while the popup is open does not show
    /// here.
    /// </summary>
    private bool soundStatus;
    private bool vibrationStatus;
    /// <summary>
    /// Set by the first ShowOutsideLinks, so that later Relabel calls leave the layout as it is.
    /// </summary>
    private bool outsideLinksPlaced;

    public bool SoundStatus => soundStatus;

    public bool VibrationStatus => vibrationStatus;

    /// <summary>
    /// Opens the popup and returns it ready to show, or null when it could not be made, so callers
    /// must allow for null.
    /// </summary>
    public static PopupSetting? Create()
    {
        // One test covers three cases: no controller, no popup returned, and a popup of another
        // type.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupSetting popup)
        {
            return null;
        }

        // Runs before the caller gets the popup, because the captions and switch states are still
        // unset at this point.
        popup.Initialize();
        return popup;
    }

    /// <summary>The account's state on the button; the player data read again and the stored skin put on the ship.</summary>
    public void SetSocialStatus()
    {
        // This method is also handed to SignOut and Authenticate as a callback, which can arrive
        // after the popup has closed. The widgets must not be touched then, and the player data is
        // not refreshed from here either.
        if (IsDestroyed)
        {
            return;
        }

        ShowAccountState();
        SocialManager.RefreshPlayerData();
    }

    /// <summary>
    /// Redraws the button caption and the name line only. Being separate from the refresh of the
    /// player data, it can run straight after a sign-out has been started. With nobody signed in,
    /// the name line is emptied.
    /// </summary>
    private void ShowAccountState()
    {
        ConnectButtonLabel?.SetText(GameServices.Text(SocialManager.IsConnected ? ConstStringEnum.UI_Setting_Connected : ConstStringEnum.UI_Setting_Disconnected));
        AccountNameLabel?.SetText(SocialManager.IsConnected ? MenuText.Format(ConstStringEnum.UI_Setting_SignedInAs, SocialManager.DisplayName) : string.Empty);
    }

    /// <summary>
    /// Signs in or out, depending on the present state. The order of the checks matters: a switch
    /// already under way swallows the click, then the offline case is answered with a notice, and
    /// only then is an account action started.
    /// </summary>
    public void OnClicked_SocialConnectButton()
    {
        Log.Notice("OnClicked_SocialConnectButton clicked!");
        if (SocialManager.IsSwitching)
        {
            return;
        }

        // Both conditions are needed: a player who is still signed in while offline passes this
        // test and can sign out below.
        if (Net.ServerEndpoint.IsChosenOffline && !SocialManager.IsConnected)
        {
            // No server this session: nothing to sign in to.
            PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_PlayingOffline));
            return;
        }

        if (SocialManager.IsConnected)
        {
            // SetSocialStatus runs as the callback and refreshes the player data as well as the
            // texts.
            SocialManager.SignOut(SetSocialStatus);

            // Signed out on this computer at once, whether or not the server answers.
            ShowAccountState();
        }
        else
        {
            // Nothing is redrawn here; the button and name change when SetSocialStatus is called
            // back.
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
        // The copy is flipped first, since both the stored value and the redraw below are taken
        // from it.
        soundStatus = !soundStatus;
        DataManager.SetSoundStatus(soundStatus);
        // Asks for the preferences to be written out now, so the choice does not depend on a later
        // save.
        Engine.Platform.Preferences.Shared.Save();
        // Not to be confused with the DataManager method of the same name above: this one stores
        // nothing and only redraws the button.
        SetSoundStatus();
    }

    public void OnClicked_VibrationButton()
    {
        Log.Notice("OnClicked_VibrationButton clicked!");
        // Same order as for sound: flip the copy, store it, save, then redraw from the copy.
        vibrationStatus = !vibrationStatus;
        DataManager.SetVibrationStatus(vibrationStatus);
        Engine.Platform.Preferences.Shared.Save();
        SetVibrationStatus();
    }

    /// <summary>Switches the sending of the play statistics to the game server on or off (stored at once).</summary>
    public void OnClicked_AnalyticsButton()
    {
        Log.Notice("OnClicked_AnalyticsButton clicked!");
        // No copy is kept here. SetAnalyticsStatus reads the setting back, so the button shows
        // what the setting holds after the change.
        AnalyticsSettings.IsSendingEnabled = !AnalyticsSettings.IsSendingEnabled;
        SetAnalyticsStatus();
    }

    /// <summary>Switches screen shake, flashes and hit-stop off or on (stored at once).</summary>
    public void OnClicked_GhostButton()
    {
        Log.Notice("OnClicked_GhostButton clicked!");
        // Flips the stored ghost switch directly; SetGhostStatus then reads it back for the
        // button.
        DataManager.SetGhostStatus(!DataManager.IsGhostON);
        SetGhostStatus();
    }

    /// <summary>
    /// Flips the stored reduce-motion switch and redraws its button from the stored value.
    /// </summary>
    public void OnClicked_ReduceMotionButton()
    {
        Log.Notice("OnClicked_ReduceMotionButton clicked!");
        DataManager.SetReduceMotion(!DataManager.IsReduceMotionON);
        SetReduceMotionStatus();
    }

    public void OnClicked_StoreButton()
    {
        Log.Notice("OnClicked_StoreButton clicked!");
        // The address is read at the moment of the click, and Open deals with an empty one.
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
        // The language is read at the click, so after a language switch the button asks for the
        // document of the new language.
        Open(OutsideLinks.TermsOfService(GameServices.Language));
    }

    public void OnClicked_PrivacyPolicyButton()
    {
        Log.Notice("OnClicked_PrivacyPolicyButton clicked!");
        Open(OutsideLinks.PrivacyPolicy(GameServices.Language));
    }

    /// <summary>
    /// Serves both the back button and the Escape key, which Initialize binds to it.
    /// </summary>
    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        // Closes whichever popup is on top, so it relies on this one being the top popup when it
        // runs.
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>A language button: every open text switches to <paramref name="language"/>.</summary>
    public void OnClicked_LanguageButton(LanguageType language)
    {
        Log.Notice("OnClicked_LanguageButton {0}", language);
        // A click on the language already in use does nothing, which saves switching every text
        // for no change.
        if (language != GameServices.Language)
        {
            LanguageSwitch.Apply(language);
        }
    }

    /// <summary>
    /// Writes the captions in the current language, at opening and whenever it is called again. A
    /// caption that Build creates empty stays blank until it is set, so a new one needs its line
    /// here.
    /// </summary>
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
        // The switches are redrawn as well because their On and Off words depend on the language;
        // their stored values are not changed.
        SetSoundStatus();
        SetVibrationStatus();
        SetAnalyticsStatus();
        ReduceMotionLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_ReduceMotion));
        SetReduceMotionStatus();
        GhostLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Setting_Ghost));
        SetGhostStatus();
        // Does its work on the first call only; the check mark below is moved on each call.
        ShowOutsideLinks();
        MarkLanguage();
    }

    /// <summary>
    /// Creates the popup's widgets under the given root. Pieces passed to PopupFrame.Row get 0, 0
    /// as position because the window's stack places them; sameLine puts a piece beside the one
    /// before it. The order of the Row calls is therefore the order on screen.
    /// </summary>
    internal static void Build(GameObject root)
    {
        // The component comes first, because the frame and the click handlers below all refer to
        // it.
        var popup = root.AddComponent<PopupSetting>();
        var w = PopupFrame.Build(root, popup, 940f, WindowHeight);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        PopupFrame.Stack(w);

        // Account: the pieces sit on their background, wherever its row goes.
        var account = PopupFrame.Row(UIKit.Sprite(w, "AccountBackground", "ui_panel_01", 0f, 0f, 860f, 190f, depth: 2, sliced: true));
        // The offsets are from the centre of the 860-wide background, which reaches from -430 to
        // 430. The 100-wide icon at -350 spans -400 to -300 and the 300-wide button at 250 spans
        // 100 to 400, so each keeps 30 from its edge. The 340-wide texts at -120 fill -290 to 50
        // between them.
        popup.SocialTypeSprite = PopupFrame.Follow(UIKit.Sprite(w, "SocialTypeSprite", "ui_gooleplay", 0f, 0f, 100f, 100f, depth: 4), account, -350f, 0f);
        popup.SocialTypeLabel = PopupFrame.Follow(Left(UIKit.Label(w, "SocialTypeLabel", string.Empty, 0f, 0f, 340f, 56f, 38, depth: 5)), account, -120f, 30f);
        popup.AccountNameLabel = PopupFrame.Follow(Left(UIKit.Label(w, "AccountNameLabel", string.Empty, 0f, 0f, 340f, 50f, 32, depth: 5, color: UIKit.Gold)), account, -120f, -30f);
        var connect = PopupFrame.TextButton(w, "SocialConnectButton", "btn_a_blue", 0f, 0f, 300f, 120f, popup.OnClicked_SocialConnectButton, 36, "ConnectButtonLabel");
        PopupFrame.Follow(connect.Button, account, 250f, 0f);
        popup.ConnectButtonLabel = connect.Label;

        // Achievements and leaderboard.
        popup.AchievementButtonLabel = IconTextButton(w, "AchievementButton", "btn_a_yellow", "ui_icon_achievement", popup.OnClicked_AchievementButton, "AchievementButtonLabel", false);
        popup.LeaderboardButtonLabel = IconTextButton(w, "LeaderboardButton", "btn_a_yellow", "ui_icon_leaderboard", popup.OnClicked_LeaderboardButton, "LeaderboardButtonLabel", true);

        // Switches.
        popup.SoundButton = PopupFrame.Row(UIKit.Button(w, "SoundButton", "btn_a_yellow", 0f, 0f, 400f, 130f, popup.OnClicked_SoundButton, depth: 3, sliced: true));
        popup.SoundSprite = UIKit.Sprite(popup.SoundButton.GameObject, "SoundSprite", "btn_image_sound_on", -120f, 6f, 90f, 90f, depth: 6);
        popup.SoundLabel = UIKit.Label(popup.SoundButton.GameObject, "SoundLabel", string.Empty, 50f, 6f, 220f, 70f, 44, depth: 6);
        popup.VibrationButton = PopupFrame.Row(UIKit.Button(w, "VibrationButton", "btn_a_yellow", 0f, 0f, 400f, 130f, popup.OnClicked_VibrationButton, depth: 3, sliced: true), sameLine: true);
        popup.VibrationSprite = UIKit.Sprite(popup.VibrationButton.GameObject, "VibrationSprite", "btn_image_vibration_on", -120f, 6f, 90f, 90f, depth: 6);
        popup.VibrationLabel = UIKit.Label(popup.VibrationButton.GameObject, "VibrationLabel", string.Empty, 50f, 6f, 220f, 70f, 44, depth: 6);
        // Takes only the button, so it is called once the button's labels exist; the other
        // switches below follow the same order.
        UIKit.ReadableCaptions(popup.SoundButton);
        UIKit.ReadableCaptions(popup.VibrationButton);

        // Languages: two lines, the current one marked.
        popup.LanguageLabel = PopupFrame.Row(UIKit.Label(w, "LanguageLabel", string.Empty, 0f, 0f, 800f, 56f, 38, depth: 5, color: UIKit.Pale), spaceBefore: 4f);
        // The position in this list is the LanguageType value: entry 0 belongs to (LanguageType)0,
        // entry 1 to (LanguageType)1. A new language needs its sprite at the index of its enum
        // value, or the button would switch to another language than it shows.
        string[] sprites = { "btn_lang_en", "btn_lang_ko", "btn_lang_pt", "btn_lang_es", "btn_lang_tw", "btn_lang_cn", "btn_lang_th" };
        popup.LanguageMarks = new GameObject[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own language.
            // Capturing i instead would leave all the handlers with its final value, 7.
            var language = (LanguageType)i;
            // A new line starts at i = 0 and i = 4, giving four buttons and then three. The longer
            // line takes 4 × 190 + 3 × 15 = 805 of the 940-wide window.
            var button = PopupFrame.Row(UIKit.Button(w, "Language" + language, sprites[i], 0f, 0f, 190f, 64f, () => popup.OnClicked_LanguageButton(language), depth: 4),
                sameLine: i != 0 && i != 4, spaceBefore: -4f, gap: 15f);
            var mark = UIKit.Sprite(button.GameObject, "CurrentMark", "ui_check", 84f, 26f, 44f, 44f, depth: 7).GameObject;
            // Stored under the language's number, which is how MarkLanguage finds it.
            popup.LanguageMarks[i] = mark;
        }

        // Outside pages (shown by ShowOutsideLinks): each title above its button.
        popup.StoreLabel = PopupFrame.Row(UIKit.Label(w, "StoreLabel", string.Empty, 0f, 0f, 400f, 50f, 34, depth: 5, color: UIKit.Pale), spaceBefore: 20f);
        popup.FacebookLabel = PopupFrame.Row(UIKit.Label(w, "FacebookLabel", string.Empty, 0f, 0f, 400f, 50f, 34, depth: 5, color: UIKit.Pale), sameLine: true);
        (popup.StoreButton, popup.StoreButtonLabel) = PopupFrame.TextButton(w, "StoreButton", "btn_a_green", 0f, 0f, 400f, 110f, popup.OnClicked_StoreButton, 38, "StoreButtonLabel");
        // TextButton returns the button with its label, so placing it in a row is a separate call.
        // The negative space draws the button up towards its title.
        PopupFrame.Row(popup.StoreButton, spaceBefore: -20f);
        popup.FacebookButton = PopupFrame.Row(PopupFrame.IconButton(w, "FacebookButton", "btn_a_blue", "ui_icon_social", 0f, 0f, 400f, 110f, popup.OnClicekd_FacebookButton), sameLine: true);
        (popup.TermsButton, popup.TermsButtonLabel) = PopupFrame.TextButton(w, "TermsOfServiceButton", "btn_a_gray", 0f, 0f, 400f, 110f, popup.OnClicked_TermsOfServiceButton, 36, "TermsButtonLabel");
        PopupFrame.Row(popup.TermsButton, spaceBefore: 10f);
        (popup.PolicyButton, popup.PolicyButtonLabel) = PopupFrame.TextButton(w, "PrivacyPolicyButton", "btn_a_gray", 0f, 0f, 400f, 110f, popup.OnClicked_PrivacyPolicyButton, 36, "PolicyButtonLabel");
        PopupFrame.Row(popup.PolicyButton, sameLine: true);

        // Play statistics, and the version at the foot.
        popup.AnalyticsButton = PopupFrame.Row(UIKit.Button(w, "AnalyticsButton", "btn_a_yellow", 0f, 0f, 830f, 110f, popup.OnClicked_AnalyticsButton, depth: 3, sliced: true), spaceBefore: 10f);
        popup.AnalyticsLabel = Left(UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsLabel", string.Empty, -90f, 6f, 560f, 70f, 36, depth: 6));
        popup.AnalyticsStateLabel = UIKit.Label(popup.AnalyticsButton.GameObject, "AnalyticsStateLabel", string.Empty, 300f, 6f, 180f, 70f, 40, depth: 6);
        UIKit.ReadableCaptions(popup.AnalyticsButton);

        // Reduce motion: under the statistics switch, the same kind of switch.
        popup.ReduceMotionButton = PopupFrame.Row(UIKit.Button(w, "ReduceMotionButton", "btn_a_gray", 0f, 0f, 410f, 110f, popup.OnClicked_ReduceMotionButton, depth: 3, sliced: true), spaceBefore: 10f);
        popup.ReduceMotionLabel = Left(UIKit.Label(popup.ReduceMotionButton.GameObject, "ReduceMotionLabel", string.Empty, -45f, 6f, 280f, 70f, 36, depth: 6));
        popup.ReduceMotionStateLabel = UIKit.Label(popup.ReduceMotionButton.GameObject, "ReduceMotionStateLabel", string.Empty, 140f, 6f, 100f, 70f, 40, depth: 6);
        UIKit.ReadableCaptions(popup.ReduceMotionButton);

        // The daily run's ghost ship: beside reduce motion, the same kind of switch.
        popup.GhostButton = PopupFrame.Row(UIKit.Button(w, "GhostButton", "btn_a_yellow", 0f, 0f, 410f, 110f, popup.OnClicked_GhostButton, depth: 3, sliced: true), sameLine: true);
        popup.GhostLabel = Left(UIKit.Label(popup.GhostButton.GameObject, "GhostLabel", string.Empty, -45f, 6f, 280f, 70f, 36, depth: 6));
        popup.GhostStateLabel = UIKit.Label(popup.GhostButton.GameObject, "GhostStateLabel", string.Empty, 140f, 6f, 100f, 70f, 40, depth: 6);
        UIKit.ReadableCaptions(popup.GhostButton);

        // Gets its text here once; Relabel leaves it alone.
        popup.VersionLabel = PopupFrame.Row(UIKit.Label(w, "VersionLabel", Starsling.Protocol.BuildInfo.DisplayLine, 0f, 0f, 830f, 50f, 38, depth: 5, color: UIKit.Pale), spaceBefore: 10f);
    }

    /// <summary>
    /// Opens a page for the four outside-page buttons. The address may be empty but not null, as
    /// its length is read at once.
    /// </summary>
    private static void Open(string address)
    {
        // An empty address means there is no page to open, so the click ends in a log entry and
        // the player sees no notice.
        if (address.Length == 0)
        {
            Log.Warning("This outside page has no address.");
            return;
        }

        if (!Application.OpenURL(address))
        {
            // Nothing on this desktop opens it (no browser, no handler): say where the page is, so it can be read anyway.
            var where = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : address;
            PopupNotice.Create(GameServices.Format(ConstStringEnum.UI_Notice_PageNotOpened, where));
        }
    }

    /// <summary>
    /// Shows a button only for a page that has an address (the web pages) or ships with the game (the documents); the
    /// window's stack closes the gaps of the rows left out, centres a row of one button and shortens the window.
    /// </summary>
    private void ShowOutsideLinks()
    {
        // Relabel calls this each time, but which buttons are shown and how high the window is are
        // settled on the first call, with the addresses and language of that moment.
        if (outsideLinksPlaced)
        {
            return;
        }

        outsideLinksPlaced = true;
        var store = OutsideLinks.StorePage.Length > 0;
        var community = OutsideLinks.CommunityPage.Length > 0;
        // A title and its button are switched together, so the two rows keep matching columns.
        // With no store address but a community one, each row is left with a single piece.
        CommonProcedure.SetActive(StoreLabel?.GameObject, store);
        CommonProcedure.SetActive(StoreButton?.GameObject, store);
        CommonProcedure.SetActive(FacebookLabel?.GameObject, community);
        CommonProcedure.SetActive(FacebookButton?.GameObject, community);
        CommonProcedure.SetActive(TermsButton?.GameObject, OutsideLinks.TermsOfService(GameServices.Language).Length > 0);
        CommonProcedure.SetActive(PolicyButton?.GameObject, OutsideLinks.PrivacyPolicy(GameServices.Language).Length > 0);
        // Must come after the SetActive calls above, since the layout depends on which pieces are
        // active.
        GameObject.GetComponentInChildren<UIStack>()?.Reposition();
    }

    /// <summary>The check mark on the button of the language in use, on that one only.</summary>
    private void MarkLanguage()
    {
        // Relies on LanguageMarks being in enum order, as Build fills it. A value beyond the array
        // would simply leave no button marked.
        var current = (int)GameServices.Language;
        for (var i = 0; i < LanguageMarks.Length; i++)
        {
            LanguageMarks[i].SetActive(i == current);
        }
    }

    /// <summary>
    /// Changes the label it is given and returns the same one, so that Build can wrap a new label
    /// in this call while creating it.
    /// </summary>
    private static UILabel Left(UILabel label)
    {
        label.Alignment = TextAlignment.Left;
        return label;
    }

    /// <summary>
    /// Makes a button with an icon and a caption, and returns only the caption, which Relabel fills
    /// in later. In the 400-wide button the icon spans -170 to -90 and the caption -80 to 170,
    /// leaving 30 free at both edges.
    /// </summary>
    private static UILabel IconTextButton(GameObject parent, string name, string sprite, string icon, Action onClick, string labelName, bool sameLine)
    {
        var button = PopupFrame.Row(UIKit.Button(parent, name, sprite, 0f, 0f, 400f, 130f, onClick, depth: 3, sliced: true), sameLine);
        UIKit.Sprite(button.GameObject, "Icon", icon, -130f, 6f, 80f, 80f, depth: 6);
        var label = UIKit.Label(button.GameObject, labelName, string.Empty, 45f, 6f, 250f, 80f, 40, depth: 6);
        UIKit.ReadableCaptions(button);
        return label;
    }

    /// <summary>
    /// Brings a newly built popup up to date. Create calls it once, and the order of the steps
    /// matters.
    /// </summary>
    private void Initialize()
    {
        // Both copies must be read before Relabel, which draws the switches from them; otherwise
        // they would show as off whatever was stored.
        soundStatus = DataManager.IsSoundON;
        vibrationStatus = DataManager.IsVibrateON;
        if (SocialTypeSprite is not null)
        {
            SocialTypeSprite.SpriteName = "ui_gooleplay";
        }

        Relabel();
        // Adds the account name to the texts and refreshes the player data, so each opening
        // through Create triggers a refresh.
        SetSocialStatus();
        SetEscapeKeyAction(OnClicked_BackButton);
    }

    /// <summary>
    /// Shows soundStatus in three places: the icon, the On or Off word, and the button's normal and
    /// pressed sprites. It only reads the field, so Relabel can call it freely.
    /// </summary>
    private void SetSoundStatus()
    {
        if (SoundSprite is not null)
        {
            SoundSprite.SpriteName = soundStatus ? "btn_image_sound_on" : "btn_image_sound_off";
        }

        SoundLabel?.SetText(GameServices.Text(soundStatus ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        SoundButton?.SetSprites(soundStatus ? "btn_a_yellow" : "btn_a_gray", soundStatus ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    /// <summary>
    /// Reads the setting once, so that the word and the button's colour agree within one redraw.
    /// </summary>
    private void SetAnalyticsStatus()
    {
        var on = AnalyticsSettings.IsSendingEnabled;
        AnalyticsStateLabel?.SetText(GameServices.Text(on ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        AnalyticsButton?.SetSprites(on ? "btn_a_yellow" : "btn_a_gray", on ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    /// <summary>
    /// Draws the ghost switch from the stored value; yellow means on and gray off, as with the
    /// other switches.
    /// </summary>
    private void SetGhostStatus()
    {
        var on = DataManager.IsGhostON;
        GhostStateLabel?.SetText(GameServices.Text(on ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        GhostButton?.SetSprites(on ? "btn_a_yellow" : "btn_a_gray", on ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    /// <summary>
    /// Yellow here means that the reduction is on, not the motion.
    /// </summary>
    private void SetReduceMotionStatus()
    {
        var on = DataManager.IsReduceMotionON;
        ReduceMotionStateLabel?.SetText(GameServices.Text(on ? ConstStringEnum.UI_Setting_On : ConstStringEnum.UI_Setting_Off));
        ReduceMotionButton?.SetSprites(on ? "btn_a_yellow" : "btn_a_gray", on ? "btn_a_yellow_click" : "btn_a_gray_click");
    }

    /// <summary>
    /// The counterpart of SetSoundStatus, drawn from vibrationStatus. The field must already hold
    /// the new value when this runs.
    /// </summary>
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
