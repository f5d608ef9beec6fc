/*
 * Follows the daily run from the offer the server gives, through the stored attempts, to the
 * result popup. The first test drives the offer and the attempt store directly with a clock set by
 * hand, the second boots offline and uses the keys, and the third plays two real starts against
 * the server. Attempts are kept in the preferences by player and day, so a restart over the same
 * file or data folder turns the next run into practice, while another player or a new day starts
 * afresh.
 */
using Starsling.Data.Strings;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.UI;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.Net;

/// <summary>The daily run on the game's side: the day's run from the server, its countdown, and first attempt against practice.</summary>
public sealed class DailyRunTests : BootServerTest
{
    public DailyRunTests()
        : base("starsling-daily-")
    {
    }

    /// <summary>
    /// Time stands still until the test moves Now, so the seconds around midnight can be checked
    /// exactly.
    /// </summary>
    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_first_attempt_of_a_day_counts_later_ones_are_practice_across_a_restart_and_midnight_starts_a_new_day()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("starsling-daily-prefs-").FullName, Preferences.FileName);
        var day = new DateOnly(2027, 1, 4);
        var clock = new SetClock(new DateTimeOffset(2027, 1, 4, 23, 59, 50, TimeSpan.Zero));
        var offer = new DailyRunOffer();
        // The offer carries the seconds left, not an end time. Ten seconds from 23:59:50 put the
        // end exactly at midnight UTC.
        Assert.True(offer.Accept(new DailyRun("2027-01-04", 42, 10), clock.Now));
        Assert.Equal(day, offer.Day);
        Assert.Equal(TimeSpan.FromSeconds(10), offer.TimeLeft(clock.Now));

        var prefs = new Preferences(path);
        // Start both records the attempt and tells whether it was the first: true once, then false
        // for the same player and day.
        Assert.True(DailyAttempts.Start(prefs, "guest-1", day));
        Assert.False(DailyAttempts.Start(prefs, "guest-1", day));
        // Another player on the same device has a first attempt of their own.
        Assert.True(DailyAttempts.Start(prefs, "player-2", day));
        // Returns whether the best was raised. 300 beats the empty record, while 200 is refused
        // and leaves 300 in place.
        Assert.True(DailyAttempts.UpdateBest(prefs, "guest-1", day, 300));
        Assert.False(DailyAttempts.UpdateBest(prefs, "guest-1", day, 200));

        // A restart reads the same file: still practice, the day's best kept.
        prefs = new Preferences(path);
        Assert.True(DailyAttempts.HasStarted(prefs, "guest-1", day));
        Assert.False(DailyAttempts.Start(prefs, "guest-1", day));
        Assert.Equal(300, DailyAttempts.Best(prefs, "guest-1", day));

        // UTC midnight: the day's run is stale, and the next day's first attempt counts again.
        clock.Now += TimeSpan.FromSeconds(9.5);
        // At 23:59:59.5 the run still counts. Half a second later, at midnight exactly, it does
        // not: the end itself is outside the day, and the time left is zero.
        Assert.True(offer.IsCurrent(clock.Now));
        clock.Now += TimeSpan.FromSeconds(0.5);
        Assert.False(offer.IsCurrent(clock.Now));
        Assert.Equal(TimeSpan.Zero, offer.TimeLeft(clock.Now));
        Assert.True(offer.Accept(new DailyRun("2027-01-05", 43, 86_400), clock.Now));
        Assert.True(DailyAttempts.Start(prefs, "guest-1", offer.Day));
        // The best belongs to its day, so the 300 of 4 January does not carry over to the 5th.
        Assert.Equal(0, DailyAttempts.Best(prefs, "guest-1", offer.Day));

        // Answers that are not a day's run leave none.
        Assert.False(offer.Accept(new DailyRun("tomorrow", 1, 100), clock.Now));
        // A refused answer also clears the run of 5 January accepted above, so an old run is not
        // kept after a bad reply.
        Assert.Null(offer.Run);
        Assert.False(offer.Accept(null, clock.Now));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Offline_the_daily_button_reached_by_the_keys_says_it_needs_the_server_and_starts_nothing()
    {
        using var h = BootToTitle();
        var title = Ui.TitleUIController!;
        h.Frames(5);
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Daily_NeedsServerShort), title.DailyInfoLabel!.Text);

        // Tab walks the title's buttons: both timed runs are among them.
        var navigator = Starsling.Engine.UI.UIFocusNavigator.Of(h.Scene)!;
        var seen = new HashSet<string>();
        // At most 30 presses, so a button the keys cannot reach fails the check below instead of
        // looping forever.
        for (var i = 0; i < 30 && navigator.Focused?.Name != "DailyButton"; i++)
        {
            Press(h, Starsling.Engine.ControlButtons.Tab);
            seen.Add(navigator.Focused?.Name ?? "-");
        }

        Assert.Equal("DailyButton", navigator.Focused?.Name);
        // The first walk stops at the daily button, so the time-attack button may lie further on.
        // This one goes on until it has been seen too.
        for (var i = 0; i < 30 && !seen.Contains("TimeAttackButton"); i++)
        {
            Press(h, Starsling.Engine.ControlButtons.Tab);
            seen.Add(navigator.Focused?.Name ?? "-");
        }

        Assert.Contains("TimeAttackButton", seen);
        // The walk above may have moved the focus away, and Enter acts on the focused button. The
        // loop ends because the first walk proved that Tab reaches this one.
        while (navigator.Focused?.Name != "DailyButton")
        {
            Press(h, Starsling.Engine.ControlButtons.Tab);
        }

        Press(h, Starsling.Engine.ControlButtons.Enter);
        h.Frames(5);
        Assert.NotNull(Popups.Find<PopupNotice>());
        Assert.False(TimedRuns.Current.IsBusy);
        Assert.False(h.Controller.IsGamePlaying);
    }

    /// <summary>
    /// Holds the key for two frames and then lets go for two, so that the next call with the same
    /// key counts as a new press and not as one long hold.
    /// </summary>
    private static void Press(GameSceneHarness h, Starsling.Engine.ControlButtons key)
    {
        h.Controls = new Starsling.Engine.ControlState(key, false, default);
        h.Frames(2);
        h.Controls = default;
        h.Frames(2);
    }

    [Fact]
    public void The_daily_button_plays_the_days_seed_first_for_real_then_as_practice_after_a_restart()
    {
        var address = StartServer();
        var dir = Directory.CreateTempSubdirectory("starsling-daily-game-").FullName;
        DailyRun? served = null;
        try
        {
            // Both starts share the server and the data folder, and the first game is disposed
            // before the second boots. Attempt 0 is the real one; attempt 1 must find it stored
            // and be practice, which is what the "attempt == 1" checks below compare.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                using var h = GameSceneHarness.Boot(server: address, dataDir: dir, waitForBoot: false);
                h.WaitFor(() => h.Game.Initialized && Ui.TitleUIController!.IsLoaded, "the start-up and the title");
                var title = Ui.TitleUIController!;
                h.WaitFor(() => DailyRunOffer.Current.CurrentRun() is not null, "the day's run");
                // Set on the first start and kept, so the second start is compared with the run
                // the first one got.
                served ??= DailyRunOffer.Current.Run;
                // The same day's run after the restart (only the seconds left have moved on).
                Assert.Equal((served!.Date, served.Seed), (DailyRunOffer.Current.Run!.Date, DailyRunOffer.Current.Run.Seed));
                h.Frames(2);
                // Compares the first five characters, so a change further along between drawing
                // the label and this call does no harm.
                Assert.Contains(TitleUIController.FormatRemaining(DailyRunOffer.Current.TimeLeft(TimeManager.Clock.GetUtcNow())).Substring(0, 5),
                    title.DailyInfoLabel!.Text, StringComparison.Ordinal);
                Assert.Equal(attempt == 1, title.DailyInfoLabel.Text.StartsWith("Practice", StringComparison.Ordinal));

                h.Click("DailyButton");
                h.RunUntil(() => h.Controller.IsGamePlaying, 300, "the daily run");
                // Taken while the run is on, because its recording is read again after the run has
                // ended.
                var director = TimedRuns.Current.Director!;
                Assert.Equal(RunMode.Daily, h.Controller.Mode);
                Assert.Equal(attempt == 1, h.Controller.IsPractice);
                Assert.Equal(served!.Seed, director.Recording!.Seed);
                Assert.Equal(DateOnly.Parse(served.Date, System.Globalization.CultureInfo.InvariantCulture), director.Recording.Day);
                Assert.Equal(RunMode.Daily, director.Recording.Mode);

                // Lost at once: announced once, with its recording and outcome.
                var told = new List<InputRecording>();
                // Subscribed before the run is ended, so the announcement cannot be missed. Single
                // then fails both on none and on a second one within the 100 frames.
                TimedRunResults.Current.Finished += told.Add;
                h.Ufo!.DisableUFO();
                h.Frames(100);
                var recording = Assert.Single(told);
                Assert.Equal(RunMode.Daily, recording.Mode);
                // The score in the recording's outcome must be the one the controller ended with,
                // so a replay and the result speak of the same run.
                Assert.Equal(h.Controller.TimedEnd!.Value.Score, (int)recording.Outcome!.Value.Score);
                Assert.False(TimedRuns.Current.IsBusy);
                var result = Popups.Find<Starsling.UI.Popups.PopupResult>() ?? throw new InvalidOperationException("No result.");
                Assert.Equal(RunMode.Daily, result.Mode);
                Assert.Equal(attempt == 1, result.StageLabel!.Text.EndsWith("PRACTICE", StringComparison.Ordinal));
                // The popup's best must match the stored one for this player and day, on the
                // practice start as well.
                Assert.Equal(DailyAttempts.Best(Preferences.Shared, h.Game.UserID, director.Recording.Day!.Value), result.Best);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
