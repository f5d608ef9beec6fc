using Starsling.Core.Boot;
using Starsling.Core.Randomness;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;
using Starsling.Player;

namespace Starsling.PatternEditor;

/// <summary>
/// The editor's "try it": a headless game of its own (<see cref="HeadlessGame"/>) whose field deploys only the
/// pattern being edited. The trial's game has its own throw-away data folder and preferences and plays offline, so
/// nothing it does (coins, counters, the record, the generator's draws) reaches the editor or the player's files;
/// it only takes over the editor's seed and the player's language, sound and motion settings. Once the game there
/// has booted and shows its title, a run starts by itself; when the ship is lost for good the window goes back to
/// the editor, as it was, and the trial's game is disposed on the editor's next frame.
/// </summary>
public static class PatternTrial
{
    // The settings a trial takes over from the editor's store, so it looks and sounds as the player chose.
    private static readonly string[] CarriedSettings =
    {
        DataManager.LanguageKey, DataManager.SoundKey, DataManager.VibrationKey, DataManager.ReduceMotionKey,
    };

    /// <summary>
    /// Boots a trial of <paramref name="pattern"/> beside <paramref name="editor"/>; <paramref name="show"/> puts a
    /// scene in the window (the trial's now, <paramref name="editor"/> again at the end). The scene that was active
    /// when this was called stays active (the editor's frame goes on). The trial's frames are run by whoever shows
    /// it: the window, or a test through the returned game's harness.
    /// </summary>
    public static HeadlessGame Start(PatternData pattern, Scene editor, Action<Scene> show)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(editor);
        ArgumentNullException.ThrowIfNull(show);
        var previous = Scene.Active;
        Scene.SetActive(editor);
        var seed = RandomGenerator.LaunchSeed;
        var editorPrefs = Preferences.Shared;
        var settings = new List<(string Key, int Value)>();
        foreach (var key in CarriedSettings)
        {
            if (editorPrefs.HasKey(key))
            {
                settings.Add((key, editorPrefs.GetInt(key)));
            }
        }

        HeadlessGame trial;
        try
        {
            trial = HeadlessGame.Boot(new HeadlessGameOptions
            {
                Seed = seed,
                WindowWidth = editor.View.WindowWidth,
                WindowHeight = editor.View.WindowHeight,
                RethrowExceptions = editor.RethrowExceptions,
                WaitForBoot = false,
                Prepare = prefs =>
                {
                    foreach (var (key, value) in settings)
                    {
                        prefs.SetInt(key, value);
                    }
                },
            });
        }
        finally
        {
            Scene.SetActive(previous);
        }

        var director = new PlayRunDirector(trial.Scene);
        var requested = false;
        var done = false;
        trial.Scene.AfterLateUpdate += () =>
        {
            if (requested || !trial.Game.Initialized || trial.Game.CurrentUFO is null)
            {
                return;
            }

            requested = true;
            Gameplay.GameController.Instance?.Field?.SetPatternData(new List<PatternData> { pattern });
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
            // The trial's frame is still running: its game goes once the editor runs again.
            editor.Dispatcher.Post(trial.Dispose);
        };
        show(trial.Scene);
        return trial;
    }

    /// <summary>The UI root a scene draws, for the window's draw list.</summary>
    public static UIRoot? RootOf(Scene scene) => scene?.FindObjectOfType<UIRoot>(includeInactive: true);
}
