/*
 * Builds and fills a message window with one button. Build creates the component first, then the
 * window, a stack of picture, message and button, and keeps references to the parts in the public
 * fields. Create asks the popup controller for the popup, writes the texts and look through
 * Initialize, and stores the caller's action. The button and the escape key both end in
 * OnClicked_CloseButton, which runs that action and then closes.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI;

/// <summary>A one-button notice: title, message, an optional no-connection picture and an OK button.</summary>
public sealed class PopupNotice : Popup
{
    public const string AssetPath = "Popup/PopupNotice";

    public UISprite? BGSprite;
    public UILabel? BodyLabel;
    public UISprite? WiFiSprite;
    public UILabel? ButtonLabel;

    private Action? callback;

    /// <summary>Opens a notice showing <paramref name="text"/>; <paramref name="callback"/> runs when it is closed.</summary>
    public static PopupNotice? Create(string text, bool isInternetConnectivityCheck = false, bool isWarning = false, Action? callback = null)
    {
        // One test covers a missing controller, no popup and a popup of another type. The caller
        // then gets null and its callback is not run.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupNotice popup)
        {
            return null;
        }

        popup.Initialize(text, isInternetConnectivityCheck, isWarning);
        // Assigned on each successful call, so a null argument also clears an action left from
        // before.
        popup.callback = callback;
        return popup;
    }

    /// <summary>The OK button and the back key: the callback, then the notice closes.</summary>
    public override void OnClicked_CloseButton()
    {
        // Runs before the base class closes the popup, so the callback still finds this notice
        // open.
        callback?.Invoke();
        base.OnClicked_CloseButton();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupNotice>();
        var window = PopupFrame.Build(root, popup, 860f, 700f);
        // PopupFrame.Build names the background "Panel", and FitHeight looks for the same name, so
        // a rename has to reach all three places.
        popup.BGSprite = window.Transform.Find("Panel")!.GameObject.GetComponent<UISprite>();
        PopupFrame.Stack(window, spacing: 60f);
        popup.WiFiSprite = PopupFrame.Row(UIKit.Sprite(window, "WiFiSprite", "ui_wifi_off", 0f, 0f, 120f, 100f, depth: 4), spaceBefore: -30f);
        popup.BodyLabel = PopupFrame.Row(UIKit.Label(window, "BodyLabel", string.Empty, 0f, 0f, 760f, 300f, 44, depth: 5), spaceBefore: -30f);
        var (button, label) = PopupFrame.TextButton(window, "OKButton", "btn_a_green", 0f, 0f, 380f, 128f, popup.OnClicked_CloseButton, labelName: "ButtonLabel");
        PopupFrame.Row(button);
        popup.ButtonLabel = label;
    }

    private void Initialize(string text, bool isInternetConnectivityCheck, bool isWarning)
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Title));
        BodyLabel?.SetText(text ?? string.Empty);
        ButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Ok));
        CommonProcedure.SetActive(WiFiSprite?.GameObject, isInternetConnectivityCheck);

        // Both outcomes write a sprite here and a title colour below, so a plain notice does not
        // depend on what a warning showed earlier.
        if (BGSprite is not null)
        {
            BGSprite.SpriteName = isWarning ? ClientConstants.NoticeWarningPanelSprite : ClientConstants.NoticePanelSprite;
        }

        if (TitleLabel is not null)
        {
            TitleLabel.Color = isWarning ? Color.White : UIKit.Gold;
        }

        SetEscapeKeyAction(OnClicked_CloseButton);
    }
}
