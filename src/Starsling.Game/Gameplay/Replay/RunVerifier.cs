using System.Diagnostics;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Engine;

namespace Starsling.Gameplay.Replay;

/// <summary>Why a recording did not verify.</summary>
public enum RunCheckFailure
{
    /// <summary>It verified.</summary>
    None = 0,

    /// <summary>The recording holds no result line, so there is nothing to compare the replay with.</summary>
    NoResult,

    /// <summary>More frames than the limit allows.</summary>
    TooManyFrames,

    /// <summary>The run ended before its inputs did.</summary>
    EndedEarly,

    /// <summary>The inputs ran out and the run went on.</summary>
    NotEnded,

    /// <summary>The replayed ship flew another path than the recorded one.</summary>
    PathDiffers,

    /// <summary>The replay took longer than its wall-clock budget.</summary>
    Timeout,

    /// <summary>The game failed while playing the run (an exception in a frame, a boot that did not finish).</summary>
    Crashed,
}

/// <summary>What playing a recording again gave: the computed outcome, or why it does not stand.</summary>
public readonly record struct RunCheck(RunOutcome? Outcome, RunCheckFailure Failure, string Error, int FramesPlayed, TimeSpan Elapsed)
{
    public bool Verified => Failure == RunCheckFailure.None && Outcome is not null;
}

/// <summary>
/// Plays a recorded run again in a game of its own, without a window, a network or anyone's stored data (a fresh
/// record in a throw-away folder), and says whether it reproduces: the run must end exactly when its inputs do
/// and the ship's path must hash to what the recording says. The computed outcome (never the recording's claim)
/// is what a caller enters. The run's mode comes from the recording and is handed to the director with it. The game
/// draws nothing and decodes no picture or sound (placeholders of the same sizes and lengths stand in), shows no
/// videos and keeps no analytics, so a check leaves nothing running, and nothing holding its game, when it returns.
/// <para>
/// Blocking; the game's scene lives on the calling thread for the call, so callers give each verification a
/// thread (several may run at once in one process).
/// </para>
/// </summary>
public static class RunVerifier
{
    /// <summary>The frame length every recorded run is played at.</summary>
    public const float FrameSeconds = 0.02f;

    /// <summary>Frames between two looks at the wall clock and the cancellation.</summary>
    private const int ClockCheckEvery = 64;

    /// <summary>Plays <paramref name="recording"/> within <paramref name="maxFrames"/> and <paramref name="timeout"/>.</summary>
    public static RunCheck Verify(InputRecording recording, int maxFrames, TimeSpan timeout, CancellationToken cancellationToken = default)
        => Verify(recording, maxFrames, timeout, decodeAssets: false, cancellationToken);

    /// <summary>As the public check; <paramref name="decodeAssets"/> boots the game with its pictures and sounds decoded.</summary>
    internal static RunCheck Verify(InputRecording recording, int maxFrames, TimeSpan timeout, bool decodeAssets, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var clock = Stopwatch.StartNew();
        if (recording.Outcome is not { } claimed)
        {
            return Fail(RunCheckFailure.NoResult, "The recording holds no result.", 0, clock);
        }

        if (recording.Frames.Count > maxFrames)
        {
            return Fail(RunCheckFailure.TooManyFrames, $"The recording holds {recording.Frames.Count} frames, more than the {maxFrames} allowed.", 0, clock);
        }

        var previous = Scene.Active;
        // The replay's play notices are not this process's player's: they stay out of the log.
        using var quiet = Log.QuietNoticesOnThisThread();
        HeadlessGame? game = null;
        PlayRunDirector? director = null;
        var played = 0;
        try
        {
            game = HeadlessGame.Boot(GameOptions(recording, decodeAssets));
            director = new PlayRunDirector(game.Scene);
            director.RequestReplay(recording);
            var inputs = recording.Frames.Count;
            // The run begins a few frames after the request (once the title is ready); those frames are not the
            // run's, and are bounded apart from it.
            for (var wait = 0; !director.IsRunning && director.Outcome is null; wait++)
            {
                if (wait >= game.Harness.FrameLimit)
                {
                    return Fail(RunCheckFailure.Crashed, "The run did not begin.", 0, clock);
                }

                game.Scene.RunFrame(FrameSeconds);
            }

            while (director.Outcome is null)
            {
                if (director.FrameIndex >= inputs)
                {
                    return Fail(RunCheckFailure.NotEnded, $"The inputs ended after {inputs} frames and the run went on.", played, clock);
                }

                if (played % ClockCheckEvery == 0)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    if (clock.Elapsed > timeout)
                    {
                        return Fail(RunCheckFailure.Timeout, $"The replay took more than {timeout.TotalSeconds:0.###} s.", played, clock);
                    }
                }

                game.Scene.RunFrame(FrameSeconds);
                played++;
            }

            var outcome = director.Outcome.Value;
            if (outcome.Frames < inputs)
            {
                return Fail(RunCheckFailure.EndedEarly, $"The run ended after {outcome.Frames} of its {inputs} frames.", played, clock);
            }

            if (outcome.PathHash != claimed.PathHash || outcome.Frames != claimed.Frames)
            {
                return Fail(RunCheckFailure.PathDiffers, "The replayed run does not follow the recorded path.", played, clock);
            }

            return new RunCheck(outcome, RunCheckFailure.None, string.Empty, played, clock.Elapsed);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            return Fail(RunCheckFailure.Crashed, "The game failed while playing the run: " + e.GetType().Name + ".", played, clock);
        }
        finally
        {
            director?.Dispose();
            game?.Dispose();
            Scene.SetActive(previous);
        }
    }

    /// <summary>How a check boots its game for <paramref name="recording"/>.</summary>
    internal static HeadlessGameOptions GameOptions(InputRecording recording, bool decodeAssets) => new()
    {
        Seed = recording.Seed,
        WindowWidth = recording.ViewWidth > 0 ? recording.ViewWidth : 540,
        WindowHeight = recording.ViewHeight > 0 ? recording.ViewHeight : 960,
        Draw = false,
        DecodeAssets = decodeAssets,

        // No videos (a timed run has no continue) and no analytics: nothing of either is needed to play the run
        // again, and a video's load would keep a timer (and with it the whole game) alive for seconds after.
        Ads = Services.Ads.AdsMode.None,
        Analytics = false,
    };

    private static RunCheck Fail(RunCheckFailure failure, string error, int played, Stopwatch clock)
        => new(null, failure, error, played, clock.Elapsed);
}
