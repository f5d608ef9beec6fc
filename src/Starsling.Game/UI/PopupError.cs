/*
 * Puts an error's condition and stack trace on screen and freezes the game behind them. Build
 * makes the window and its left-aligned log label; Create opens the popup, fills it and binds the
 * back key to quitting.
 */
using System.Globalization;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>Shows an unhandled error's condition and stack trace; the game stops (time scale 0) and the back key quits.</summary>
public sealed class PopupError : Popup
{
    public const string AssetPath = "Popup/PopupError";

    public UILabel? LogText;

    public static PopupError? Create(string condition, string stackTrace)
    {
        // When no popup opens, the method returns before the time scale is touched, so the game
        // keeps running.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupError popup)
        {
            return null;
        }

        popup.TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Notice_Title));
        // Both strings go in as arguments, so string.Format leaves any braces inside them as plain
        // text.
        popup.LogText?.SetText(string.Format(CultureInfo.InvariantCulture, "Condition :\n{0}\n\nStackTrace :\n{1}", condition, stackTrace));
        GameServices.SetTimeScale(0f);
        popup.SetEscapeKeyAction(GameServices.Quit);
        return popup;
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupError>();
        var window = PopupFrame.Build(root, popup, 940f, 1300f, "ui_popup_base_02");
        PopupFrame.Stack(window);
        var text = PopupFrame.Row(UIKit.Label(window, "LogText", string.Empty, 0f, 0f, 860f, 1080f, 26, depth: 5));
        text.Alignment = TextAlignment.Left;
        text.Overflow = LabelOverflow.ClampContent;
        text.Effect = Engine.Rendering.TextEffect.None;
        popup.LogText = text;
    }
}
