/*
 * Drives pausing in a booted play with the back key and the on-screen buttons, and reads the
 * result from the popup stack, the controller's flags and Time.TimeScale. Closing the pause popup
 * does not free the play at once: IsResuming turns true while IsGamePaused stays true and the
 * scale stays 0 until the count ends. Pausing again cancels the count, and going home skips it.
 * The play must be started before back is pressed, because on the title the same key opens the
 * quit popup.
 */
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Tests.Core;
using Starsling.Tests.UI;
using Starsling.UI;
using Starsling.Core.Config;

namespace Starsling.Tests.Gameplay;

/// <summary>Escape during a play pauses it; resuming holds the play for a short count before it moves again.</summary>
public sealed class PauseResumeTests
{
    private static PopupController Popups => PopupController.Instance!;

    [Fact]
    public void Escape_in_play_opens_the_pause_popup_and_escape_again_resumes_after_the_count()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.PressBack();
        Assert.IsType<PopupPause>(Popups.Peek());
        Assert.Equal(1, Popups.Count);
        Assert.True(h.Controller.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);

        h.PressBack();
        Assert.False(Popups.ExistsAnyPopup);
        var hud = UIController.Instance!.GameUIController!;
        Assert.True(h.Controller.IsResuming);
        Assert.True(h.Controller.IsGamePaused);
        Assert.Equal(GameServices.Format(ConstStringEnum.UI_Resume_Countdown, 3), hud.Banner!.CurrentText);

        // The play stays frozen through the count: the ship does not move and a touch does not aim.
        var held = h.Ufo!.Position;
        h.PointerDown(new System.Numerics.Vector2(0.5f, 0.4f));
        // This stops 0.2 seconds before the count ends, so the banner still shows its last number,
        // 1. The 0.3 seconds further down then carry the clock 0.1 seconds past the end.
        h.Seconds(Constants.ResumeCountdownSeconds - 0.2f);
        // The count moves on although the scale is 0, so it cannot be measured in scaled time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(held, h.Ufo.Position);
        Assert.False(Starsling.Gameplay.ExternalInputController.Instance!.IsDragging);
        Assert.Equal(GameServices.Format(ConstStringEnum.UI_Resume_Countdown, 1), hud.Banner.CurrentText);
        h.PointerUp();

        h.Seconds(0.3f);
        Assert.False(h.Controller.IsResuming);
        Assert.False(h.Controller.IsGamePaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.Banner.IsShowing);
    }

    [Fact]
    public void Pausing_during_the_count_stops_it_and_the_pause_button_still_works()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.Click("PauseButton");
        h.Click("PlayButton");
        Assert.True(h.Controller.IsResuming);
        h.Seconds(0.5f);

        h.Click("PauseButton");
        Assert.IsType<PopupPause>(Popups.Peek());
        Assert.False(h.Controller.IsResuming);
        // The wait is longer than a whole count. A count that was merely hidden would run out here
        // and set the scale back to 1.
        h.Seconds(Constants.ResumeCountdownSeconds + 0.5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(h.Controller.IsGamePaused);

        // Escape during the count opens the pause popup again as well.
        h.PressBack();
        Assert.True(h.Controller.IsResuming);
        h.PressBack();
        Assert.IsType<PopupPause>(Popups.Peek());
        Assert.False(h.Controller.IsResuming);
    }

    [Fact]
    public void The_pause_popup_that_escape_opens_offers_quit_which_ends_the_application()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.PressBack();
        Assert.IsType<PopupPause>(Popups.Peek());
        // The flag is static, so it is checked before the click; a value left over from elsewhere
        // would otherwise pass for the click's result.
        Assert.False(Application.QuitRequested);
        h.Click("QuitButton");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Home_from_the_pause_popup_and_quit_on_the_title_resume_at_once()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.PressBack();
        h.Click("HomeButton");
        Assert.True(UIController.Instance!.TitleUIController!.IsTitleShowing);
        Assert.Equal(1f, Time.TimeScale);

        // With no play to hold, back opens the quit popup and a second back closes it without
        // starting a count.
        h.PressBack();
        Assert.IsType<PopupQuit>(Popups.Peek());
        h.PressBack();
        Assert.False(Popups.ExistsAnyPopup);
        Assert.False(h.Controller.IsResuming);
        Assert.Equal(1f, Time.TimeScale);
    }
}
