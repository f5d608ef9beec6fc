/*
 * Replays one recorded bot run through the watch mode and the ghost and checks that neither leaves
 * a trace. The recording is made on first use and shared by the tests, which each boot a harness
 * or a bot game of their own. The watch tests compare a Snapshot of the player's data taken before
 * with one taken after. The daily test flies one seed three times through DailyRun and compares
 * the recordings as text. The last two tests cover the stored ghost setting and the length limit
 * of a fetched recording.
 */
using Starsling.Bot;
using Starsling.Core.Config;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Runs;
using Starsling.UI;
using Starsling.Tests.UI;

namespace Starsling.Tests.Replay;

/// <summary>
/// Another player's run watched in this game leaves this player's data exactly as they were; a ghost flown beside
/// a daily run never changes that run.
/// </summary>
public sealed class WatchAndGhostTests
{
    /// <summary>
    /// The time-attack recording and the daily runs share this seed. Another value may give a run
    /// without coins or a cleared stage, which the first test refuses.
    /// </summary>
    private const long Seed = 11;

    /// <summary>One real run of the bot, made once: it gets past the first stage and picks up coins.</summary>
    private static readonly Lazy<InputRecording> BotRun = new(() =>
    {
        using var game = new BotGame(Seed);
        _ = game.PlayRun(Seed, 0, record: true, mode: RunMode.TimeAttack) ?? throw new InvalidOperationException("The bot's run did not end.");
        // Going through the text form gives the tests a recording as it is read back, and one that
        // outlives the disposed game.
        return InputRecording.Parse(game.Director.Recording!.ToText());
    });

    [Fact]
    public void A_watched_run_plays_to_its_end_and_changes_nothing_of_the_players_own()
    {
        var recording = BotRun.Value;
        // A run that earned nothing would leave the player's data alone in any case, and the
        // comparison at the end would prove nothing.
        Assert.True(recording.Outcome is { Coins: > 0, Stage: > 1 }, $"the run should earn coins and clear a stage: {recording.Outcome}");
        using var h = GameSceneHarness.Boot();
        // Coins and a high score are put in before the snapshot, so a reset to empty data would
        // show as well as an addition.
        CoinManager.AddCoin(40);
        DataManager.SetHighScore(5);
        var before = Snapshot(h);
        RunOutcome? watched = null;

        Assert.True(RunWatch.Start(recording));
        // Attached before any frame runs, so the end of the run cannot be missed.
        RunWatch.Director!.RunEnded += o => watched = o;
        // The limit is the recorded length plus 600 frames of slack for getting in and out of the
        // run.
        h.RunUntil(() => !RunWatch.IsWatching, recording.Frames.Count + 600, "the watched run's end");
        // Past the wait after which a played run's result opens: none opens for a watched one.
        h.Frames((int)(Constants.GameOverDelaySeconds / GameSceneHarness.Frame) + 20);

        // The outcome is known to be non-null from the first check, so this also fails if RunEnded
        // was never raised.
        Assert.Equal(recording.Outcome, watched);
        Assert.True(UIController.Instance!.TitleUIController!.IsTitleShowing);
        Assert.False(PopupController.Instance!.ExistsAnyPopup);
        Assert.Null(RunSubmitter.Instance!.Current);
        Assert.Equal(before, Snapshot(h));
    }

    [Fact]
    public void The_back_key_leaves_a_watched_run_for_the_title_with_the_players_boosters_as_they_were()
    {
        var recording = BotRun.Value;
        using var h = GameSceneHarness.Boot();
        // Must come before the snapshot, since leaving the run has to bring back the state this
        // creates.
        PlayRunDirector.ApplyBoosterLevel(2);
        var before = Snapshot(h);
        Assert.True(RunWatch.Start(recording));
        // Waiting for the start and then 200 frames more makes the back key arrive in the middle
        // of play.
        h.RunUntil(() => PlayRunDirector.RunInProgress, 300, "the watched run's start");
        h.Frames(200);
        // Looked up while the run is on and kept, so that its destruction can be checked after
        // leaving.
        var hint = UIController.Instance!.GameUIController!.Transform.Find("WatchHint")!.GameObject.GetComponent<Starsling.Engine.UI.UILabel>()!;
        Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Watch_Leave), hint.Text);

        h.PressBack();
        h.Frames(1);

        Assert.False(RunWatch.IsWatching);
        Assert.False(RecordGuard.IsWatching);
        Assert.False(GameController.Instance!.IsGamePlaying);
        Assert.True(UIController.Instance!.TitleUIController!.IsTitleShowing);
        Assert.False(PopupController.Instance!.ExistsAnyPopup);
        Assert.True(hint.IsDestroyed);
        Assert.Equal(before, Snapshot(h));
    }

    [Fact]
    public void A_daily_run_with_the_ghost_beside_it_records_and_ends_exactly_as_without_and_the_setting_hides_it()
    {
        // Flown on a worker while a game runs on this thread, as the window does it.
        GhostPath? flown;
        // The busy game is disposed before DailyRun starts games of its own; only the finished
        // path is carried out of the block.
        using (var busy = GameSceneHarness.Boot())
        {
            // The flight's notices are not the player's play: none reaches the log.
            var logged = new List<(Starsling.Engine.LogLevel Level, string Text)>();
            var flight = Task.Run(() =>
            {
                // The capture holds for one thread, so it has to be opened inside the task; opened
                // outside, it would miss what the flight logs.
                using (Starsling.Core.Diagnostics.Log.CaptureOnThisThread(logged))
                {
                    return GhostPath.Fly(BotRun.Value);
                }
            });
            while (!flight.IsCompleted)
            {
                busy.Frames(1);
            }

            // A flight without a result becomes null here and fails with a plain message after the
            // block.
            flown = Starsling.Engine.Threading.TaskValues.ResultOr(flight, null);
            // The worker's flight must not have replaced the scene that is active for this thread.
            Assert.Same(busy.Scene, Starsling.Engine.Scene.Active);
            Assert.DoesNotContain(logged, l => l.Level == Starsling.Engine.LogLevel.Notice);
        }

        var ghost = flown ?? throw new InvalidOperationException("No path.");
        // The path may be up to two points shorter than the run: for a run of 1000 frames, 998 to
        // 1000 points pass.
        Assert.InRange(ghost.Count, BotRun.Value.Outcome!.Value.Frames - 2, BotRun.Value.Outcome!.Value.Frames);

        // The same pilot flies the same seed twice; a ghost that moved anything the play reads would change its inputs.
        var (plain, plainShown) = DailyRun(null);
        var (beside, besideShown) = DailyRun(ghost);
        var (_, offShown) = DailyRun(ghost, showGhost: false);

        Assert.Equal(0, plainShown);
        Assert.Equal(0, offShown);
        // Guards the two comparisons below: they would pass trivially if the ghost had hardly been
        // on screen.
        Assert.True(besideShown > 100, $"the ghost showed in {besideShown} frames");
        Assert.Equal(plain.Outcome, beside.Outcome);
        // The text holds the recorded inputs too, so a run that reached the same outcome by other
        // moves would still fail.
        Assert.Equal(plain.ToText(), beside.ToText());
    }

    [Fact]
    public void The_ghost_is_a_switch_in_the_settings_on_by_default_and_stored()
    {
        using var h = GameSceneHarness.Boot();
        Assert.True(DataManager.IsGhostON);
        var settings = Starsling.UI.Popups.PopupSetting.Create()!;
        h.Frames(5);
        Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Setting_On), settings.GhostStateLabel!.Text);

        h.Click("GhostButton");

        Assert.False(DataManager.IsGhostON);
        // The fallback passed here is 1, so a 0 can come only from a stored value.
        Assert.Equal(0, Preferences.Shared.GetInt(DataManager.GhostKey, 1));
        Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Setting_Off), settings.GhostStateLabel.Text);
    }

    /// <summary>
    /// The number after = adds to the f lines: 1 + 29999 and 2 + 29998 both make 30000 frames and
    /// pass, while 1 + 30000 is one too many. Ten minutes of 30000 frames means 50 a second. The
    /// third case shows that a few bytes of text can claim a huge run.
    /// </summary>
    [Theory]
    [InlineData("f 1 2 -\n= 29999\n", true)]
    [InlineData("f 1 2 -\n= 30000\n", false)]
    [InlineData("f 1 2 -\n= 2000000000\n", false)]
    [InlineData("f 1 2 -\nf 1 2 -\n= 29998\n", true)]
    public void A_fetched_recording_is_read_only_up_to_ten_minutes_of_frames(string frames, bool read)
    {
        var text = "starsling-replay 1\nmode timeattack\nseed 3\nview 540 960\nboosters 0\n" + frames;
        var recording = FetchedRecording.Read(text, out var problem);
        Assert.Equal(read, recording is not null);
        // Exactly one of the two is set: a recording without a problem, or a problem without a
        // recording.
        Assert.Equal(read, problem is null);
        Assert.Null(FetchedRecording.Read("not a recording", out problem));
        Assert.NotNull(problem);
    }

    /// <summary>The bot's daily run of <see cref="Seed"/>, with <paramref name="ghost"/> flying beside it; the frames the ghost was seen where its path says.</summary>
    private static (InputRecording Recording, int GhostFrames) DailyRun(GhostPath? ghost, bool showGhost = true)
    {
        using var game = new BotGame(Seed);
        // The setting and the ghost are both in place before the run starts, so they hold from its
        // first frame.
        DataManager.SetGhostStatus(showGhost);
        var shown = 0;
        DailyGhost.Instance!.Use(ghost);
        void Watch()
        {
            var g = DailyGhost.Instance;
            if (g is { IsShown: true, Sprite: { } sprite } && ghost is not null && PlayRunDirector.Running is { } director)
            {
                // After the late update FrameIndex already counts the frame just played, so the
                // ghost stands one point behind it: at index 101 it is at point 100.
                var at = ghost.At(director.FrameIndex - 1);
                Assert.Equal(at, new System.Numerics.Vector2(sprite.Transform.Position.X, sprite.Transform.Position.Y));
                // The position must match exactly, the angle to three decimals.
                Assert.Equal(ghost.AngleAt(director.FrameIndex - 1), sprite.Transform.LocalAngleZ, 3);
                shown++;
            }
        }

        game.Scene.AfterLateUpdate += Watch;
        // The fixed day keeps the three daily runs comparable whenever the tests are run.
        _ = game.PlayRun(Seed, 0, record: true, mode: RunMode.Daily, day: new DateOnly(2027, 1, 4)) ?? throw new InvalidOperationException("The daily run did not end.");
        game.Scene.AfterLateUpdate -= Watch;
        return (InputRecording.Parse(game.Director.Recording!.ToText()), shown);
    }

    /// <summary>Everything of the player's that a run could change: the record, the stored settings and counters.</summary>
    private static (string Record, string Prefs, long Coins, float Best) Snapshot(GameSceneHarness h)
    {
        // Pending changes are written out first; otherwise the file read below could miss what is
        // still only in memory.
        h.Prefs.Save();
        return (UserDataJson.Write(UserDataManager.Instance!.UserData!), File.ReadAllText(h.Prefs.FilePath), CoinManager.GetCoinAmount(),
            DataManager.GetHighScore());
    }
}
