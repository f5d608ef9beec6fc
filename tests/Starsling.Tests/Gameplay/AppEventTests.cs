/*
 * Sends the booted game the events that come from outside a play, namely going to the background,
 * the back key and logged errors, and checks which popup or shutdown follows. Popups are read from
 * PopupController, which all the popup tests share as a static instance. Tests that change static
 * state of the application or the input controller restore it in a finally block.
 */
using Starsling.Core;
using Starsling.Gameplay;
using Starsling.Engine;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.Core.Boot;

namespace Starsling.Tests.Gameplay;

/// <summary>The window going to the background and the back key, in the booted game.</summary>
public sealed class AppEventTests
{
    [Fact]
    public void Going_to_the_background_pauses_a_running_play_once_and_nothing_else()
    {
        using var h = GameSceneHarness.Boot();
        var popups = PopupController.Instance!;
        // No play is running yet, so the pause notice must not open anything.
        Application.NotifyPaused(true);
        Application.NotifyPaused(false);
        Assert.False(popups.ExistsAnyPopup);

        h.StartPlay();
        Application.NotifyPaused(true);
        Application.NotifyPaused(false);
        h.Frames();
        Assert.NotNull(popups.Find<PopupPause>());
        Assert.True(h.Controller.IsGamePaused);

        // The play is already paused with its popup open, so a second trip to the background must
        // leave the count at 1.
        Application.NotifyPaused(true);
        Application.NotifyPaused(false);
        Assert.Equal(1, popups.Count);
    }

    [Fact]
    public void The_back_key_opens_the_quit_popup_on_the_title_and_closes_the_top_popup_again()
    {
        using var h = GameSceneHarness.Boot();
        var popups = PopupController.Instance!;
        h.PressBack();
        Assert.NotNull(popups.Find<PopupQuit>());
        h.PressBack();
        // The popup is given 30 frames to finish closing before the check.
        h.Frames(30);
        Assert.False(popups.ExistsAnyPopup);
    }

    [Fact]
    public void An_overlay_that_took_the_back_key_gets_it_instead_of_the_quit_popup()
    {
        using var h = GameSceneHarness.Boot();
        var closed = 0;
        ExternalInputController.SetEscapeKeyCallback(() => closed++);
        try
        {
            h.PressBack();
            Assert.Equal(1, closed);
            Assert.False(PopupController.Instance!.ExistsAnyPopup);
        }
        finally
        {
            ExternalInputController.ClearEscapeKeyCallback();
        }
    }

    [Fact]
    public void A_logged_error_writes_a_crash_report_and_ends_the_application_while_warnings_do_not()
    {
        using var h = GameSceneHarness.Boot();
        try
        {
            // The warning goes first because the quit request, once set, stays until the reset and
            // would hide a wrong reaction to it.
            Application.Log(LogType.Warning, "a warning", string.Empty);
            Assert.False(Application.QuitRequested);
            Application.Log(LogType.Exception, "boom", "at Somewhere()");
            Assert.True(Application.QuitRequested);
            var reports = Directory.GetFiles(Path.Combine(h.DataDir, GameInstance.CrashReportFolder));
            var report = File.ReadAllText(Assert.Single(reports));
            Assert.Contains("Log type: Exception", report, StringComparison.Ordinal);
            Assert.Contains("boom", report, StringComparison.Ordinal);
        }
        finally
        {
            Application.ResetForTests();
        }
    }
}
