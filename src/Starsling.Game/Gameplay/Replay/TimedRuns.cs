using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Player;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Gameplay.Replay;

/// <summary>
/// Plays the timed runs a player starts from the title: each goes through a <see cref="PlayRunDirector"/> of its
/// own, recorded frame by frame with its mode (and, for a daily run, its day), so that it can be played again
/// exactly; when it ends its recording, with the outcome set, is announced once through
/// <see cref="TimedRunResults"/>. A run left from the pause popup is dropped unannounced. One per scene; main loop
/// only.
/// </summary>
public sealed class TimedRuns
{
    private PlayRunDirector? director;
    private Scene? scene;
    private Action? watch;

    /// <summary>The active scene's timed runs.</summary>
    public static TimedRuns Current => SceneState<TimedRuns>.Current;

    /// <summary>The director of the run asked for or under way; null between runs.</summary>
    public PlayRunDirector? Director => director;

    /// <summary>A run has been asked for and has not ended yet.</summary>
    public bool IsBusy => director is not null;

    /// <summary>
    /// Asks for a recorded run of <paramref name="mode"/> on <paramref name="seed"/> (a daily one of
    /// <paramref name="day"/>; <paramref name="practice"/> when it does not count); it begins once the title is
    /// ready. False, with nothing asked, for an untimed mode, with no active scene or while a run is under way.
    /// </summary>
    public bool Start(RunMode mode, long seed, DateOnly? day = null, bool practice = false)
    {
        if (!mode.IsTimed() || Scene.Active is not { } active || director is { IsRunning: true })
        {
            return false;
        }

        Release();
        var d = new PlayRunDirector(active);
        // Slow motion while aiming is the only booster a timed run feels (a lost ship ends it and its score is the
        // height alone): the run is played, and recorded, with every booster at the player's slow-motion level.
        d.RequestRun(seed, SlowDownLevel(), record: true, runMode: mode, day: mode == RunMode.Daily ? day : null);
        d.RunBegun += () =>
        {
            if (GameController.Instance is { } controller)
            {
                controller.IsPractice = practice;
            }
        };
        d.RunEnded += _ => OnEnded(d);
        director = d;
        scene = active;
        watch = WatchForAbandon;
        active.AfterLateUpdate += watch;
        Log.Notice("Timed run asked for: {0}, seed {1}", mode.ToName(), seed);
        return true;
    }

    /// <summary>The player's slow-motion booster level.</summary>
    public static int SlowDownLevel() =>
        DataManager.GetBoosterLevelStatus().TryGetValue(BoosterEffectType.SlowDownRatio, out var level) ? level : 0;

    private void OnEnded(PlayRunDirector d)
    {
        var recording = d.Recording;
        if (ReferenceEquals(director, d))
        {
            Release();
        }

        if (recording is { Outcome: not null })
        {
            TimedRunResults.Current.Report(recording);
        }
    }

    /// <summary>Back on the title with the run neither playing nor ended (the pause popup's home button): the run is dropped.</summary>
    private void WatchForAbandon()
    {
        if (director is { IsRunning: true } &&
            GameController.Instance is { IsGamePlaying: false, TimedEnd: null } &&
            UIController.Instance?.TitleUIController is { IsTitleShowing: true })
        {
            Log.Notice("Timed run left before its end: not announced");
            Release();
        }
    }

    private void Release()
    {
        if (scene is { } s && watch is not null)
        {
            s.AfterLateUpdate -= watch;
        }

        director?.Dispose();
        director = null;
        scene = null;
        watch = null;
    }
}
