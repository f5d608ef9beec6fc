using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Core.Boot;

namespace Starsling.Tests;

/// <summary>
/// Boots the game's real scene headless for a scenario (<see cref="HeadlessGame"/>): a fresh data folder and
/// preferences store, no game server (an offline start) unless told otherwise, a fixed seed, a 540 × 960 view unless
/// told otherwise and a manual clock. Steps frames of 0.02 s, feeds the one pointer in viewport coordinates (0..1,
/// origin bottom left) and reads state. Each harness owns its scene and everything the game keeps in it, so tests
/// with harnesses run in parallel; drive a harness from the thread that booted it.
/// </summary>
public sealed class GameSceneHarness : IDisposable
{
    /// <summary>One frame of real time.</summary>
    public const float Frame = 0.02f;

    private Vector2 pointer = new(0.5f, 0.5f);
    private bool pointerDown;
    private bool backDown;

    private GameSceneHarness(HeadlessGame game)
    {
        Headless = game;
    }

    /// <summary>The booted game.</summary>
    public HeadlessGame Headless { get; }

    public ManualClock Clock => Headless.Clock;

    public Scene Scene => Headless.Scene;

    public GameInstance Game => Headless.Game;

    /// <summary>The preferences store the game uses (set values before <see cref="Boot"/> through <c>prepare</c>).</summary>
    public Preferences Prefs => Headless.Prefs;

    /// <summary>The data folder of this run.</summary>
    public string DataDir => Headless.DataDir;

    public GameController Controller => GameController.Instance!;

    public UFO? Ufo => Game.CurrentUFO;

    /// <summary>
    /// Boots the game scene. By default a later, offline start (the first-start notice already answered), seed 1.
    /// <paramref name="prepare"/> may fill the preferences before the boot. The boot is run until
    /// <see cref="GameInstance.Initialized"/> (at most <paramref name="maxFrames"/> frames) unless
    /// <paramref name="waitForBoot"/> is false. <paramref name="preferencesFileText"/> is written as the preferences
    /// file before the store opens it (a damaged file, an older player's file), <paramref name="identityFileText"/> likewise
    /// the identity file. With <paramref name="dataDir"/> the
    /// game keeps its files in that folder (a later start of the same player); the caller removes it. The launch
    /// tutorial counts as completed unless <paramref name="tutorial"/> is true (then the stored count, none for a
    /// fresh player, decides as in the game). The window is <paramref name="windowWidth"/> × <paramref name="windowHeight"/>
    /// pixels from the start.
    /// </summary>
    public static GameSceneHarness Boot(bool firstStart = false, bool editor = false, long seed = 1,
        Action<Preferences>? prepare = null, bool waitForBoot = true, int maxFrames = 600, Uri? server = null,
        string? preferencesFileText = null, string? dataDir = null, bool tutorial = false,
        int windowWidth = 540, int windowHeight = 960, string? identityFileText = null, Task<Uri?>? serverTask = null,
        Task<bool>? onlineCopyRebuilt = null, Starsling.Services.Ads.AdsMode ads = Starsling.Services.Ads.AdsMode.Normal)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "starsling-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (preferencesFileText is not null)
        {
            WritePrivate(Path.Combine(dir, Preferences.FileName), preferencesFileText);
        }

        if (identityFileText is not null)
        {
            WritePrivate(Path.Combine(dir, PlayerIdentityStore.FileName), identityFileText);
        }

        GameSceneHarness? harness = null;
        var game = HeadlessGame.Boot(new HeadlessGameOptions
        {
            Seed = seed,
            DataDir = dir,
            Server = serverTask ?? (server is null ? null : Task.FromResult<Uri?>(server)),
            OnlineCopyRebuilt = onlineCopyRebuilt,
            Ads = ads,
            Editor = editor,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            FirstStart = firstStart,
            Tutorial = tutorial,
            Prepare = prepare,
            WaitForBoot = false,
        });
        harness = new GameSceneHarness(game) { ownsDataDir = dataDir is null };
        if (waitForBoot)
        {
            harness.RunUntil(() => harness.Game.Initialized, maxFrames, "boot (steps: " + string.Join(", ", harness.Game.BootSteps) + ")");
        }

        return harness;
    }

    private bool ownsDataDir;

    /// <summary>The keys and gamepad held in the frames that follow.</summary>
    public ControlState Controls { get; set; }

    /// <summary>Writes a file as the game makes its own: readable by its owner alone.</summary>
    private static void WritePrivate(string path, string text)
    {
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, OwnerOnly.FileMode);
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <see cref="Frame"/> real seconds.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            FeedInput();
            Headless.Frames();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Frames();
        }

        Assert.True(condition(), $"Not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>Starts a play from the title and runs until the ship may be steered.</summary>
    public void StartPlay(int maxFrames = 300)
    {
        Controller.StartGame();
        RunUntil(() => Controller.IsGamePlaying, maxFrames, "IsGamePlaying");
    }

    /// <summary>Moves the pointer (viewport coordinates) without pressing.</summary>
    public void PointerAt(Vector2 viewport) => pointer = viewport;

    /// <summary>Presses the pointer at <paramref name="viewport"/> and runs one frame.</summary>
    public void PointerDown(Vector2 viewport)
    {
        pointer = viewport;
        pointerDown = true;
        Frames();
    }

    /// <summary>Moves the held pointer to <paramref name="viewport"/> over <paramref name="frames"/> frames.</summary>
    public void PointerMove(Vector2 viewport, int frames = 5)
    {
        var from = pointer;
        for (var i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, viewport, i / (float)frames);
            Frames();
        }
    }

    /// <summary>Releases the pointer where it is and runs one frame.</summary>
    public void PointerUp()
    {
        pointerDown = false;
        Frames();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 5)
    {
        PointerDown(from);
        PointerMove(to, moveFrames);
        PointerUp();
    }

    /// <summary>Presses and releases the back key over two frames.</summary>
    public void PressBack()
    {
        backDown = true;
        Frames();
        backDown = false;
        Frames();
    }

    public void Dispose()
    {
        Headless.Dispose();
        if (!ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for an answer from outside the scene (the game
    /// server, a worker): bounded by real time, not frames (see <see cref="HeadlessGame.WaitFor"/>).
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null) =>
        Headless.WaitFor(condition, what, timeout, () => Frames());

    private void FeedInput()
    {
        Headless.Harness.Controls = Controls;
        var view = Scene.View;
        var screen = new Vector2(pointer.X * view.Width, pointer.Y * view.Height);
        var last = Scene.Input.Current;
        Scene.Input.Feed(new InputState
        {
            ScreenPosition = screen,
            PointerHeld = pointerDown,
            PointerPressed = pointerDown && !last.PointerHeld,
            PointerReleased = !pointerDown && last.PointerHeld,
            BackHeld = backDown,
            BackPressed = backDown && !last.BackHeld,
        });
    }
}
