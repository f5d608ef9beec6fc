using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Services;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.TestBrowser;

namespace Starsling;

public static class Program
{
    /// <summary>Stick deflection below this reads as centred.</summary>
    private const float StickDeadZone = 0.2f;

    private static double rumbleEnds = double.NegativeInfinity;

    public static int Main(string[] args)
    {
        var startup = new DesktopStartup
        {
            // The log and the built-in server start before the window opens; the server comes up beside it.
            BeforeWindow = options =>
            {
                ConfigureLog(options);
                StartServer(options);
                if (!options.TestBrowser)
                {
                    PrepareReaders();
                }
            },
            Preload = static options => options.TestBrowser || options.PatternEditor ? [] : FirstScreenPictures,
        };
        try
        {
            return DesktopHost.Run(args, host =>
            {
                if (host.Options.TestBrowser)
                {
                    TestBrowserApp.Start(host);
                }
                else
                {
                    StartGame(host);
                }
            }, startup);
        }
        finally
        {
            // Also when start-up stops before the window's loop (a damaged file); a second stop does nothing.
            Server?.Stop();
        }
    }

    /// <summary>
    /// Reads the game's tables and one pattern file once on a worker thread and drops the result: the first read of
    /// each kind of table builds (and compiles) its reader, and the first pattern sets up the JSON reader, which the
    /// boot then finds ready instead of building them on the main thread.
    /// </summary>
    private static void PrepareReaders() => _ = Task.Run(static () =>
    {
        try
        {
            if (Resources.ListPaths<TextAsset>(Starsling.Gameplay.Patterns.PatternLoader.PatternFolder).FirstOrDefault() is { } pattern && Resources.Load<TextAsset>(pattern) is { } text)
            {
                _ = Starsling.Gameplay.Patterns.PatternJson.Parse(text.Bytes);
            }

            _ = ConstStringManager.Create(LanguageType.EN);
            _ = BlockSpecManager.Create();
            _ = ItemSpecManager.Create();
            _ = SkinSpecManager.Create();
            _ = BoosterSpecManager.Create();
            _ = StageSpecManager.Create();
            _ = ShopSpecManager.Create();
            _ = BGMSpecManager.Create();
            _ = AchievementSpecManager.Create();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            // The boot reads the same files and reports what is wrong with them.
        }
    });

    /// <summary>The pictures of the first screen besides the atlases: the title's background and the star layers.</summary>
    private static readonly string[] FirstScreenPictures =
    [
        ClientConstants.BackgroundTextureName[0], "Background/Stars_01", "Background/Stars_02", "Background/Stars_03",
    ];

    /// <summary>The game server in use: the built-in one by default (see <see cref="EmbeddedServer"/>).</summary>
    public static EmbeddedServer? Server { get; private set; }

    /// <summary>Builds the game's scene (the pattern editor's with <c>--pattern-editor</c>) and hands it to the window.</summary>
    private static void StartGame(DesktopHost host)
    {
        RandomGenerator.LaunchSeed = host.Options.Seed;
        var scene = new Scene();
        scene.BeforeUpdate += () => FeedControls(host, scene);
        host.Window.TextInput += (_, e) => TextInput.Feed(e.Character);
        ControllerInput.Rumble = Rumble;
        AdsManager.UseLaunchOption(host.Options.Ads);
        GameScene.Build(scene, host.Options.PatternEditor);
        if (host.Options.UIDumpPath is { } dump)
        {
            WidgetDump.Start(scene, dump);
        }

        if (Starsling.Gameplay.Replay.ReplaySession.Attach(scene, host.Options.RecordPath, host.Options.ReplayPath, host.Options.Seed) is not null)
        {
            // Every frame of a recorded or replayed run is one 20 ms step, hidden window or not.
            host.KeepFrameRateWhenHidden = true;
        }
        if (host.Options.PatternEditor)
        {
            // The editor's "try it" plays the pattern in a game scene of its own, then comes back to the editor.
            Starsling.PatternEditor.PatternEditorController.TryRequested = pattern => Starsling.PatternEditor.PatternTrial.Start(pattern, scene, shown =>
            {
                host.Scene = shown;
                if (Starsling.PatternEditor.PatternTrial.RootOf(shown) is { } shownRoot)
                {
                    host.DrawList = shownRoot.DrawList;
                }
            });
        }
        TitleReadyLog.Attach(host, scene);

        host.Scene = scene;
        if (scene.FindObjectOfType<UIRoot>(includeInactive: true) is { } root)
        {
            host.DrawList = root.DrawList;
        }
    }

    /// <summary>
    /// Reads the keyboard and the first gamepad for the play's aiming (see <see cref="ControllerInput"/>); nothing
    /// while the window is in the background, like the pointer.
    /// </summary>
    private static void FeedControls(DesktopHost host, Scene scene)
    {
        if (scene.Time.Realtime >= rumbleEnds && !double.IsNegativeInfinity(rumbleEnds))
        {
            rumbleEnds = double.NegativeInfinity;
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }

        if (!host.IsActive)
        {
            ControllerInput.Feed(false, System.Numerics.Vector2.Zero, false, false, System.Numerics.Vector2.Zero);
            return;
        }

        var keys = Keyboard.GetState();
        var pull = new System.Numerics.Vector2(
            (keys.IsKeyDown(Keys.Right) ? 1f : 0f) - (keys.IsKeyDown(Keys.Left) ? 1f : 0f),
            (keys.IsKeyDown(Keys.Up) ? 1f : 0f) - (keys.IsKeyDown(Keys.Down) ? 1f : 0f));
        var pad = GamePad.GetState(PlayerIndex.One);
        var stick = pad.IsConnected ? pad.ThumbSticks.Left : Vector2.Zero;
        var s = new System.Numerics.Vector2(stick.X, stick.Y);
        if (s.Length() < StickDeadZone)
        {
            s = System.Numerics.Vector2.Zero;
        }

        ControllerInput.Feed(keys.IsKeyDown(Keys.Space), pull, pad.IsConnected, pad.IsConnected && pad.Buttons.A == ButtonState.Pressed, s);
    }

    private static void Rumble(float strength, float seconds)
    {
        if (!GamePad.GetState(PlayerIndex.One).IsConnected || Scene.Active is not { } scene)
        {
            return;
        }

        if (GamePad.SetVibration(PlayerIndex.One, strength, strength))
        {
            rumbleEnds = scene.Time.Realtime + seconds;
        }
    }

    private static void StartServer(LaunchOptions options)
    {
        var server = EmbeddedServer.Start(options, Application.DataPath, static () => SkinSpecManager.Create().Specs.Select(static s => s.UniqueID));
        Server = server;
        ServerEndpoint.Use(server.Ready);
        GameInstance.OnlineCopyRebuilt = server.OnlineCopyRebuilt;
        Application.Quitting += server.Stop;
    }

    /// <summary>Turns on the development log file in the data folder for <c>--log LEVEL</c>.</summary>
    private static void ConfigureLog(LaunchOptions options)
    {
        if (options.LogLevel is { } level)
        {
            Log.ConfigureInDataFolder(level);
        }
    }
}
