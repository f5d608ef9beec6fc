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

    /// <summary>Height of the buttons' row of a pausing popup, units.</summary>
    protected const float ButtonHeight = 150f;

    /// <summary>
    /// Lays <paramref name="window"/>'s buttons out side by side, <paramref name="gap"/> apart, centred under the title
    /// band of a window at least 480 units high.
    /// </summary>
    protected static void StackButtons(GameObject window, float gap) => PopupFrame.Stack(window, itemSpacing: gap, minHeight: 480f);

    /// <summary>Adds a button on the buttons' row of <paramref name="window"/> (the first starts the row).</summary>
    protected static T ButtonInRow<T>(T button, bool first = false) where T : Component => PopupFrame.Row(button, sameLine: !first);

    /// <summary>Adds the play button at the right end of <paramref name="window"/>'s buttons' row, <paramref name="width"/> wide.</summary>
    protected static void AddPlayButton(GameObject window, PausingPopup popup, float width = 330f) =>
        ButtonInRow(PopupFrame.IconButton(window, "PlayButton", "btn_a_green", "ui_icon_play", 0f, 0f, width, ButtonHeight, popup.OnClicked_PlayButton))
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
