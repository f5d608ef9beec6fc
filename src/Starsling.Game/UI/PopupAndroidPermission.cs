using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// The first-start notice: what the game keeps on this computer and on the game server. It opens only until it has
/// been answered once; either button records the answer and lets the boot go on.
/// </summary>
public sealed class PopupAndroidPermission : Popup
{
    public const string AssetPath = "Popup/PopupAndroidPermission";

    public UILabel? BodyLabel;
    public UILabel? CancelButtonLabel;
    public UILabel? AgreeButtonLabel;

    private Action? callback;
    private bool answered;

    /// <summary>Opens the notice, or runs <paramref name="callback"/> at once when it was answered on an earlier start.</summary>
    public static PopupAndroidPermission? Create(Action? callback)
    {
        if (GameServices.GetPermissionCheck())
        {
            callback?.Invoke();
            return null;
        }

        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupAndroidPermission popup)
        {
            callback?.Invoke();
            return null;
        }

        popup.Initialize(callback);
        return popup;
    }

    public void OnClicked_CancelButton()
    {
        Log.Notice("OnClicked_CancelButton");
        Answer();
    }

    /// <summary>The desktop grants what the game needs: the answer is recorded after a short moment.</summary>
    public void OnClicked_AgreeButton()
    {
        Log.Notice("OnClicked_AgreeButton");
        if (!answered)
        {
            GameServices.CheckAllPermissions();
            StartCoroutine(AgreeLater());
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupAndroidPermission>();
        var window = PopupFrame.Build(root, popup, 900f, 860f);
        PopupFrame.Stack(window, spacing: 72f, itemSpacing: 50f);
        popup.BodyLabel = PopupFrame.Row(UIKit.Label(window, "BodyLabel", string.Empty, 0f, 0f, 800f, 440f, 38, depth: 5));
        var (cancel, agree) = PopupFrame.AnswerRow(window, "CancelButton", popup.OnClicked_CancelButton, "AgreeButton", popup.OnClicked_AgreeButton, 360f);
        popup.CancelButtonLabel = cancel.Label;
        agree.Button.FocusPriority = PopupFrame.PrimaryFocus;
        popup.AgreeButtonLabel = agree.Label;
    }

    private System.Collections.IEnumerator AgreeLater()
    {
        yield return new Engine.Coroutines.WaitForSeconds(0.5f);
        Answer();
    }

    private void Answer()
    {
        if (answered)
        {
            return;
        }

        answered = true;
        GameServices.SetPermissionCheck();
        PopupController.Instance?.CloseTopPopup();
        callback?.Invoke();
    }

    private void Initialize(Action? onAnswered)
    {
        callback = onAnswered;
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_AndroidPermission_Title));
        BodyLabel?.SetText(GameServices.Text(ConstStringEnum.UI_AndroidPermission_Msg));
        CancelButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_AndroidPermission_Cancel));
        AgreeButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_AndroidPermission_Agree));
        SetEscapeKeyAction(OnClicked_CancelButton);
    }
}
