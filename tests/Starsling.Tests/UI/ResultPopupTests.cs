/*
 * Checks what happens to a score when the result popup opens: how it is shown, when it replaces
 * the stored best, and how plays and retries are counted. The tests boot to the title, create the
 * popup directly with a chosen score, then read its widgets and the saved data. Scores count by
 * their whole part, so a fraction above the old best is no new record.
 */
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class ResultPopupTests
{
    /// <summary>
    /// Ties are the telling cases: 473.637 against a best of 473 counts as 473, so nothing is
    /// crowned, while 120.6 against 100 stores 120 without its fraction.
    /// </summary>
    [Theory]
    [InlineData(100, 120.6f, "120", "120", 120f, true)]
    [InlineData(473, 473.637f, "473", "473", 473f, false)]
    [InlineData(0, 473.637f, "473", "473", 473f, true)]
    [InlineData(207, 207.9f, "207", "207", 207f, false)]
    [InlineData(100, 100f, "100", "100", 100f, false)]
    [InlineData(250, 99.9f, "99", "250", 250f, false)]
    public void The_best_score_is_stored_and_crowned_only_when_beaten(int best, float score, string scoreText, string bestText, float storedBest, bool crowned)
    {
        using var h = BootToTitle();
        // The old best must be in place before Create, which compares the score with it and stores
        // the new one.
        DataManager.SetHighScore(best);
        var popup = PopupResult.Create(4, score, 0)!;

        Assert.Equal(scoreText, popup.ScoreLabel!.Text);
        Assert.Equal(bestText, popup.HighScoreLabel!.Text);
        Assert.Equal(storedBest, DataManager.GetHighScore());
        Assert.Equal(crowned, popup.IsNewBest);
        Assert.Equal(crowned ? 1f : 0.35f, popup.CrownSprite!.Alpha);
        Assert.Equal(crowned, popup.EffectObject!.ActiveSelf);
        Assert.False(popup.BoosterArea!.ActiveSelf);
    }

    /// <summary>
    /// Negative scores and NaN count as 0, and 3e9, which does not fit in an int, stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(473.637f, 473)]
    [InlineData(208.99f, 208)]
    [InlineData(0.4f, 0)]
    [InlineData(-3.5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    public void A_score_counts_as_its_whole_part_everywhere(float raw, int whole) =>
        Assert.Equal(whole, Starsling.Gameplay.ScoreRule.Whole(raw));

    [Fact]
    public void The_celebration_repeats_while_the_popup_shows()
    {
        using var h = BootToTitle();
        var popup = PopupResult.Create(1, 10f, 0)!;
        Assert.True(popup.IsNewBest);
        h.Seconds(1.7f);
        Assert.True(popup.LastParticle2!.IsEmitting);
        Assert.True(popup.LastParticle2.ParticleCount > 0);
    }

    [Fact]
    public void Each_result_counts_a_play_and_retry_starts_a_new_game()
    {
        using var h = BootToTitle();
        h.StartPlay();
        h.Controller.StopGame();
        PopupResult.Create(1, 3f, 0);
        Assert.Equal(1, DataManager.GetPlayCount());

        h.Click("RetryButton");
        Assert.False(Popups.ExistsAnyPopup);
        Assert.Equal(1, DataManager.GetRetryCount());
        // The retried game does not have to be running right after the click, so frames run until
        // it is, up to the limit.
        h.RunUntil(() => h.Controller.IsGamePlaying, 200, "the retried game");
        Assert.True(Ui.GameUIController!.ScoreAndStageArea!.ActiveSelf);
    }
}
