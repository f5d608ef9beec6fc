using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;

namespace Starsling.UI;

/// <summary>The quit question, opened by the back key with no popup open: play goes back, quit ends the application.</summary>
public sealed class PopupQuit : Popup
{
    public const string AssetPath = "Popup/PopupQuit";

    public static PopupQuit? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupQuit popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    public void OnClicked_PlayButton()
    {
        Log.Notice("OnClicked_PlayButton");
        GameServices.ResumeGame();
        PopupController.Instance?.CloseTopPopup();
    }

    public void OnClicked_QuitButton()
    {
        Log.Notice("OnClicked_QuitButton");
        GameServices.Quit();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupQuit>();
        var window = PopupFrame.Build(root, popup, 820f, 480f);
        PopupFrame.TextButton(window, "QuitButton", "btn_a_red", -190f, -60f, 330f, 150f, popup.OnClicked_QuitButton, labelName: "QuitButtonLabel").Label
            .SetText(GameServices.Text(ConstStringEnum.UI_Quit_Button));
        PopupFrame.IconButton(window, "PlayButton", "btn_a_green", "ui_icon_play", 190f, -60f, 330f, 150f, popup.OnClicked_PlayButton);
    }

    private void Initialize()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Quit));
        GameServices.PauseGame();
        SetEscapeKeyAction(OnClicked_PlayButton);
    }
}
