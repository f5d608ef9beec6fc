/*
 * Asks whether to end the application, with a quit button and a play button in one row. Build
 * assembles the window and binds the quit button to GameServices.Quit, while Create opens the
 * popup through the inherited Open.
 */
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>The quit question, opened by the back key with no popup open: play goes back, quit ends the application.</summary>
public sealed class PopupQuit : PausingPopup
{
    public const string AssetPath = "Popup/PopupQuit";

    public static PopupQuit? Create() => Open<PopupQuit>(AssetPath);

    public void OnClicked_QuitButton()
    {
        Log.Notice("OnClicked_QuitButton");
        GameServices.Quit();
    }

    internal static void Build(GameObject root)
    {
        // The component has to exist before the frame, because PopupFrame.Build stores the title
        // label in it and the quit button binds to its method.
        var popup = root.AddComponent<PopupQuit>();
        var window = PopupFrame.Build(root, popup, 820f, 480f);
        StackButtons(window, gap: 50f);
        var quit = PopupFrame.TextButton(window, "QuitButton", "btn_a_red", 0f, 0f, 330f, ButtonHeight, popup.OnClicked_QuitButton, labelName: "QuitButtonLabel");
        ButtonInRow(quit.Button, first: true);
        quit.Label.SetText(GameServices.Text(ConstStringEnum.UI_Quit_Button));
        AddPlayButton(window, popup);
    }

    protected override ConstStringEnum Title => ConstStringEnum.UI_PopupTitle_Quit;
}
