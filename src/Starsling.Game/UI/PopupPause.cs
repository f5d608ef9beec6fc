using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;

namespace Starsling.UI;

/// <summary>The pause popup: the game waits at time scale 0; play resumes it, home ends it and shows the title.</summary>
public sealed class PopupPause : PausingPopup
{
    public const string AssetPath = "Popup/PopupPause";

    public static PopupPause? Create() => Open<PopupPause>(AssetPath);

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
        AddPlayButton(window, popup);
        var note = UIKit.Child(window, "OfflineNote", 0f, -330f);
        var indicator = root.AddComponent<ConnectionIndicator>();
        (indicator.Note, indicator.NoteLabel) = (note, UIRootBuilder.OfflineNoteLabel(note));
    }

    protected override ConstStringEnum Title => ConstStringEnum.UI_PopupTitle_Pause;

    protected override void OnPaused() => GameServices.SendEvent("Play_Pause");
}
