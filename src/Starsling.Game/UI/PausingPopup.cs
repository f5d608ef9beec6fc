using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// A popup that holds the game at time scale 0 while it is open: its play button (and the back key) resumes the game
/// and closes it.
/// </summary>
public abstract class PausingPopup : Popup
{
    /// <summary>The text shown as the popup's title.</summary>
    protected abstract ConstStringEnum Title { get; }

    public void OnClicked_PlayButton()
    {
        Log.Notice("OnClicked_PlayButton");
        GameServices.ResumeGame();
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>Opens the popup of <paramref name="assetPath"/> and pauses the game, or null when no popup opens.</summary>
    protected static T? Open<T>(string assetPath)
        where T : PausingPopup
    {
        if (PopupController.Instance?.CreatePopup(assetPath) is not T popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    /// <summary>Adds the play button on the right of <paramref name="window"/> (centred at <paramref name="x"/>, <paramref name="width"/> wide).</summary>
    protected static void AddPlayButton(GameObject window, PausingPopup popup, float x = 190f, float width = 330f) =>
        PopupFrame.IconButton(window, "PlayButton", "btn_a_green", "ui_icon_play", x, -60f, width, 150f, popup.OnClicked_PlayButton)
            .FocusPriority = PopupFrame.PrimaryFocus;

    /// <summary>Runs once the game is paused, before the back key is bound.</summary>
    protected virtual void OnPaused()
    {
    }

    private void Initialize()
    {
        TitleLabel?.SetText(GameServices.Text(Title));
        GameServices.PauseGame();
        OnPaused();
        SetEscapeKeyAction(OnClicked_PlayButton);
    }
}
