using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;

namespace Starsling.UI;

/// <summary>The pause popup: the game waits at time scale 0; play resumes it, home ends it and shows the title.</summary>
public sealed class PopupPause : Popup
{
    public const string AssetPath = "Popup/PopupPause";

    public static PopupPause? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupPause popup)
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

    public void OnClicked_HomeButton()
    {
        Log.Notice("OnClicked_HomeButton");
        GameServices.StopGame();
        UIController.Instance?.ShowTitle();
        PopupController.Instance?.CloseTopPopup();
        GameServices.SetTimeScale(1f);
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupPause>();
        var window = PopupFrame.Build(root, popup, 820f, 480f);
        PopupFrame.IconButton(window, "HomeButton", "btn_a_blue", "ui_icon_home", -190f, -60f, 330f, 150f, popup.OnClicked_HomeButton);
        PopupFrame.IconButton(window, "PlayButton", "btn_a_green", "ui_icon_play", 190f, -60f, 330f, 150f, popup.OnClicked_PlayButton);
    }

    private void Initialize()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Pause));
        GameServices.PauseGame();
        GameServices.SendEvent("Play_Pause");
        SetEscapeKeyAction(OnClicked_PlayButton);
    }
}
