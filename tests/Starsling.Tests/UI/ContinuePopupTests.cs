/*
 * Opens the continue offer on a booted game and checks the ways out of it: declining, running out
 * of time, and reviving after a video. Simulated time drives both the decline delay and the bar,
 * so the waits are set just short of a limit and then just past it. Each test boots its own
 * harness with the ads mode it needs, and reads the outcome from the top of the popup stack.
 */
using Starsling.Player;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class ContinuePopupTests
{
    [Fact]
    public void Declining_waits_three_seconds_then_the_back_key_opens_the_result_with_the_games_values()
    {
        using var h = BootToTitle();
        var popup = PopupContinue.Create(3, 57.4f, 9)!;
        Assert.False(popup.NoThanksLabel!.GameObject.ActiveSelf);

        // 2.9 seconds is just short of the delay, so the back key must do nothing; another 0.2
        // makes 3.1 and the same key declines.
        h.Seconds(2.9f);
        h.PressBack();
        Assert.Equal(popup, Popups.Peek());
        Assert.False(popup.IsCancelEnabled);

        h.Seconds(0.2f);
        Assert.True(popup.IsCancelEnabled);
        Assert.True(popup.NoThanksLabel!.GameObject.ActiveInHierarchy);
        h.PressBack();
        var result = Assert.IsType<PopupResult>(Popups.Peek());
        Assert.Equal(1, Popups.Count);
        Assert.Equal(57, result.Score);
        Assert.Equal("STAGE 3", result.StageLabel!.Text);
    }

    [Fact]
    public void Doing_nothing_declines_when_the_bar_runs_out_at_ten_seconds()
    {
        using var h = BootToTitle();
        var popup = PopupContinue.Create(1, 5f, 0)!;
        h.Seconds(5f);
        // Five of ten seconds leave the bar about half full. The offer must still stand at 9.8
        // seconds and be gone at 10.2.
        Assert.InRange(popup.TimeBarSprite!.FillAmount, 0.45f, 0.55f);
        h.Seconds(4.8f);
        Assert.Equal(popup, Popups.Peek());
        h.Seconds(0.4f);
        Assert.IsType<PopupResult>(Popups.Peek());
    }

    [Fact]
    public void A_watched_video_closes_the_offer_and_revives_the_ship()
    {
        using var h = BootToTitle(ads: AdsMode.Instant);
        h.StartPlay();
        h.Controller.StopGame();
        PopupContinue.Create(1, 5f, 0);
        h.Click("ReviveButton");
        h.Frames(2);
        Assert.False(Popups.ExistsAnyPopup);
        h.RunUntil(() => h.Controller.IsGamePlaying, 100, "the revived play");
    }

    [Fact]
    public void With_no_video_the_notice_covers_the_offer_and_its_clock_waits_until_it_is_closed()
    {
        using var h = BootToTitle(ads: AdsMode.None);
        var popup = PopupContinue.Create(1, 5f, 0)!;
        h.Seconds(1f);
        h.Click("ReviveButton");
        Assert.IsType<PopupNotice>(Popups.Peek());
        var fill = popup.TimeBarSprite!.FillAmount;

        // Twenty seconds under the notice: neither the bar nor the decline delay moves.
        h.Seconds(20f);
        Assert.Equal(fill, popup.TimeBarSprite.FillAmount, 3);
        Assert.False(popup.IsCancelEnabled);

        h.Click("OKButton");
        Assert.Equal(popup, Popups.Peek());
        // The second before the notice still counts: 1 + 1.8 = 2.8 is short of the three-second
        // delay, and 0.4 more makes 3.2. By then the bar has lost about 0.32, which leaves it
        // above 0.6.
        h.Seconds(1.8f);
        Assert.False(popup.IsCancelEnabled);
        h.Seconds(0.4f);
        Assert.True(popup.IsCancelEnabled);
        Assert.True(popup.TimeBarSprite.FillAmount > 0.6f);
    }

    [Fact]
    public void The_crown_shows_only_when_the_score_beats_the_stored_best()
    {
        using var h = BootToTitle();
        DataManager.SetHighScore(100);
        // The stored best must be set before the popup is created. 101.2 shows as 101 and beats
        // 100, while the equal score of 100 below gets no crown.
        var beaten = PopupContinue.Create(1, 101.2f, 0)!;
        Assert.Equal(1f, beaten.CrownSprite!.Alpha);
        Assert.Equal("101", beaten.ScoreLabel!.Text);
        Popups.CloseTopPopup();
        var level = PopupContinue.Create(1, 100f, 0)!;
        Assert.Equal(0f, level.CrownSprite!.Alpha);
        Popups.CloseTopPopup();

        // Shown as its whole part, 100.6 is no better than the stored 100: no crown, and no "101".
        var fraction = PopupContinue.Create(1, 100.6f, 0)!;
        Assert.Equal("100", fraction.ScoreLabel!.Text);
        Assert.Equal(0f, fraction.CrownSprite!.Alpha);
    }
}
