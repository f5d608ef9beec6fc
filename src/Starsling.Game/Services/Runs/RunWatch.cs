using Starsling.Core;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Player;
using Starsling.UI;

namespace Starsling.Services.Runs;

/// <summary>
/// Watching a run from a board: its recording plays in this game from the title, as a replay does, while
/// <see cref="RecordGuard"/> keeps every change to the player's own data out; the player leaves it with Escape (or
/// B), and its end goes back to the title the same way, without a result. Main loop only; one watch per scene.
/// </summary>
public static class RunWatch
{
    /// <summary>True while a watched run plays (or waits for the title to begin).</summary>
    public static bool IsWatching => SceneState<State>.Current.Director is not null;

    /// <summary>The watched run's director, while one plays.</summary>
    public static PlayRunDirector? Director => SceneState<State>.Current.Director;

    /// <summary>Told when a watch ends (left or played out).</summary>
    public static event Action? Ended
    {
        add => SceneState<State>.Current.Ended += value;
        remove => SceneState<State>.Current.Ended -= value;
    }

    /// <summary>
    /// Plays <paramref name="recording"/>: the popups close, the title shows and the run begins at the next frame
    /// that allows it. False when a watch or a play is already under way.
    /// </summary>
    public static bool Start(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var state = SceneState<State>.Current;
        if (state.Director is not null || Scene.Active is not { } scene ||
            (GameController.Exists && GameController.Instance is { IsGamePlaying: true }) || PlayRunDirector.RunInProgress)
        {
            return false;
        }

        Log.Notice("Watching a run from the board");
        RecordGuard.IsWatching = true;
        PopupController.Instance?.CloseAll();
        UIController.Instance?.ShowTitle();
        var director = new PlayRunDirector(scene) { PassesBackKey = true };
        director.RequestReplay(recording);
        director.RunEnded += _ => Leave();
        // The player's back key leaves the watch; the recorded one (a pause in the run) plays as it was.
        director.HostBackPressed += Leave;
        state.Director = director;
        state.Hint = MakeHint();
        return true;
    }

    /// <summary>Ends the watch: the play stops, the title shows, and the player's data are the player's again.</summary>
    public static void Leave()
    {
        var state = SceneState<State>.Current;
        if (state.Director is not { } director)
        {
            return;
        }

        state.Director = null;
        Log.Notice("The watched run ends");
        if (state.Hint is { IsDestroyed: false } hint)
        {
            hint.Destroy();
        }

        state.Hint = null;
        GameController.Instance?.StopGame();
        PopupController.Instance?.CloseAll();
        UIController.Instance?.ShowTitle();
        director.Dispose();
        RecordGuard.IsWatching = false;
        state.Ended?.Invoke();
    }

    /// <summary>The line at the foot of the HUD that says a run is watched and how to leave it.</summary>
    private static GameObject? MakeHint()
    {
        if (UIController.Instance?.GameUIController?.GameObject is not { } hud)
        {
            return null;
        }

        var label = UIKit.Label(hud, "WatchHint", GameServices.Text(Data.Strings.ConstStringEnum.UI_Watch_Leave), 0f, 0f, 900f, 60f, 36,
            depth: 20, color: UIKit.Pale);
        label.MaxLineCount = 1;
        var placement = label.GameObject.AddComponent<SafeAreaPlacement>();
        placement.Side = Engine.UI.UIPivot.Bottom;
        placement.Offset = new System.Numerics.Vector2(0f, 70f);
        placement.Place();
        return label.GameObject;
    }

    private sealed class State
    {
        public PlayRunDirector? Director;
        public GameObject? Hint;
        public Action? Ended;
    }
}
