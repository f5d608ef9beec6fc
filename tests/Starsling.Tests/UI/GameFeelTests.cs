/*
 * Checks how the play looks and moves: banners, pick-up texts, coin flights, the aiming arrow, the
 * result window and the reduce-motion switch. Pure pose functions such as HudBanner.Evaluate and
 * CoinFlight.PathPoint are sampled at chosen times without a scene. The other tests boot a
 * harness, trigger the effect and let simulated time run before reading the widgets. Waits are
 * built from the effects' own duration constants, so they follow when a duration is changed.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Gameplay;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

/// <summary>The play's banners, pick-up texts, flying coins, the aiming arrow's look and the result's earnings.</summary>
[Collection(CoreSceneCollection.Name)]
public sealed class GameFeelTests
{
    [Fact]
    public void A_banner_scales_in_from_large_holds_and_fades_out_growing()
    {
        const float hold = 1f;
        var start = HudBanner.Evaluate(0f, hold);
        Assert.Equal(HudBanner.StartScale, start.Scale, 3);
        Assert.Equal(0f, start.Alpha);

        // It overshoots below its size on the way in, then sits at about its size, fully shown.
        var overshoot = HudBanner.Evaluate(HudBanner.InSeconds * 0.8f, hold);
        Assert.True(overshoot.Scale < 1f, $"no overshoot ({overshoot.Scale})");
        var held = HudBanner.Evaluate(HudBanner.InSeconds + hold * 0.5f, hold);
        Assert.Equal(1f, held.Alpha);
        Assert.InRange(held.Scale, 0.96f, 1.04f);

        // The time line is entry, hold, exit; this samples the middle of the exit, where the
        // banner is half gone, larger than its size and rising.
        var leaving = HudBanner.Evaluate(HudBanner.InSeconds + hold + HudBanner.OutSeconds * 0.5f, hold);
        Assert.InRange(leaving.Alpha, 0.01f, 0.99f);
        Assert.True(leaving.Scale > 1f && leaving.Rise > 0f);
        Assert.Equal(0f, HudBanner.Evaluate(HudBanner.InSeconds + hold + HudBanner.OutSeconds, hold).Alpha);
    }

    [Fact]
    public void Banners_wait_their_turn_a_countdown_cuts_in_and_the_queue_drops_its_oldest()
    {
        using var h = BootToTitle();
        h.StartPlay();
        var banner = Ui.GameUIController!.Banner!;
        Assert.Equal(Fonts.DisplayId, banner.Headline!.FontId);
        Assert.Equal(TextEffect.Outline, banner.Headline.Effect);

        banner.Show("A", string.Empty, Color.White, 0.3f);
        banner.Show("B", "b", Color.White, 0.3f);
        Assert.Equal("A", banner.CurrentText);
        Assert.Equal(1, banner.QueuedCount);
        // One banner lasts its entry, hold and exit together; the extra 0.05 seconds gives the
        // next in the queue time to start.
        h.Seconds(0.3f + HudBanner.InSeconds + HudBanner.OutSeconds + 0.05f);
        Assert.Equal("B", banner.CurrentText);
        Assert.Equal("b", banner.Subline!.Text);

        // With replaces set, the text shows at once although B has not finished.
        banner.Show("3", string.Empty, Color.White, 0.3f, replaces: true);
        Assert.Equal("3", banner.CurrentText);
        // Two more than fit are queued, so Q0 and Q1 fall out and Q2 is the oldest left; it must
        // follow when the 3 ends.
        for (var i = 0; i < HudBanner.QueueCapacity + 2; i++)
        {
            banner.Show("Q" + i, string.Empty, Color.White, 0.1f);
        }

        Assert.Equal(HudBanner.QueueCapacity, banner.QueuedCount);
        h.Seconds(0.3f + HudBanner.InSeconds + HudBanner.OutSeconds + 0.05f);
        Assert.Equal("Q2", banner.CurrentText);

        // A new game must drop both the banner on show and those still waiting, so nothing from
        // the last play appears in it.
        Ui.GameUIController.StartGame();
        Assert.False(banner.IsShowing);
        Assert.Equal(0, banner.QueuedCount);
    }

    [Fact]
    public void Stage_clear_and_fever_get_banners_and_fever_counts_down_its_last_seconds()
    {
        using var h = BootToTitle();
        h.StartPlay();
        var hud = Ui.GameUIController!;
        hud.StageCleared(3, 40);
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Banner_StageClear), hud.Banner!.CurrentText);
        Assert.Equal(GameServices.Format(ConstStringEnum.UI_StageClear_ScoreBonus, 40), hud.Banner.Subline!.Text);
        Assert.Equal("STAGE 3", hud.StageLabel!.Text);
        // The stage banner must be over before fever starts, or the fever banner would queue
        // behind it and not be the current text.
        h.Seconds(Constants.StageClearTextSeconds + 0.1f);
        Assert.False(hud.Banner.IsShowing);

        for (var i = 0; i < Constants.FeverGaugeMax; i++)
        {
            hud.FeverGauge!.AddFeverGauge();
        }

        h.Frames(2);
        Assert.True(hud.FeverGauge!.IsDraining);
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Banner_Fever), hud.Banner.CurrentText);
        var seen = new List<string>();
        // The condition also records: it runs until fever ends and adds a text only when it
        // differs from the last one, so a banner that stays for many frames is listed once.
        h.RunUntil(() =>
        {
            if (hud.Banner.IsShowing && (seen.Count == 0 || seen[^1] != hud.Banner.CurrentText))
            {
                seen.Add(hud.Banner.CurrentText);
            }

            return !hud.FeverGauge.IsDraining;
        }, 600, "the end of fever");
        Assert.Equal(new[] { GameServices.Text(ConstStringEnum.UI_Banner_Fever), "3", "2", "1" }, seen);
    }

    [Theory]
    [InlineData(0f, 0.3f, 0.7f, 0f, 0f)]
    [InlineData(0.12f, 1.2f, 1.31f, 0f, 20f)]
    [InlineData(0.5f, 1f, 1f, 20f, 40f)]
    public void A_pick_up_text_pops_past_its_size_and_rises(float t, float minScale, float maxScale, float minRise, float maxRise)
    {
        // The rows follow one pop: at 0 seconds the text is small, at 0.12 it is past its size at
        // 1.2 or more, and at 0.5 it has settled at 1 while still rising. It is opaque at all
        // three times and gone at the full duration.
        var (scale, rise, alpha) = GameUIController.ItemTextPose(t, Constants.ItemTextSeconds);
        Assert.InRange(scale, minScale, maxScale);
        Assert.InRange(rise, minRise, maxRise);
        Assert.Equal(1f, alpha);
        Assert.Equal(0f, GameUIController.ItemTextPose(Constants.ItemTextSeconds, Constants.ItemTextSeconds).Alpha);
    }

    [Fact]
    public void Flying_coins_are_counted_as_they_land_in_the_counter()
    {
        using var h = BootToTitle();
        var counter = Ui.CoinUpdator!;
        // The counter rolls towards the stored total over several frames, so it gets time to
        // settle before its start value is read.
        h.Frames(30);
        var start = counter.DisplayedCoinAmount;
        CoinManager.AddCoin(5, false);
        counter.FlyCoinsFromCentre(5);
        Assert.Equal(5, counter.Flight!.PendingAmount);
        Assert.Equal(5, counter.Flight.InFlight);
        h.Seconds(0.3f);
        Assert.True(counter.DisplayedCoinAmount < start + 5, "the counter rolled before the coins landed");
        // This wait covers a full flight plus a stagger for each of the five coins, so the last
        // one has landed before the pending amount is checked.
        h.Seconds(CoinFlight.FlightSeconds + 5 * CoinFlight.Stagger + 0.3f);
        Assert.Equal(0, counter.Flight.PendingAmount);
        Assert.Equal(0, counter.Flight.InFlight);
        Assert.Equal(start + 5, counter.DisplayedCoinAmount);

        // A big reward flies as a handful of coins that still carry all of it.
        CoinManager.AddCoin(1000, false);
        // The number of sprites is capped but the amount is not: the pending 1000 is shared among
        // the coins in the air. With the 5 from before, the counter must end 1005 above its start.
        counter.FlyCoinsFromCentre(1000);
        Assert.Equal(CoinFlight.CoinsPerFlightMax, counter.Flight.InFlight);
        Assert.Equal(1000, counter.Flight.PendingAmount);
        h.Seconds(2f);
        Assert.Equal(start + 1005, counter.DisplayedCoinAmount);
    }

    [Fact]
    public void A_coin_path_leaves_its_start_and_ends_on_the_counter()
    {
        var from = new Vector2(-100f, -300f);
        var to = new Vector2(400f, 800f);
        var hop = new Vector2(60f, 0f);
        Assert.Equal(from, CoinFlight.PathPoint(from, hop, to, 0f));
        Assert.Equal(to, CoinFlight.PathPoint(from, hop, to, 1f));
        Assert.True(CoinFlight.PathPoint(from, hop, to, 0.1f).X > from.X, "the coin does not hop out first");
    }

    [Fact]
    public void The_arrow_spreads_grows_and_warms_over_the_whole_power_range()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        var arrow = h.Ufo!.Arrow!;
        // Aims straight up and returns the height of the last dot, so a longer arrow gives a
        // larger number. Each call poses the same arrow again. Power 130 must reach as far as 100,
        // which shows that the reach stops growing there.
        float Reach(float power)
        {
            arrow.Show(Vector2.UnitY, power);
            return arrow.Dots[^1].Transform.LocalPosition.Y;
        }

        Assert.True(Reach(30f) < Reach(60f));
        Assert.True(Reach(60f) < Reach(100f));
        Assert.Equal(Reach(100f), Reach(130f));
        arrow.Show(Vector2.UnitY, Constants.ShootingPowerMin);
        // Width and colour are taken before the next Show, which poses the same dots again for
        // full power.
        var weakSize = arrow.Dots[0].Width;
        var weak = arrow.Dots[0].Color;
        arrow.Show(Vector2.UnitY, Constants.ShootingPowerMax);
        var full = arrow.Dots[0].Color;
        Assert.True(arrow.Dots[0].Width > weakSize);
        Assert.True(weak.B > weak.R, "the weakest launch is not cool");
        Assert.True(full.R > full.B, "full power is not hot");
        Assert.True(full.A > weak.A, "full power is not brighter");
    }

    [Theory]
    [InlineData(100, 120f, 7, true)]
    [InlineData(500, 120f, 0, false)]
    public void The_result_shows_the_coins_earned_and_a_new_best_line_with_the_confetti_under_the_buttons(int best, float score, int coins, bool newBest)
    {
        using var h = BootToTitle();
        // The best must be stored before the popup is created, since the score is compared with
        // it: 120 beats 100 but not 500. The second row also shows that the earnings line stays
        // visible for zero coins.
        DataManager.SetHighScore(best);
        var popup = PopupResult.Create(4, score, coins)!;
        Assert.Equal(GameServices.Format(ConstStringEnum.UI_Result_CoinsEarned, coins), popup.EarnedLabel!.Text);
        Assert.True(popup.EarnedArea!.ActiveSelf);
        Assert.Equal(newBest ? GameServices.Text(ConstStringEnum.UI_Result_NewBest) : string.Empty, popup.NewBestLabel!.Text);
        // The new-best line and the usual caption exclude each other: the caption is hidden
        // exactly when the best is beaten.
        Assert.Equal(!newBest, popup.ScoreCaptionLabel!.GameObject.ActiveSelf);
        var retry = Find("RetryButton").GetComponent<Starsling.Engine.UI.UISprite>()!;
        // A lower depth is drawn first, so the buttons stay on top of the confetti.
        Assert.True(popup.FirstParticle!.Depth < retry.Depth, "the confetti draws over the buttons");
    }

    [Fact]
    public void Reduce_motion_is_a_stored_switch_in_the_settings()
    {
        using var h = BootToTitle();
        Assert.False(DataManager.IsReduceMotionON);
        PopupSetting.Create();
        h.Frames(5);
        h.Click("ReduceMotionButton");
        Assert.True(DataManager.IsReduceMotionON);
        // The switch must reach the stored preferences as 1, not just the property. The second
        // click below proves that the same button turns it off again.
        Assert.Equal(1, Starsling.Engine.Platform.Preferences.Shared.GetInt(DataManager.ReduceMotionKey));
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Setting_On), Find("ReduceMotionStateLabel").GetComponent<Starsling.Engine.UI.UILabel>()!.Text);
        h.Click("ReduceMotionButton");
        Assert.False(DataManager.IsReduceMotionON);
    }
}
