/*
 * Plays timed runs, sends each recording through its text form and replays it in a newly booted
 * game, expecting an equal RunOutcome. The first two tests let BotGame play; the third drives the
 * scene harness with keys and pauses through a PlayRunDirector. Replaying games are booted with
 * other seeds, so a match has to come from the recording and not from the game's own start. Each
 * test also relies on its run really containing what it is about, and several assertions check
 * that before the replay is compared.
 */
using Starsling.Bot;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;

namespace Starsling.Tests.Replay;

/// <summary>Timed runs recorded headless and played again from their text form: the same end, frame for frame.</summary>
public sealed class TimedRunReplayTests
{
    /// <summary>
    /// Bit 7 of RunItemKindsCollected, a mask with one bit for each kind of item picked up.
    /// </summary>
    private const ulong ClockItemBit = 1UL << 7;

    [Theory]
    // A long run that picks clocks up and ends by the time running out, and one whose ship is lost.
    [InlineData(8L, RunMode.TimeAttack, true)]
    [InlineData(2L, RunMode.Daily, false)]
    public void A_timed_run_replays_to_the_same_outcome_and_path(long seed, RunMode mode, bool timeUp)
    {
        InputRecording recording;
        RunOutcome first;
        TimedRunEnd end;
        // The day is passed for both modes, but only a daily run may keep it; the time attack
        // recording must come back with none.
        var day = new DateOnly(2027, 1, 4);
        using (var game = new BotGame(seed))
        {
            // PlayRun gives null when the run does not end, so the test stops here with a clear
            // message instead of comparing nothing.
            first = game.PlayRun(seed, 0, record: true, mode: mode, day: day) ?? throw new InvalidOperationException("The run did not end.");
            end = game.Controller.TimedEnd ?? throw new InvalidOperationException("The run has no timed end.");
            Assert.Equal(timeUp, end.TimeUp);
            Assert.True((game.RunItemKindsCollected & ClockItemBit) != 0, "the run should pick a clock up");
            // Clocks picked up made the run longer than the bare 90 seconds.
            if (timeUp)
            {
                Assert.True(end.ClockFrames > RunClock.RunSeconds * RunClock.FramesPerSecond, "clock frames " + end.ClockFrames);
            }

            // From here on only the parsed copy is used, so anything the text leaves out would
            // show up as a different replay.
            recording = InputRecording.Parse(game.Director.Recording!.ToText());
        }

        Assert.Equal(mode, recording.Mode);
        Assert.Equal(mode == RunMode.Daily ? day : null, recording.Day);
        Assert.Equal(first, recording.Outcome);
        Assert.Equal(end.Score, (int)first.Score);
        // Seed 8, for example, is replayed in a game booted with 1008, and PlayRun is handed seed
        // 0: the seed that counts is the recording's.
        using (var game = new BotGame(seed + 1000))
        {
            var again = game.PlayRun(0, 0, replay: recording);
            Assert.Equal(first, again);
            Assert.Equal(mode, game.Controller.Mode);
            Assert.Equal(end, game.Controller.TimedEnd);
        }
    }

    [Fact]
    public void A_timed_run_started_after_other_games_in_the_same_session_replays_the_same_in_a_fresh_game()
    {
        InputRecording recording;
        RunOutcome first;
        using (var game = new BotGame(8))
        {
            // Games before it leave pooled items, timers and the field as they were.
            _ = game.PlayRun(9, 0) ?? throw new InvalidOperationException("The first game did not end.");
            _ = game.PlayRun(10, 0, mode: RunMode.TimeAttack) ?? throw new InvalidOperationException("The second game did not end.");
            first = game.PlayRun(8, 0, record: true, mode: RunMode.TimeAttack) ?? throw new InvalidOperationException("The run did not end.");
            recording = InputRecording.Parse(game.Director.Recording!.ToText());
        }

        // This game has played nothing before, unlike the recorded one, so state left over from
        // earlier games that influenced the run would make the outcomes differ.
        using var fresh = new BotGame(1);
        Assert.Equal(first, fresh.PlayRun(0, 0, replay: recording));
    }

    [Fact]
    public void A_timed_run_played_with_the_keys_and_paused_by_the_window_and_the_back_key_replays_the_same()
    {
        InputRecording recording;
        RunOutcome first;
        using (var h = GameSceneHarness.Boot(seed: 4))
        {
            var director = new PlayRunDirector(h.Scene);
            director.RequestRun(4, 0, record: true, runMode: RunMode.TimeAttack);
            h.RunUntil(() => h.Controller.IsGamePlaying, 300, "the run");
            // The condition also ends the loop early if the ship is lost before the third launch.
            for (var launch = 0; launch < 3 && h.Controller.IsGamePlaying; launch++)
            {
                // A pause (by Escape, or the window lost) and a resume by Escape, then Space held, Down pulling, Space
                // let go: a launch by the keys.
                if (launch == 0)
                {
                    Starsling.Engine.Application.NotifyPaused(true);
                    // Getting the window back does not resume the run: it is still paused 20
                    // frames later, and only the back key below continues it.
                    Starsling.Engine.Application.NotifyPaused(false);
                }
                else
                {
                    h.PressBack();
                }

                h.Frames(20);
                Assert.True(h.Controller.IsGamePaused);
                h.PressBack();
                h.Frames(150);
                h.Controls = new Starsling.Engine.ControlState(Starsling.Engine.ControlButtons.Space, false, default);
                h.Frames(3);
                h.Controls = new Starsling.Engine.ControlState(Starsling.Engine.ControlButtons.Space | Starsling.Engine.ControlButtons.Down, false, default);
                // The pull lasts 30, 40 and then 50 frames, so the launches are not copies of each
                // other.
                h.Frames(30 + 10 * launch);
                // Clearing the controls releases Space and Down together, which is what launches
                // the ship.
                h.Controls = default;
                h.Frames(60);
            }

            h.RunUntil(() => director.Outcome is not null, 20_000, "the run's end");
            first = director.Outcome!.Value;
            recording = InputRecording.Parse(director.Recording!.ToText());
            // The outcome and the recording are taken first, and the director is disposed while
            // the harness that owns its scene is still alive.
            director.Dispose();
        }

        Assert.True(recording.Frames.Any(f => f.Keys != Starsling.Engine.ControlButtons.None), "the keys should be in the recording");
        Assert.True(recording.Frames.Any(f => f.Back), "the back key should be in the recording");
        // Only the first launch is preceded by a window pause; the later ones pause with the back
        // key, which is recorded as Back and not as Pause.
        Assert.Single(recording.Frames, f => f.Pause);
        Assert.True(first.Score > 0, "the keys should have launched the ship: " + first);
        // The seed differs from the recorded run's 4 on purpose. At the end of the method the
        // director is disposed before this harness, as using declarations unwind in reverse order.
        using var again = GameSceneHarness.Boot(seed: 99);
        using var replay = new PlayRunDirector(again.Scene);
        replay.RequestReplay(recording);
        again.RunUntil(() => replay.Outcome is not null, 30_000, "the replay's end");
        Assert.Equal(first, replay.Outcome);
    }
}
