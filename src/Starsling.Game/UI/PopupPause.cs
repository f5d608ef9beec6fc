using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>The pause popup: the game waits at time scale 0; play resumes it, home ends it and shows the title, quit ends the application.</summary>
public sealed class PopupPause : PausingPopup
{
    public const string AssetPath = "Popup/PopupPause";

    public static PopupPause? Create() => Open<PopupPause>(AssetPath);

    public void OnClicked_HomeButton()
    {
        Log.Notice("OnClicked_HomeButton");
        // The game is stopped and the title shown before the popup closes; time scale 1 comes
        // last, so the game has already ended when time runs again.
        GameServices.StopGame();
        UIController.Instance?.ShowTitle();
        PopupController.Instance?.CloseTopPopup();
        GameServices.SetTimeScale(1f);
    }

    /// <summary>Ends the application, as the quit popup's quit button does.</summary>
    public void OnClicked_QuitButton()
    {
        Log.Notice("OnClicked_QuitButton");
        GameServices.Quit();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupPause>();
        var window = PopupFrame.Build(root, popup, 820f, 480f);
        StackButtons(window, gap: 35f);
        ButtonInRow(PopupFrame.IconButton(window, "HomeButton", "btn_a_blue", "ui_icon_home", 0f, 0f, 230f, ButtonHeight, popup.OnClicked_HomeButton), first: true);

        // Escape pauses a play, so the way out of the game is offered here too.
        var quit = PopupFrame.TextButton(window, "QuitButton", "btn_a_red", 0f, 0f, 230f, ButtonHeight, popup.OnClicked_QuitButton, labelName: "QuitButtonLabel");
        ButtonInRow(quit.Button);
        quit.Label.SetText(GameServices.Text(ConstStringEnum.UI_Quit_Button));
        AddPlayButton(window, popup, 230f);
        var note = UIKit.Child(window, "OfflineNote", 0f, -330f);
        var indicator = root.AddComponent<ConnectionIndicator>();
        (indicator.Note, indicator.NoteLabel) = (note, UIRootBuilder.OfflineNoteLabel(note));
    }

    protected override ConstStringEnum Title => ConstStringEnum.UI_PopupTitle_Pause;

    protected override void OnPaused() => GameServices.SendEvent("Play_Pause");
}
