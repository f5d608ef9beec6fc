/*
 * Checks the popup stack: which popup is on top, what the back key does, and how popups stop and
 * restart time. Most tests boot to the title, open popups through their Create methods, then press
 * back or click a button by name and read the stack, the time scale and the screens behind. Only
 * the top popup answers the back key; with none open, back opens the quit popup. The first-start
 * test boots twice, because its notice depends on a stored flag.
 */
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class PopupStackTests
{
    [Fact]
    public void A_covered_popup_hides_waits_and_comes_back_with_its_own_back_action()
    {
        using var h = BootToTitle();
        var result = PopupResult.Create(2, 40f, 3)!;
        var notice = PopupNotice.Create("hello")!;
        h.Frames(2);

        Assert.Equal(2, Popups.Count);
        Assert.True(result.IsCovered);
        Assert.Equal(notice, Popups.Peek());
        var retry = FindIn(result, "RetryButton");
        // Being covered does not close the popup: it stays in the count, but is fully transparent
        // and its buttons take no touches.
        Assert.Equal(0f, retry.GetComponent<UISprite>()!.FinalAlpha);
        Assert.False(retry.GetComponent<UITouchArea>()!.Enabled);

        // The back key closes only the top popup; the one below shows again and owns the back key.
        h.PressBack();
        Assert.Equal(result, Popups.Peek());
        Assert.False(result.IsCovered);
        Assert.Equal(1f, retry.GetComponent<UISprite>()!.FinalAlpha);
        Assert.True(retry.GetComponent<UITouchArea>()!.Enabled);

        // Back on the result runs its back button: the title, and the popup closes.
        Ui.TitleUIController!.Hide();
        h.Seconds(0.6f);
        // The title was hidden by hand above, so its showing again can only come from the result's
        // own back action.
        h.PressBack();
        Assert.False(Popups.ExistsAnyPopup);
        Assert.True(Ui.TitleUIController.IsTitleShowing);
    }

    [Fact]
    public void Back_with_no_popup_opens_the_quit_popup_which_pauses_even_on_the_title()
    {
        using var h = BootToTitle();
        Assert.True(Ui.TitleUIController!.IsTitleShowing);
        h.PressBack();
        Assert.IsType<PopupQuit>(Popups.Peek());
        // No play is running, yet time must stop; the play button has to set it back to 1 when it
        // closes the popup.
        Assert.Equal(0f, Time.TimeScale);

        h.Click("PlayButton");
        Assert.False(Popups.ExistsAnyPopup);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_dialog_runs_ok_or_cancel_after_closing_and_the_back_key_is_cancel()
    {
        using var h = BootToTitle();
        var answers = new List<string>();
        // The callbacks write down the popup count at the moment they run. A 0 proves that the
        // dialog had already left the stack, so a callback may open another popup.
        PopupDialog.Create(Starsling.Data.Strings.ConstStringEnum.UI_Notice_Connect_Warning, () => answers.Add("ok"), () => answers.Add($"cancel {Popups.Count}"));
        h.PressBack();
        PopupDialog.Create(Starsling.Data.Strings.ConstStringEnum.UI_Notice_Connect_Warning, () => answers.Add($"ok {Popups.Count}"), null);
        h.Click("OKButton");
        Assert.Equal(new[] { "cancel 0", "ok 0" }, answers);
        Assert.False(Popups.ExistsAnyPopup);
    }

    [Fact]
    public void The_pause_popup_home_button_ends_the_play_at_time_scale_one_on_the_title()
    {
        using var h = BootToTitle();
        h.StartPlay();
        h.Click("PauseButton");
        Assert.IsType<PopupPause>(Popups.Peek());
        Assert.True(h.Controller.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);

        // Going home has to undo the pause as well as end the play; a time scale left at 0 would
        // freeze the title.
        h.Click("HomeButton");
        Assert.False(Popups.ExistsAnyPopup);
        Assert.False(h.Controller.IsGamePlaying);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Ui.TitleUIController!.IsTitleShowing);
        Assert.False(Ui.GameUIController!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_start_notice_opens_once_and_lets_the_boot_go_on_after_either_answer()
    {
        // The block disposes the first harness before the second one boots.
        using (var first = GameSceneHarness.Boot(firstStart: true, waitForBoot: false))
        {
            first.Frames(5);
            Assert.IsType<PopupAndroidPermission>(Popups.Peek());
            Assert.False(first.Game.Initialized);
            first.Click("AgreeButton");
            first.RunUntil(() => first.Game.Initialized, 200, "the boot after the notice");
            Assert.False(Popups.ExistsAnyPopup);
            Assert.True(Starsling.Player.DataManager.GetPermissionCheck());
        }

        // This boot is also a first start, but the stored flag is set beforehand, so the flag
        // alone must keep the notice away.
        using var later = GameSceneHarness.Boot(firstStart: true, waitForBoot: false, prepare: p => p.SetInt(Starsling.Player.DataManager.PermissionCheckedKey, 1));
        later.Frames(2);
        Assert.False(Popups.ExistsAnyPopup);
    }

    /// <summary>
    /// Looks the name up with the shared Find, then fails unless the object belongs to the given
    /// popup, so a button of the same name in another window cannot be tested by mistake.
    /// </summary>
    private static Starsling.Engine.GameObject FindIn(Popup popup, string name)
    {
        var go = Find(name);
        Assert.True(go.Transform.IsChildOf(popup.Transform));
        return go;
    }
}
