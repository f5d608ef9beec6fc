/*
 * Plays the tutorial through the game harness and checks what it tells the player: the step text,
 * the note after a fall and the effects of the skip button. Playing boots a game with no completed
 * tutorial and starts a play; Launch waits until the step takes touches and then drags. A launch
 * moves the tutorial to its next step, so the tests advance it by repeating that call. The
 * tutorial is reached through its static instance, which exists only once a harness has booted.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.Tests.UI;
using Starsling.UI;
using Starsling.UI.Tutorial;
using Starsling.Core.Config;

namespace Starsling.Tests.Tutorial;

/// <summary>What the tutorial tells the player: a text per step, why it started again, and the way to skip it.</summary>
public sealed class TutorialGuidanceTests
{
    private static readonly Vector2 Center = new(0.5f, 0.4f);

    private static TutorialManager Tutorial => TutorialManager.Instance!;

    private static string Text(ConstStringEnum key) => GameServices.Text(key);

    private static GameSceneHarness Playing()
    {
        // The count is written in the prepare step, so the game starts up with it already in the
        // preferences.
        var h = GameSceneHarness.Boot(tutorial: true, prepare: p => p.SetInt(DataManager.TutorialCountKey, 0));
        h.StartPlay();
        h.Frames();
        return h;
    }

    private static void UntilOpen(GameSceneHarness h) => h.RunUntil(() => Tutorial.IsTouchAvailable, 60, "open phase");

    private static void Launch(GameSceneHarness h)
    {
        UntilOpen(h);
        // Turns a launch power of 60 into a finger offset by dividing out the scaling of the drag.
        // The pull points down because the ship flies the opposite way.
        var pull = -Vector2.UnitY * (60f / (ExternalInputController.DragScale * ClientConstants.ResolutionFactor));
        h.Drag(Center, Center + pull);
    }

    [Fact]
    public void Each_step_shows_its_own_text()
    {
        using var h = Playing();
        var texts = new List<string>();
        for (var step = 1; step <= 3; step++)
        {
            UntilOpen(h);
            Assert.Equal(step, Tutorial.Step);
            texts.Add(Tutorial.TutorialTextLabel!.Text);
            Assert.Equal(Text(TutorialManager.StepText(step)), texts[^1]);
            // Ends the current step, so the next pass sees the next number; the launch in pass
            // three ends the tutorial.
            Launch(h);
        }

        // Guards against a step lookup that gives the same text for different steps, which the
        // comparison inside the loop would not notice.
        Assert.Equal(3, texts.Distinct().Count());
        Assert.Equal(Text(ConstStringEnum.UI_Tutorial_02), texts[1]);
    }

    [Fact]
    public void After_a_fall_step_one_says_why_the_tutorial_starts_again_until_the_next_launch()
    {
        using var h = Playing();
        Assert.Equal(string.Empty, Tutorial.NoteLabel!.Text);
        Launch(h);
        // Stands for the fall. The restart comes some time later, hence the wait.
        h.Ufo!.DisableUFO();
        h.RunUntil(() => Tutorial.IsTutorialPlaying, 200, "tutorial again");
        Assert.Equal(1, Tutorial.Step);
        // The note is there as soon as the tutorial restarts, before the step opens, and must
        // still be there beside the step text afterwards.
        Assert.Equal(Text(ConstStringEnum.UI_Tutorial_Restart), Tutorial.NoteLabel.Text);
        UntilOpen(h);
        Assert.Equal(Text(ConstStringEnum.UI_Tutorial_01), Tutorial.TutorialTextLabel!.Text);
        Assert.Equal(Text(ConstStringEnum.UI_Tutorial_Restart), Tutorial.NoteLabel.Text);

        Launch(h);
        Assert.Equal(2, Tutorial.Step);
        Assert.Equal(string.Empty, Tutorial.NoteLabel.Text);

        // Back on the title and into a new play: a fresh start says nothing of a fall.
        h.Controller.StopGame();
        UIController.Instance!.ShowTitle();
        h.Frames();
        h.StartPlay();
        h.Frames();
        Assert.True(Tutorial.IsTutorialPlaying);
        Assert.Equal(string.Empty, Tutorial.NoteLabel.Text);
    }

    [Fact]
    public void Skipping_before_the_first_launch_leaves_the_ship_in_the_start_area_lays_out_the_field_and_ends_the_offer()
    {
        using var h = Playing();
        h.Frames(3);
        h.Click("SkipButton");
        var field = UIController.Instance!.PlayUIController!;
        Assert.False(Tutorial.IsTutorialPlaying);
        Assert.False(Tutorial.TutorialObject!.ActiveSelf);
        // Skipping must not leave the tutorial's slow motion behind.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(DataManager.IsTutorialAvailable());
        // Read through a new Preferences on the same file, which proves the count was saved and
        // not merely changed in memory. It goes from 0 straight to the offer count, so no later
        // play offers the tutorial.
        Assert.Equal(DataManager.TutorialOfferCount, new Starsling.Engine.Platform.Preferences(h.Prefs.FilePath).GetInt(DataManager.TutorialCountKey));
        Assert.Equal(Constants.MaxPatternCount, field.Patterns.Count);
        // Without a launch the ship still needs its start area, unlike after the third launch,
        // which hides it.
        Assert.True(field.StartArea!.ActiveSelf);
        Assert.True(h.Ufo!.IsInStartArea);
        Assert.True(h.Controller.IsGamePlaying);

        // The press on the button started no aim; a touch now aims as in any play.
        h.PointerDown(Center);
        Assert.Equal(ExternalInputController.AimingTimeScale(), Time.TimeScale);
        h.PointerUp();
    }

    [Fact]
    public void Skipping_after_a_launch_goes_on_as_the_third_launch_would()
    {
        using var h = Playing();
        Launch(h);
        // Lets the launched ship fly for a moment before the skip.
        h.Seconds(0.3f);
        h.Click("SkipButton");
        Assert.False(Tutorial.IsTutorialPlaying);
        Assert.Equal(DataManager.TutorialOfferCount, h.Prefs.GetInt(DataManager.TutorialCountKey));
        Assert.False(UIController.Instance!.PlayUIController!.StartArea!.ActiveSelf);
        // The expected height is UFOPositionHeight less half the safe area's height, cut to a
        // whole number; the third launch of the tutorial ends at the same place.
        Assert.Equal((int)(Constants.UFOPositionHeight - UIController.SafeAreaSize.Y / 2f), h.Ufo!.Position.Y, 0);
        Assert.True(h.Controller.IsGamePlaying);
    }
}
