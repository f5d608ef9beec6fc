/*
 * Checks the play's HUD: the rolling coin counter, the score and crown, the fever gauge and glow,
 * and the texts for items, stages and boosters. CoinUpdator.Step is tested alone first, then
 * through the live counter, which applies it frame by frame. The other tests start a play, call
 * the HUD's methods directly and read its labels and sprites, letting simulated time pass where
 * something fades or clears. Expected texts come mostly from the string table, so those checks
 * hold in whichever language is active.
 */
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class HudTests
{
    [Theory]
    [InlineData(0, 250, new long[] { 100, 200, 210, 220, 230, 240, 245, 246, 247, 248, 249, 250 })]
    [InlineData(250, 0, new long[] { 150, 50, 40, 30, 20, 10, 5, 4, 3, 2, 1, 0 })]
    [InlineData(0, 2_500_000, new long[] { 1_000_000, 2_000_000, 2_100_000, 2_200_000, 2_300_000, 2_400_000, 2_410_000 })]
    public void The_coin_counter_counts_in_shrinking_steps(long from, long to, long[] steps)
    {
        // Each result is fed back in as the next start. For 0 to 250 the step is 100 up to 200, 10
        // up to 240, 5 to reach 245, then 1 to the end, so the counter slows as the gap closes and
        // does not overshoot. Counting down mirrors this. The third row stops before its target,
        // as it only checks the large steps.
        var shown = from;
        foreach (var expected in steps)
        {
            shown = CoinUpdator.Step(shown, to);
            Assert.Equal(expected, shown);
        }
    }

    [Fact]
    public void The_coin_counter_follows_the_coin_total_a_step_a_frame()
    {
        using var h = BootToTitle();
        var counter = Ui.CoinUpdator!;
        Assert.True(counter.GameObject.ActiveInHierarchy);
        var start = CoinManager.GetCoinAmount();
        CoinManager.AddCoin(250);
        h.Frames(1);
        Assert.Equal(start + 100, counter.DisplayedCoinAmount);
        // A gap of 250 takes twelve steps; one frame has passed, so eleven more finish it.
        h.Frames(11);
        Assert.Equal(start + 250, counter.DisplayedCoinAmount);
        Assert.Equal((start + 250).ToString("n0", System.Globalization.CultureInfo.CurrentCulture), counter.CoinAmountLabel!.Text);
    }

    [Fact]
    public void The_hud_shows_the_score_with_a_crown_past_the_best_and_hosts_the_fever_gauge()
    {
        using var h = BootToTitle();
        // With a best of zero the opening score of zero only equals it, so the crown must stay
        // hidden.
        DataManager.SetHighScore(0);
        h.StartPlay();
        var hud = Ui.GameUIController!;
        Assert.Equal("0", hud.ScoreLabel!.Text);
        Assert.Equal("STAGE 1", hud.StageLabel!.Text);
        Assert.False(hud.CrownObject!.ActiveSelf);

        // The fever gauge is the HUD's: five cells, filled one a fever step, fever at the fifth.
        Assert.NotNull(hud.FeverGauge);
        Assert.Equal(5, hud.FeverGauge!.GaugeSprites.Length);
        for (var i = 0; i < 4; i++)
        {
            hud.FeverGauge.AddFeverGauge();
        }

        // Four steps fill the cells at index 0 to 3 and leave the one at index 4 empty, one step
        // short of fever.
        Assert.Equal(1f, hud.FeverGaugeCells[3]!.FillAmount);
        Assert.Equal(0f, hud.FeverGaugeCells[4]!.FillAmount);
        hud.StartGame();
        Assert.Equal(0f, hud.FeverGaugeCells[0]!.FillAmount);

        hud.StartFever();
        Assert.True(hud.FeverGuide!.ActiveSelf);
        Assert.Equal(1f, hud.FeverGlowTexture!.Alpha);
        h.Seconds(0.25f);
        Assert.True(hud.FeverGlowTexture.Alpha < 1f);
        hud.EndFever();
        Assert.False(hud.FeverGuide.ActiveSelf);
        Assert.Equal(0f, hud.FeverGlowTexture.Alpha);
        // Time passes after the end to prove that the glow's tween has stopped; one still running
        // would lift the alpha off zero again.
        h.Seconds(0.25f);
        Assert.Equal(0f, hud.FeverGlowTexture.Alpha);

        // A later fever glows and sways again, with the same tweens started afresh: nothing is made for it.
        var finger = hud.FeverGuide.Transform.GetChild(0);
        // Only StartFever lies between the two readings, and the count is for this thread. The
        // first fever above must come before it, because the zero is asked of a restart, not of a
        // first start.
        var before = GC.GetAllocatedBytesForCurrentThread();
        hud.StartFever();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1f, hud.FeverGlowTexture.Alpha);
        // The finger must be back at its starting point of -150, not where the last fever left it.
        Assert.Equal(-150f, finger.LocalPosition.X);
        h.Seconds(0.25f);
        Assert.InRange(hud.FeverGlowTexture.Alpha, 0.01f, 0.99f);
        Assert.True(finger.LocalPosition.X > -150f);
        Assert.Equal(0, made);
        hud.EndFever();
        Assert.Equal(0f, hud.FeverGlowTexture.Alpha);
    }

    [Fact]
    public void Pick_up_texts_read_as_the_string_table_formats_them_in_every_language()
    {
        using var h = BootToTitle();
        h.StartPlay();
        var hud = Ui.GameUIController!;
        ConstStringEnum[] keys = [ConstStringEnum.UI_ItemGet_Shield, ConstStringEnum.UI_ItemGet_Freeze, ConstStringEnum.UI_ItemGet_Magnet, ConstStringEnum.UI_ItemGet_Coin, ConstStringEnum.UI_ItemGet_Fever];
        var game = Starsling.Core.Boot.GameInstance.Instance!;
        foreach (var language in Enum.GetValues<LanguageType>())
        {
            // The table of another language gives other texts for the same keys: they are formatted afresh.
            game.ChangeLanguage(language);
            foreach (var key in keys)
            {
                foreach (var amount in new[] { 5f, 2.5f, 10f })
                {
                    hud.ItemCollected(key, amount);
                    Assert.Equal(GameServices.Format(key, amount), hud.ItemCollectLabel!.Text);
                }
            }

            hud.StageCleared(12, 1234);
            Assert.Equal(GameServices.Text(ConstStringEnum.UI_Banner_StageClear), hud.Banner!.CurrentText);
            Assert.Equal(GameServices.Format(ConstStringEnum.UI_StageClear_ScoreBonus, 1234), hud.Banner.Subline!.Text);
            // A banner left on show would make the next language's banner queue behind it, and
            // CurrentText would still be the old one.
            hud.Banner.Clear();
            Assert.Equal(GameServices.Format(ConstStringEnum.UI_Stage, 12), hud.StageLabel!.Text);
        }
    }

    [Fact]
    public void Item_texts_and_stage_banners_clear_in_real_time()
    {
        using var h = BootToTitle();
        h.StartPlay();
        var hud = Ui.GameUIController!;
        hud.StageCleared(2, 25);
        Assert.Equal("STAGE CLEAR!", hud.Banner!.CurrentText);
        Assert.Equal("Bonus +25", hud.Banner.Subline!.Text);
        Assert.Equal("STAGE 2", hud.StageLabel!.Text);
        h.Seconds(0.5f);
        hud.ItemCollected(ConstStringEnum.UI_ItemGet_Coin, 5);
        Assert.Equal("Coins +5", hud.ItemCollectLabel!.Text);
        // At a fifth of normal speed, 1.1 real seconds are only 0.22 of game time. The text must
        // stay at 0.9 and be gone at 1.1, so its clock has to ignore the time scale.
        Starsling.Engine.Timing.Time.TimeScale = 0.2f;
        h.Seconds(0.9f);
        Assert.Equal("Coins +5", hud.ItemCollectLabel.Text);
        h.Seconds(0.2f);
        Assert.Equal(string.Empty, hud.ItemCollectLabel.Text);
        // The time scale is static and outlives this step, so it is put back by hand.
        Starsling.Engine.Timing.Time.TimeScale = 1f;

        hud.ShowBoosterActivated(BoosterEffectType.ExtraLifeChance);
        Assert.True(hud.BoosterActivatedContents!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(hud.BoosterLabel!.Text));
        h.Seconds(1.3f);
        Assert.False(hud.BoosterActivatedContents.ActiveSelf);
    }
}
