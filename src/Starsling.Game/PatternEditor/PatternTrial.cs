using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Core.Boot;
using Starsling.Core.Randomness;

namespace Starsling.PatternEditor;

/// <summary>
/// The editor's "try it": a game scene of its own whose field deploys only the pattern being edited. Once the
/// game there has booted and shows its title, a run starts by itself; when the ship is lost for good the window
/// goes back to the editor, as it was, and the trial scene is cleared.
/// </summary>
public static class PatternTrial
{
    /// <summary>
    /// Starts a trial of <paramref name="pattern"/>; <paramref name="show"/> puts a scene in the window (the trial's
    /// now, <paramref name="editor"/> again at the end).
    /// </summary>
    public static Scene Start(PatternData pattern, Scene editor, Action<Scene> show)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(editor);
        ArgumentNullException.ThrowIfNull(show);
        // The trial is the same player's game: it starts with the editor scene's folder, preferences, seed and server.
        Scene.SetActive(editor);
        var preferences = Preferences.Shared;
        var seed = RandomGenerator.LaunchSeed;
        var server = ServerEndpoint.Address;
        var scene = new Scene { RethrowExceptions = editor.RethrowExceptions, DataPath = editor.DataPath };
        scene.View.SetWindowSize(editor.View.WindowWidth, editor.View.WindowHeight);
        scene.Services.Set(preferences);
        RandomGenerator.LaunchSeed = seed;
        ServerEndpoint.Use(server);
        var game = GameScene.Build(scene);
        var director = new PlayRunDirector(scene);
        var requested = false;
        var done = false;
        scene.AfterLateUpdate += () =>
        {
            if (requested || !game.Initialized || game.CurrentUFO is null)
            {
                return;
            }

            requested = true;
            var field = Gameplay.GameController.Instance?.Field;
            field?.SetPatternData(new List<PatternData> { pattern });
            director.RequestRun(Environment.TickCount64);
        };
        director.RunEnded += _ =>
        {
            if (done)
            {
                return;
            }

            done = true;
            director.Dispose();
            show(editor);
            Scene.SetActive(editor);
            editor.Dispatcher.Post(scene.Clear);
        };
        show(scene);
        return scene;
    }

    /// <summary>The UI root a scene draws, for the window's draw list.</summary>
    public static UIRoot? RootOf(Scene scene) => scene?.FindObjectOfType<UIRoot>(includeInactive: true);
}
