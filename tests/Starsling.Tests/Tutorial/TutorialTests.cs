/*
 * Plays the launch tutorial through the game harness, from a player's first game to the point
 * where it is no longer offered. Each step has a locked phase, which ignores touches at normal
 * speed, and an open phase in slow motion, which a strong enough upward launch ends. Playing boots
 * the game with a chosen completion count and starts a play; Launch waits for the open phase and
 * drags, so three calls in a row complete the tutorial. Completion raises the stored count, while
 * a crash or a return to the title leaves it alone. Time scale is global, so the tests check that
 * leaving the tutorial brings it back to 1.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.UI.Tutorial;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Tutorial;

/// <summary>The launch tutorial of the first games: its steps, the touches it takes, the crash restart and the count.</summary>
public sealed class TutorialTests
{
    private static readonly Vector2 Center = new(0.5f, 0.4f);

    /// <summary>
    /// The direction is that of the finger, which is opposite to the launch: a pull along minus Y
    /// sends the ship up.
    /// </summary>
    private static Vector2 Pull(float power, Vector2 fingerDirection) =>
        ExternalInputController.PullOffset(fingerDirection, power);

    private static TutorialManager Tutorial => TutorialManager.Instance!;

    /// <summary>
    /// Reads the stored count from the harness's preferences, not from the tutorial's own state.
    /// </summary>
    private static int Count(GameSceneHarness h) => h.Prefs.GetInt(DataManager.TutorialCountKey);

    /// <summary>A play of a player who has completed the tutorial <paramref name="completed"/> times, started from the title.</summary>
    private static GameSceneHarness Playing(int completed = 0)
    {
        var h = GameSceneHarness.Boot(tutorial: true, prepare: p => p.SetInt(DataManager.TutorialCountKey, completed));
        h.StartPlay();
        h.Frames();
        return h;
    }

    /// <summary>Runs until the current step takes touches.</summary>
    private static void UntilOpen(GameSceneHarness h) => h.RunUntil(() => Tutorial.IsTouchAvailable, 60, "open phase");

    private static void Launch(GameSceneHarness h, float power = 60f)
    {
        // A drag begun in the locked phase would be ignored, so the wait has to come first.
        UntilOpen(h);
        h.Drag(Center, Center + Pull(power, -Vector2.UnitY));
    }

    [Fact]
    public void A_fresh_player_gets_the_tutorial_on_an_empty_field_with_a_locked_half_second_then_deep_slow_motion()
    {
        using var h = Playing();
        var field = UIController.Instance!.PlayUIController!;
        Assert.True(Tutorial.IsTutorialPlaying);
        // The rest of the game asks GameServices, whose answer must agree with the manager's.
        Assert.True(GameServices.IsTutorialPlaying);
        Assert.Equal(1, Tutorial.Step);
        Assert.Empty(field.Patterns);
        Assert.True(Tutorial.TutorialObject!.ActiveSelf);
        // These four values describe the locked phase: no touches, normal speed and no text yet.
        Assert.False(Tutorial.IsTouchAvailable);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(string.Empty, Tutorial.TutorialTextLabel!.Text);

        // The finger starts 200 units below the start area and pulls 150 further down.
        var area = field.StartArea!.Transform.Position;
        // InitialPos is local to the tutorial object, so it is turned into a world position before
        // it is compared with the start area.
        var finger = Tutorial.TutorialObject.Transform.TransformPoint(Tutorial.InitialPos);
        Assert.Equal(area.X, finger.X, 2);
        Assert.Equal(area.Y - 200f, finger.Y, 2);
        Assert.Equal(Tutorial.InitialPos.Y - 150f, Tutorial.TargetPos.Y, 3);

        // The extra 0.05 seconds carries the run safely past the end of the locked phase.
        h.Seconds(Constants.TutorialInputDelaySeconds + 0.05f);
        Assert.True(Tutorial.IsTouchAvailable);
        Assert.Equal(Constants.TutorialSlowTimeScale, Time.TimeScale);
        Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Tutorial_01), Tutorial.TutorialTextLabel.Text);
        Assert.Equal(1f, Tutorial.MainFinger!.Alpha);

        // The finger's demonstration runs in real time although game time crawls: it reaches the end of its pull in a second.
        h.Seconds(Constants.TutorialFingerMoveSeconds + 0.1f);
        Assert.Equal(Tutorial.TargetPos.Y, Tutorial.MainFinger.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Touches_count_only_in_the_open_phase_and_only_an_upward_launch_moves_the_tutorial_on()
    {
        using var h = Playing();
        var ufo = h.Ufo!;

        // A touch in the locked phase is ignored, even when it is released in the open phase.
        h.PointerDown(Center);
        // The arrow shows on an accepted touch, so its absence proves the press was not taken.
        Assert.False(Tutorial.ArrowWidget!.GameObject.ActiveSelf);
        UntilOpen(h);
        // Without the early press this same pull would launch; the whole gesture is lost because
        // it began too soon.
        h.PointerMove(Center + Pull(60f, -Vector2.UnitY));
        h.PointerUp();
        h.Frames(3);
        Assert.True(ufo.IsInStartArea);
        Assert.Equal(1, Tutorial.Step);

        // A pull upward (a launch downward) and a pull too weak to launch leave the step and the slow motion as they were.
        h.PointerDown(Center);
        Assert.True(Tutorial.ArrowWidget.GameObject.ActiveSelf);
        Assert.Equal(Constants.TutorialSlowTimeScale, Time.TimeScale);
        h.PointerMove(Center + Pull(60f, Vector2.UnitY));
        h.PointerUp();
        Assert.False(Tutorial.ArrowWidget.GameObject.ActiveSelf);
        // Two below the minimum power, so the direction is right and strength alone stops the
        // launch.
        h.Drag(Center, Center + Pull(Constants.ShootingPowerMin - 2f, -Vector2.UnitY));
        h.Frames(3);
        Assert.Equal(1, Tutorial.Step);
        Assert.Equal(Constants.TutorialSlowTimeScale, Time.TimeScale);
        Assert.True(ufo.IsInStartArea);

        // A pull downward launches at full speed and starts the next step, locked again.
        var hud = UIController.Instance!.GameUIController!;
        h.Drag(Center, Center + Pull(60f, -Vector2.UnitY));
        Assert.Equal(2, Tutorial.Step);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Tutorial.IsTouchAvailable);
        // Gives the ship time to move at full speed before its velocity is read. The score must
        // stay 0 although it is climbing.
        h.Seconds(0.3f);
        Assert.True(ufo.Velocity.Y > 0f);
        Assert.Equal("0", hud.ScoreLabel!.Text);
    }

    [Fact]
    public void The_third_launch_ends_the_tutorial_and_the_game_goes_on_from_the_start_area()
    {
        var log = new List<(LogLevel Level, string Text)>();
        // Capture starts before the game boots, or the message of step one would be missed. Being
        // declared first, it is also disposed last.
        using var capture = Log.CaptureOnThisThread(log);
        using var h = Playing();
        var field = UIController.Instance!.PlayUIController!;
        Launch(h);
        Launch(h);
        // Two launches lead to step 3 without ending the tutorial; the next one ends it.
        Assert.Equal(3, Tutorial.Step);
        Launch(h);

        Assert.False(Tutorial.IsTutorialPlaying);
        Assert.False(Tutorial.TutorialObject!.ActiveSelf);
        Assert.Equal(1, Count(h));
        Assert.Equal(1f, Time.TimeScale);
        // The field was empty during the tutorial, and its patterns are laid out when it ends.
        Assert.Equal(Constants.MaxPatternCount, field.Patterns.Count);
        Assert.False(field.StartArea!.ActiveSelf);
        Assert.True(h.Controller.IsGamePlaying);
        // The ship goes on from UFOPositionHeight less half the safe area's height, cut to a whole
        // number and compared to the nearest unit.
        Assert.Equal((int)(Constants.UFOPositionHeight - UIController.SafeAreaSize.Y / 2f), h.Ufo!.Position.Y, 0);
        // Exactly three messages, so no step was announced twice.
        Assert.Equal(3, log.Count(l => l.Text.StartsWith("TUTORIAL STEP", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.Text == "TUTORIAL STEP 3");
        Assert.Contains(log, l => l.Text == "END TUTORIAL!");

        // From here on a touch aims as in any play (the booster-free aiming slow motion).
        h.PointerDown(Center);
        Assert.Equal(ExternalInputController.AimingTimeScale(), Time.TimeScale);
        h.PointerUp();
    }

    [Fact]
    public void A_crash_in_the_tutorial_restarts_the_play_with_the_tutorial_from_step_one_and_no_popup()
    {
        using var h = Playing();
        Launch(h);
        // Crashing in step 2 makes the return to step 1 visible; a crash in step 1 would prove
        // nothing.
        Assert.Equal(2, Tutorial.Step);
        h.Ufo!.DisableUFO();
        // The crash ends both the tutorial and the play at once; the new play follows later
        // without any input.
        Assert.False(Tutorial.IsTutorialPlaying);
        Assert.False(h.Controller.IsGamePlaying);
        Assert.Equal(1f, Time.TimeScale);

        h.RunUntil(() => Tutorial.IsTutorialPlaying, 200, "tutorial again");
        Assert.Equal(1, Tutorial.Step);
        Assert.True(h.Controller.IsGamePlaying);
        Assert.False(PopupController.Instance!.ExistsAnyPopup);
        Assert.Empty(UIController.Instance!.PlayUIController!.Patterns);
        // An unfinished tutorial does not count as completed.
        Assert.Equal(0, Count(h));
    }

    [Fact]
    public void Returning_to_the_title_hides_the_tutorial_restores_game_time_and_keeps_the_count()
    {
        // Starting from 1 lets the last check tell a kept count from one that was reset to 0 or
        // raised to 2.
        using var h = Playing(completed: 1);
        // Leaving from the open phase matters, because slow motion is then on and has to be
        // undone.
        UntilOpen(h);
        Assert.Equal(Constants.TutorialSlowTimeScale, Time.TimeScale);
        h.Controller.StopGame();
        UIController.Instance!.ShowTitle();
        h.Frames();
        Assert.False(Tutorial.IsTutorialPlaying);
        Assert.False(Tutorial.TutorialObject!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Count(h));
    }

    /// <summary>
    /// The values 2 and 3 sit on either side of the limit, and 7 shows that a count beyond it is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void The_tutorial_is_offered_while_it_was_completed_fewer_than_three_times(int completed, bool offered)
    {
        using var h = Playing(completed);
        // Gives a tutorial time to appear, so that a false result is not just a check made too
        // early.
        h.Seconds(0.2f);
        Assert.Equal(offered, Tutorial.IsTutorialPlaying);
        Assert.Equal(offered, DataManager.IsTutorialAvailable());
    }

    [Fact]
    public void Completing_the_third_tutorial_ends_the_offer_for_the_next_plays()
    {
        // One completion short of the limit, so the three launches below raise the count from 2 to
        // 3.
        using var h = Playing(completed: 2);
        Launch(h);
        Launch(h);
        Launch(h);
        Assert.Equal(3, Count(h));
        Assert.False(DataManager.IsTutorialAvailable());

        h.Ufo!.DisableUFO();
        // With the tutorial over, a crash leads to the continue popup instead of the silent
        // restart it causes during the tutorial.
        h.RunUntil(() => PopupController.Instance!.Peek() is PopupContinue, 200, "continue popup");
        Assert.False(Tutorial.IsTutorialPlaying);
    }
}
