/*
 * Crashes the ship in a running play and checks what follows: a revive by booster, a continue
 * offer or the result popup. BootWithBoosters sets the two chance boosters and starts the play,
 * Crash fixes the next random draw and disables the ship, and ReviveFromContinue brings it back
 * for another crash in the same play. The decision comes about a second after the crash, so tests
 * advance time before they look at popups, flags and captured log lines. Other tests cover timed
 * modes and the stage bonus.
 */
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.Core.Diagnostics;
using Starsling.Core.Randomness;

namespace Starsling.Tests.Gameplay;

public sealed class GameOverTests
{
    /// <summary>A generator whose next fractional draw is below (or not below) <paramref name="threshold"/>.</summary>
    private static RandomGenerator NextDraw(bool below, float threshold)
    {
        // Seeds are tried from 1 until the first draw falls on the wanted side. The probe has used
        // up that draw, so a new generator with the same seed is returned to repeat it. The search
        // has no end if no draw can qualify, as with below true and a threshold of 0.
        for (var seed = 1L; ; seed++)
        {
            var probe = new RandomGenerator(seed);
            if (probe.NextFloat() < threshold == below)
            {
                return new RandomGenerator(seed);
            }
        }
    }

    private static GameSceneHarness BootWithBoosters(int extraLife, int extraContinue)
    {
        var h = GameSceneHarness.Boot();
        var record = UserDataManager.Instance!.UserData!;
        record.BoosterStatus[(int)BoosterEffectType.ExtraLifeChance] = extraLife;
        record.BoosterStatus[(int)BoosterEffectType.ExtraContinueChance] = extraContinue;
        // The levels must be in the user data before this call, and the play starts only after it.
        BoosterManager.Initialize();
        h.StartPlay();
        return h;
    }

    private static bool ContinueOpen => PopupController.Instance!.Find<PopupContinue>() is not null;

    private static bool ResultOpen => PopupController.Instance!.Find<PopupResult>() is not null;

    /// <summary>The player watched the video on the continue offer: the offer closes and the ship comes back.</summary>
    private static void ReviveFromContinue(GameSceneHarness h)
    {
        Assert.True(ContinueOpen);
        PopupController.Instance!.CloseTopPopup();
        h.Controller.Revive();
        h.RunUntil(() => h.Controller.IsGamePlaying, 100, "revive");
    }

    private static void Crash(GameSceneHarness h, bool diceBelow)
    {
        // The generator is replaced just before the crash, so its known draw is still unused. The
        // threshold 0.3 is the chance that the dice log lines show with both boosters at level 20.
        h.Game.RandomGenerator = NextDraw(diceBelow, 0.3f);
        h.Ufo!.DisableUFO();
        Assert.False(h.Controller.IsGamePlaying);
    }

    [Fact]
    public void Extra_life_continue_extra_continue_then_the_third_crash_shows_the_result()
    {
        using var h = BootWithBoosters(extraLife: 20, extraContinue: 20);
        var lines = new List<(LogLevel Level, string Text)>();
        using var capture = Log.CaptureOnThisThread(lines);

        // First crash, the extra-life dice fails: the continue offer.
        Crash(h, diceBelow: false);
        h.Seconds(1.1f);
        Assert.True(h.Controller.IsContinued);
        Assert.False(h.Controller.IsRevivedByBooster);
        Assert.True(ContinueOpen);
        Assert.Contains(lines, l => l.Text.StartsWith("Revive booster Dice : 0.3 / ", StringComparison.Ordinal));

        ReviveFromContinue(h);

        // Second crash, the extra-life dice succeeds: revived at once, no popup.
        lines.Clear();
        // The log was cleared above so that later checks see only lines of the current crash; the
        // same is done before each further crash.
        Crash(h, diceBelow: true);
        h.Seconds(1.1f);
        Assert.True(h.Controller.IsRevivedByBooster);
        h.RunUntil(() => h.Controller.IsGamePlaying, 100, "booster revive");
        Assert.False(PopupController.Instance!.ExistsAnyPopup);

        // Third crash: no second extra life; the continue was used, so the extra-continue dice (succeeds).
        lines.Clear();
        Crash(h, diceBelow: true);
        h.Seconds(1.1f);
        Assert.DoesNotContain(lines, l => l.Text.StartsWith("Revive booster Dice", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Text.StartsWith("Continue Dice : 0.3 / ", StringComparison.Ordinal));
        Assert.True(h.Controller.IsContinuedByBooster);
        Assert.False(ContinueOpen);
        // An offer won by the extra-continue dice opens later than a plain one: it is still closed
        // 1.1 seconds after the crash and needs this extra wait.
        h.Seconds(1.3f);
        ReviveFromContinue(h);

        // Fourth crash: every chance is spent; the result, whatever the dice.
        lines.Clear();
        Crash(h, diceBelow: true);
        h.Seconds(1.1f);
        Assert.True(ResultOpen);
        Assert.False(ContinueOpen);
        Assert.DoesNotContain(lines, l => l.Text.Contains("Dice", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_boosters_the_second_crash_after_a_continue_shows_the_result()
    {
        using var h = BootWithBoosters(extraLife: 0, extraContinue: 0);
        var lines = new List<(LogLevel Level, string Text)>();
        using var capture = Log.CaptureOnThisThread(lines);
        // The draw is low on purpose: with both boosters at level 0, even a draw that would win at
        // level 20 must not give a revive.
        Crash(h, diceBelow: true);
        // The two waits bracket the delay: no offer at 0.9 seconds, an open one at 1.1.
        h.Seconds(0.9f);
        Assert.False(ContinueOpen);
        h.Seconds(0.2f);
        Assert.True(ContinueOpen);
        ReviveFromContinue(h);
        lines.Clear();
        Crash(h, diceBelow: true);
        h.Seconds(1.1f);
        Assert.True(ResultOpen);
        Assert.False(h.Controller.IsContinuedByBooster);
    }

    [Fact]
    public void A_second_crash_in_the_same_moment_is_ignored_and_a_stop_ends_every_timed_mode()
    {
        using var h = BootWithBoosters(0, 0);
        // Both modes would last 5 seconds, so finding them off right after the crash shows that
        // the stop ended them and not their own timers.
        h.Controller.StartFreezeMode(5f);
        h.Controller.StartMagnetMode(5f);
        Assert.True(h.Controller.IsFreezeMode && h.Controller.IsMagnetMode);
        var lines = new List<(LogLevel Level, string Text)>();
        using var capture = Log.CaptureOnThisThread(lines);
        h.Controller.GameOver();
        h.Controller.GameOver();
        Assert.False(h.Controller.IsFreezeMode || h.Controller.IsMagnetMode);
        Assert.Equal(1f, Time.TimeScale);
        h.Seconds(1.1f);
        // One log line and one popup show that the second call did not start a second game over.
        Assert.Single(lines, l => l.Text.StartsWith("Continue :", StringComparison.Ordinal));
        Assert.Equal(1, PopupController.Instance!.Count);
    }

    [Fact]
    public void A_second_freeze_does_not_extend_the_first()
    {
        using var h = BootWithBoosters(0, 0);
        h.Controller.StartFreezeMode(1f);
        h.Seconds(0.5f);
        h.Controller.StartFreezeMode(5f);
        Assert.True(h.Controller.IsFreezeMode);
        // At 1.06 seconds the first freeze of 1 second is just over, whereas an extended one would
        // run on to about 5.5. The 5 seconds that follow show that the second freeze was not
        // merely queued.
        h.Seconds(0.56f);
        Assert.False(h.Controller.IsFreezeMode);
        h.Seconds(5f);
        Assert.False(h.Controller.IsFreezeMode);
    }

    [Theory]
    [InlineData(25070f, 0, 25)]
    [InlineData(999f, 0, 0)]
    [InlineData(1000f, 40, 5)]
    public void The_stage_bonus_is_a_tenth_of_the_score_cut_to_a_whole_number(float cameraY, int bonusBefore, int expected)
    {
        using var h = BootWithBoosters(0, 0);
        // The play is stopped before the camera is placed by hand, so the height given by the row
        // is the one scored.
        h.Controller.StopGame();
        var camera = h.Controller.Field!.GameCamera!.Transform;
        camera.LocalPosition = new System.Numerics.Vector3(0f, cameraY, 0f);
        h.Controller.AddBlockDestroyScore(new BlockSpec { DestroyScore = bonusBefore });
        // The rows fit one point per 100 units of camera height plus the earlier bonus: 1000 units
        // give 10, plus 40 is 50, and a tenth is 5. At 999 units the tenth is below 1 and is cut
        // to 0. The call also adds its result to BonusScore, so that row ends at 45.
        Assert.Equal(expected, h.Controller.AddStageClearScore());
        Assert.Equal(bonusBefore + expected, h.Controller.BonusScore);
    }
}
