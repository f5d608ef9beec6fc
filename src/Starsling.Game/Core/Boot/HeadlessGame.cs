using System.Diagnostics;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Net;
using Starsling.Player;
using Starsling.Core.Randomness;

namespace Starsling.Core.Boot;

/// <summary>How <see cref="HeadlessGame.Boot"/> starts the game.</summary>
public sealed record HeadlessGameOptions
{
    /// <summary>The seed of the game's generator (null: from the clock).</summary>
    public long? Seed { get; init; } = 1;

    /// <summary>The data folder of the player's files; null for a fresh one that <see cref="HeadlessGame.Dispose"/> removes.</summary>
    public string? DataDir { get; init; }

    /// <summary>The game server's address once known; null for none (an offline start).</summary>
    public Task<Uri?>? Server { get; init; }

    /// <summary>Whether the server's online copy of the records was rebuilt at its start (null: it was not).</summary>
    public Task<bool>? OnlineCopyRebuilt { get; init; }

    /// <summary>How the videos behave (the command line's <c>--ads</c>).</summary>
    public Services.Ads.AdsMode Ads { get; init; } = Services.Ads.AdsMode.Normal;

    /// <summary>The pattern editor's scene instead of the game's.</summary>
    public bool Editor { get; init; }

    /// <summary>The window's size in pixels.</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>The window's size in pixels.</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>A first start (the first-start notice not yet answered); false counts it as answered.</summary>
    public bool FirstStart { get; init; }

    /// <summary>The launch tutorial as the stored count decides; false counts it as completed.</summary>
    public bool Tutorial { get; init; }

    /// <summary>
    /// Fills the preferences before the boot reads them. It runs with the new scene active, before the game is built,
    /// so it may also set what the game keeps in the scene (a service's address, a fake clock).
    /// </summary>
    public Action<Preferences>? Prepare { get; init; }

    /// <summary>Runs frames until the boot has finished (within <see cref="BootFrameLimit"/>).</summary>
    public bool WaitForBoot { get; init; } = true;

    /// <summary>The frames the boot may take.</summary>
    public int BootFrameLimit { get; init; } = 600;

    /// <summary>False to stop building the UI's draw lists and touch areas (nothing is drawn headless; play reads no layout).</summary>
    public bool Draw { get; init; } = true;

    /// <summary>
    /// False for a game that never shows a picture nor plays a sound (a replay check): its pictures and sounds are
    /// placeholders of the same sizes and lengths read from the files' headers, nothing is decoded, and its sounds go
    /// to a silent device (see <see cref="Engine.Assets.PlaceholderAssets"/>). Play is the same either way.
    /// </summary>
    public bool DecodeAssets { get; init; } = true;

    /// <summary>False to start no analytics event log (its files and its worker): a replay check counts nothing.</summary>
    public bool Analytics { get; init; } = true;

    /// <summary>Whether an exception caught in a frame's callbacks is thrown again at the frame's end.</summary>
    public bool RethrowExceptions { get; init; } = true;
}

/// <summary>
/// The real game booted without a window: a scene of its own on a manual clock, with its own data folder,
/// preferences store, seed and server (none by default), driven frame by frame through the engine's
/// <see cref="SceneHarness"/>. Everything the game keeps lives in the scene's services, so several headless games
/// run side by side in one process, each on its own thread; a new one starts clean. Tests, the bot, the play
/// benchmark and the editor's trial boot the game through here.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>The longest real-time wait for an answer from outside the scene (a server, a worker).</summary>
    public static readonly TimeSpan DefaultAnswerWait = TimeSpan.FromSeconds(20);

    private readonly bool ownsDataDir;

    private HeadlessGame(SceneHarness harness, string dataDir, bool ownsDataDir, Preferences prefs, GameInstance game)
    {
        Harness = harness;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        Prefs = prefs;
        Game = game;
    }

    /// <summary>Drives the scene: frames, steps, runs until a condition within a frame limit.</summary>
    public SceneHarness Harness { get; }

    /// <summary>The game's scene.</summary>
    public Scene Scene => Harness.Scene;

    /// <summary>The scene's clock, moved on by each frame.</summary>
    public ManualClock Clock => (ManualClock)Scene.Clock;

    /// <summary>The game's instance (its boot, its tables, the ship).</summary>
    public GameInstance Game { get; }

    /// <summary>The scene's preferences store.</summary>
    public Preferences Prefs { get; }

    /// <summary>The scene's data folder.</summary>
    public string DataDir { get; }

    /// <summary>
    /// Makes the game's scene, gives it its own data folder, preferences, seed and server, and builds and boots the
    /// game in it (running frames until the boot is done, unless told not to). The scene is the active one of the
    /// calling thread: drive it from that thread.
    /// </summary>
    public static HeadlessGame Boot(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "starsling-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scene = new Scene(new ManualClock()) { DataPath = Path.GetFullPath(dir) };
        var harness = new SceneHarness(scene);
        if (!options.DecodeAssets)
        {
            Engine.Assets.PlaceholderAssets.Use(scene);
        }

        scene.RethrowExceptions = options.RethrowExceptions;
        scene.View.SetWindowSize(options.WindowWidth, options.WindowHeight);

        var prefs = new Preferences(Path.Combine(dir, Preferences.FileName));
        scene.Services.Set(prefs);
        if (!options.FirstStart)
        {
            prefs.SetInt(DataManager.PermissionCheckedKey, 1);
        }

        if (!options.Tutorial)
        {
            prefs.SetInt(DataManager.TutorialCountKey, DataManager.TutorialOfferCount);
        }

        options.Prepare?.Invoke(prefs);
        RandomGenerator.LaunchSeed = options.Seed;
        Services.AdsManager.Mode = options.Ads;
        if (options.Server is { } server)
        {
            ServerEndpoint.Use(server);
        }

        if (!options.Analytics)
        {
            GameInstance.StartsAnalytics = false;
        }

        if (options.OnlineCopyRebuilt is { } rebuilt)
        {
            GameInstance.OnlineCopyRebuilt = rebuilt;
        }

        var game = GameScene.Build(scene, options.Editor);
        var headless = new HeadlessGame(harness, dir, options.DataDir is null, prefs, game);
        if (options.WaitForBoot)
        {
            headless.Harness.RunUntil(() => game.Initialized, "boot (steps: " + string.Join(", ", game.BootSteps) + ")", options.BootFrameLimit);
        }

        if (!options.Draw)
        {
            // Nothing is drawn headless: the UI roots stop building their draw lists (and their touch areas). Play
            // reads no layout: positions, visibility on screen and the camera come from the transforms.
            while (scene.Pointer.Roots.Count > 0)
            {
                scene.Pointer.Roots[^1].Enabled = false;
            }
        }

        return headless;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1) => Harness.Frames(count);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="frameLimit"/> frames.</summary>
    public int RunUntil(Func<bool> condition, string what, int? frameLimit = null) => Harness.RunUntil(condition, what, frameLimit);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for an answer that comes from outside the scene (a
    /// server, a worker thread): bounded by real time (<paramref name="timeout"/>, <see cref="DefaultAnswerWait"/>
    /// by default) rather than frames, with a short sleep between frames so the answer can arrive. Fails naming
    /// <paramref name="what"/>.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null, Action? eachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? DefaultAnswerWait;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw new SceneHarnessException($"'{what}' did not happen within {limit.TotalSeconds:0.#} s.");
            }

            if (eachFrame is null)
            {
                Harness.Frames();
            }
            else
            {
                eachFrame();
            }

            // Woken early by an answer posted to the scene's loop; other answers (a worker's flag) are seen next frame.
            Scene.Dispatcher.WaitForPosted(TimeSpan.FromMilliseconds(2));
        }
    }

    /// <summary>
    /// Saves the preferences, stops the scene's analytics, clears the scene and removes the data folder when it made it. The scene is the active
    /// one while its objects go (their last callbacks reach its own services, even when another scene's frame
    /// disposes it); afterwards the scene that was active before is again, or none if that was this one.
    /// </summary>
    public void Dispose()
    {
        var previous = Scene.Active;
        Scene.SetActive(Scene);
        try
        {
            Prefs.Save();
            Services.Analytics.FirebaseManager.Release();
            Scene.Clear();
        }
        finally
        {
            Scene.SetActive(previous == Scene ? null : previous);
        }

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
}
