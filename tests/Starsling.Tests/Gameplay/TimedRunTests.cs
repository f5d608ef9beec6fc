/*
 * Plays the timed modes in a booted game scene and checks how a run's clock, score and end behave,
 * and how its best result is kept. BootAndStart is the way in for the run tests: it raises two
 * boosters, starts a mode and returns once play has begun, after which a test steps frames and
 * reads the controller, the HUD and the popups. The game's managers and popups are reached through
 * static members, so a harness is disposed before the next one is booted. The test of the bests
 * starts no run; it works on the record directly, then on two boots that share one data folder.
 */
using System.Text;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Gameplay;
using Starsling.Gameplay.Patterns;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.Gameplay;

/// <summary>The timed modes' rules: the clock, its end with no continue, the clock item, and each mode's own best.</summary>
public sealed class TimedRunTests
{
    /// <summary>
    /// Length of a whole run in frames. It is the clock's expected start value and also the upper
    /// limit for waits that let the clock run down.
    /// </summary>
    private const int RunFrames = RunClock.RunSeconds * RunClock.FramesPerSecond;

    /// <summary>
    /// Returns only when IsGamePlaying holds, because StartGame leads into play some frames later.
    /// The caller owns the harness and must dispose it.
    /// </summary>
    private static GameSceneHarness BootAndStart(RunMode mode, string? dataDir = null)
    {
        var h = GameSceneHarness.Boot(dataDir: dataDir);
        // Boosters that would revive the ship or offer more continues in adventure: a timed run ignores them.
        var record = UserDataManager.Instance!.UserData!;
        // Both levels are in the record before Initialize and StartGame run, so the run starts
        // with the boosters at their highest level.
        record.BoosterStatus[(int)BoosterEffectType.ExtraLifeChance] = BoosterManager.MaxLevel;
        record.BoosterStatus[(int)BoosterEffectType.ExtraContinueChance] = BoosterManager.MaxLevel;
        BoosterManager.Initialize();
        h.Controller.StartGame(mode);
        h.RunUntil(() => h.Controller.IsGamePlaying, 300, "IsGamePlaying");
        return h;
    }

    /// <summary>
    /// With true the clock is left to run out; with false the ship is disabled while time remains.
    /// Both ways must lead to the same result popup and differ only in TimeUp and the end label.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_timed_run_ends_by_time_out_or_a_lost_ship_with_its_result_and_never_a_revive_or_continue(bool timeUp)
    {
        using var h = BootAndStart(RunMode.TimeAttack);
        var clock = h.Controller.Clock;
        Assert.Equal(RunFrames, clock.FramesLeft);

        // The clock stands still while paused (and during the count after the resume).
        h.Frames(10);
        h.Controller.PauseGame();
        // Read after the pause has begun, so the ten frames played before it do not matter. A
        // hundred paused frames must then leave the value untouched.
        var left = clock.FramesLeft;
        h.Frames(100);
        Assert.Equal(left, clock.FramesLeft);
        h.Controller.ResumeGame();
        // ResumeGame does not lift the pause at once, so the test waits for the flag before it
        // relies on the clock running again.
        h.RunUntil(() => !h.Controller.IsGamePaused, 300, "resume");

        if (timeUp)
        {
            // The HUD's clock: plain until the last ten seconds, then warning, and the last five as banners.
            var hud = Ui.GameUIController!;
            // One second above the limit is the last value without a warning. The next wait stops
            // at the limit itself, which must already warn, so the boundary counts as inside the
            // warning.
            h.RunUntil(() => hud.TimeShown == RunClock.WarningSeconds + 1, RunFrames, "eleven seconds left");
            Assert.Equal("TIME 0:11", hud.TimeLabel!.Text);
            Assert.False(hud.IsTimeWarning);
            h.RunUntil(() => hud.TimeShown == RunClock.WarningSeconds, 100, "ten seconds left");
            Assert.True(hud.IsTimeWarning);
            Assert.Equal("TIME 0:10", hud.TimeLabel.Text);
            h.RunUntil(() => hud.TimeShown == 5, 300, "five seconds left");
            Assert.Equal("5", hud.Banner!.CurrentText);
            h.RunUntil(() => h.Controller.TimedEnd is not null, RunFrames + 10, "the time out");
            // Every frame of play counted once, none of the pause's.
            Assert.Equal(RunFrames, h.Controller.TimedEnd!.Value.ClockFrames);
        }
        else
        {
            // The run has to end within this call: TimedEnd is read next, with no frame run in
            // between.
            h.Ufo!.DisableUFO();
        }

        var end = h.Controller.TimedEnd ?? throw new InvalidOperationException("The run did not end.");
        Assert.Equal(timeUp, end.TimeUp);
        Assert.False(h.Controller.IsGamePlaying);
        // Steps in small amounts so that a continue popup showing only briefly before the result
        // is caught too. If no result comes within the 200 passes, the lookup after the loop
        // throws.
        for (var i = 0; i < 200 && Popups.Find<PopupResult>() is null; i++)
        {
            Assert.Null(Popups.Find<PopupContinue>());
            h.Frames();
        }

        var result = Popups.Find<PopupResult>() ?? throw new InvalidOperationException("No result.");
        // A revive or a continue offer could also come late, so play goes on for a while after the
        // result and both are checked again.
        h.Frames(200);
        Assert.False(h.Controller.IsGamePlaying);
        Assert.Null(Popups.Find<PopupContinue>());
        Assert.Equal(RunMode.TimeAttack, result.Mode);
        Assert.Equal(end.Score, result.Score);
        Assert.Equal(GameServices.Text(timeUp ? ConstStringEnum.UI_Timed_TimeUp : ConstStringEnum.UI_Timed_ShipLost), result.EndLabel!.Text);
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Mode_TimeAttack), result.StageLabel!.Text);
    }

    /// <summary>
    /// Adventure is the counter-case: there the same item must leave the clock alone and raise the
    /// bonus score instead.
    /// </summary>
    [Theory]
    [InlineData(RunMode.Adventure)]
    [InlineData(RunMode.TimeAttack)]
    [InlineData(RunMode.Daily)]
    public void The_clock_item_adds_its_seconds_in_a_timed_run_and_score_in_adventure(RunMode mode)
    {
        using var h = BootAndStart(mode);
        var game = h.Controller;
        // The block scores and the fifty frames come before the clock and bonus are read, so they
        // cannot account for the differences asserted later.
        var meteor = h.Game.BlockSpecManager!.FindSpecByID(101);
        for (var i = 0; i < 80; i++)
        {
            game.AddBlockDestroyScore(meteor);
        }

        h.Frames(50);
        var spec = h.Game.ItemSpecManager!.FindSpecByID(7);
        Assert.Equal(ItemRewardType.Clock, spec.RewardType);
        var holder = Starsling.Core.Pools.ObjectPoolManager.Instance!.GetItemHolder(null)!;
        holder.Initialize(spec.ItemIndex);
        var item = holder.ActivatedItem!;
        // The pattern's UniqueID is the same 7 the spec was found by, so the item's reward can be
        // compared with that spec's RewardValue.
        item.LoadItemFromData(new ItemPatternData { UniqueID = 7 }, 1);
        // No frame runs between these readings and the asserts. The clock therefore cannot tick in
        // between, and the gain can be compared exactly.
        var left = game.Clock.FramesLeft;
        var bonus = game.BonusScore;

        item.Acquire();

        var text = Ui.GameUIController!.ItemCollectLabel!.Text;
        if (mode.IsTimed())
        {
            // RewardValue is in seconds while the clock counts frames, hence the factor.
            Assert.Equal(left + spec.RewardValue * RunClock.FramesPerSecond, game.Clock.FramesLeft);
            Assert.Equal(bonus, game.BonusScore);
            Assert.Equal(GameServices.Format(ConstStringEnum.UI_ItemGet_ClockTime, (float)spec.RewardValue), text);
        }
        else
        {
            Assert.Equal(left, game.Clock.FramesLeft);
            Assert.True(game.BonusScore > bonus);
            Assert.StartsWith("Score +", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_freeze_timer_left_from_an_earlier_game_does_not_end_a_timed_runs_own_freeze()
    {
        using var h = BootAndStart(RunMode.Adventure);
        h.Controller.StartFreezeMode(3f);
        h.Controller.StopGame();
        h.Controller.StartGame(RunMode.TimeAttack);
        h.RunUntil(() => h.Controller.IsGamePlaying, 300, "IsGamePlaying");
        h.Controller.StartFreezeMode(3f);
        // The first timer runs out about 1.3 s into the second freeze; the second one's own ends it.
        h.Seconds(2f);
        Assert.True(h.Controller.IsFreezeMode);
        // 2 s and 1.2 s make 3.2 s, just past the second freeze's 3 s.
        h.Seconds(1.2f);
        Assert.False(h.Controller.IsFreezeMode);
    }

    [Fact]
    public void A_timed_score_is_the_height_alone_cut_to_a_whole_number()
    {
        using var h = BootAndStart(RunMode.TimeAttack);
        var meteor = h.Game.BlockSpecManager!.FindSpecByID(101);
        // A destroyed block and a cleared stage are both offered to the score. The final
        // comparison with the camera's height fails if either of them added anything.
        h.Controller.AddBlockDestroyScore(meteor);
        Assert.Equal(0, h.Controller.AddStageClearScore());
        var field = h.Controller.Field!;
        // A camera at Y = -1500 gives 1500 * 0.01 = 15 points. Both sides go through
        // ScoreRule.Whole, so fractions do not decide the comparison.
        Assert.Equal(ScoreRule.Whole(MathF.Abs(field.CameraPosition.Y) * 0.01f), ScoreRule.Whole(h.Controller.Score));
    }

    [Fact]
    public void Each_mode_keeps_its_own_best_across_a_restart_and_an_old_record_reads_a_time_attack_best_of_0()
    {
        // A record written before the time attack: only {"HighScore": n} in its further data.
        var old = new OtherUserData(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"HighScore\":120}")));
        Assert.Equal((120, 0), (old.HighScore, old.TimeAttackHighScore));
        // A time attack best of 0 is left out of the JSON, so an old record is written back with
        // the same text.
        Assert.Equal("{\"HighScore\":120}", old.ToJson());
        old.UpdateTimeAttackHighScore(45);
        var again = new OtherUserData(old.GetEncodedOtherUserData());
        Assert.Equal((120, 45), (again.HighScore, again.TimeAttackHighScore));
        var merged = new OtherUserData { HighScore = 300, TimeAttackHighScore = 10 };
        merged.Merge(again);
        // Merge keeps the larger value of each best separately: 300 against 120 stays 300, and 10
        // against 45 becomes 45.
        Assert.Equal((300, 45), (merged.HighScore, merged.TimeAttackHighScore));

        // Both boots use this folder, so what the second one reads can only have come through the
        // files the first one left.
        var dir = Directory.CreateTempSubdirectory("starsling-timed-best-").FullName;
        try
        {
            using (var h = GameSceneHarness.Boot(dataDir: dir))
            {
                GameServices.SetHighScore(100);
                PopupResult.CreateTimed(new TimedRunEnd(RunMode.TimeAttack, 3, 500, 0, true, RunFrames), practice: false);
                Assert.True(Popups.Find<PopupResult>()!.IsNewBest);
                Popups.CloseAll();
                // A lower adventure game and a lower timed run change neither best.
                PopupResult.Create(2, 50f, 0);
                Popups.CloseAll();
                PopupResult.CreateTimed(new TimedRunEnd(RunMode.TimeAttack, 2, 200, 0, false, 100), practice: false);
                Assert.Equal(500, Popups.Find<PopupResult>()!.Best);
                Popups.CloseAll();
                h.Frames(5);
            }

            using (var h = GameSceneHarness.Boot(dataDir: dir))
            {
                // The labels are read only after the title has loaded.
                h.RunUntil(() => Ui.TitleUIController!.IsLoaded, 300, "the title's buttons");
                Assert.Equal(100f, DataManager.GetHighScore());
                Assert.Equal(500, DataManager.GetTimeAttackHighScore());
                Assert.Equal(GameServices.Format(ConstStringEnum.UI_TimeAttack_Best, 500), Ui.TitleUIController!.TimeAttackHighScoreLabel!.Text);
                Assert.Equal("100", Ui.TitleUIController.NormalHighScoreLabel!.Text);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
