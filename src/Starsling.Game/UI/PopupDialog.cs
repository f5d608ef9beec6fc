/*
 * Asks a yes-or-no question in a popup and reports the answer through one of two optional
 * callbacks. The controller instantiates the asset, whose object tree Build wires to the two click
 * handlers; Create then fills in the texts and stores the callbacks. Either handler closes the
 * popup before it runs its callback.
 */
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>A two-button question: title, message, Cancel and OK; the back key is Cancel.</summary>
public sealed class PopupDialog : Popup
{
    public const string AssetPath = "Popup/PopupDialog";

    public UILabel? BodyLabel;
    public UILabel? CancelButtonLabel;
    public UILabel? OKButtonLabel;

    private Action? callback;
    private Action? failCallback;

    /// <summary>Asks the question <paramref name="msg"/>: OK runs <paramref name="callback"/>, Cancel <paramref name="failCallback"/>.</summary>
    public static PopupDialog? Create(ConstStringEnum msg, Action? callback = null, Action? failCallback = null)
    {
        // With no controller, or when the asset yields no PopupDialog, neither callback runs; a
        // caller that must go on has to check for null.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupDialog popup)
        {
            return null;
        }

        popup.Initialize(msg);
        popup.callback = callback;
        popup.failCallback = failCallback;
        return popup;
    }

    public void OnClicked_OKButton()
    {
        Log.Notice("OnClicked_OKButton");
        var action = callback;
        // Closing comes first because CloseTopPopup removes whatever is on top: a popup opened by
        // the callback beforehand would be closed in place of this one.
        PopupController.Instance?.CloseTopPopup();
        action?.Invoke();
    }

    public void OnClicked_CancelButton()
    {
        Log.Notice("OnClicked_CancelButton");
        var action = failCallback;
        PopupController.Instance?.CloseTopPopup();
        action?.Invoke();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupDialog>();
        var window = PopupFrame.Build(root, popup, 860f, 700f);
        PopupFrame.Stack(window, spacing: 60f, itemSpacing: 40f);
        popup.BodyLabel = PopupFrame.Row(UIKit.Label(window, "BodyLabel", string.Empty, 0f, 0f, 760f, 300f, 44, depth: 5));
        var (cancel, ok) = PopupFrame.AnswerRow(window, "CancelButton", popup.OnClicked_CancelButton, "OKButton", popup.OnClicked_OKButton, 350f);
        popup.CancelButtonLabel = cancel.Label;
        popup.OKButtonLabel = ok.Label;
    }

    private void Initialize(ConstStringEnum msg)
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Title));
        BodyLabel?.SetText(GameServices.Text(msg));
        CancelButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Cancel));
        OKButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Ok));
        // Replaces the plain close action that CreatePopup registered, so the back key also runs
        // failCallback.
        SetEscapeKeyAction(OnClicked_CancelButton);
    }
}
