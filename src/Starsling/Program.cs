using Starsling.BuiltInServer;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop;
using Starsling.Engine.Desktop.Startup;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Services;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.TestBrowser;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Randomness;

namespace Starsling;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        var startup = new DesktopStartup
        {
            // The game's options are read from the same command line as the window's, and listed in its help.
            Options = GameCommandLine.Options,
            ReadOptions = static parsed =>
            {
                if (!GameCommandLine.Read(parsed, out var game, out var error))
                {
                    return error;
                }

                Game = game;
                return null;
            },
            // The log and the built-in server start before the window opens; the server comes up beside it.
            BeforeWindow = options =>
            {
                ConfigureLog(Game);
                StartServer(Game);
                if (!options.TestBrowser)
                {
                    PrepareReaders();
                }
            },
            Preload = static options => options.TestBrowser || Game.PatternEditor ? [] : FirstScreenPictures,
            VersionLine = Starsling.Protocol.BuildInfo.DisplayLine,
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
        StartupTrace.Mark("readers: preparing");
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
            StartupTrace.Mark("readers: ready");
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

    /// <summary>
    /// Reads a command line as the game reads it: the window's options and the game's together, with the one-line
    /// message the game prints for a bad one.
    /// </summary>
    public static bool TryParseCommandLine(IReadOnlyList<string> args, out HostOptions host, out GameOptions game, out string error)
    {
        game = new GameOptions();
        return HostCommandLine.TryParse(args, GameCommandLine.Options, out host, out var parsed, out error) &&
               GameCommandLine.Read(parsed!, out game, out error);
    }

    /// <summary>The game's options from the command line (the window's are <see cref="DesktopHost.Options"/>).</summary>
    public static GameOptions Game { get; private set; } = new();

    /// <summary>The game server in use: the built-in one by default (see <see cref="EmbeddedServer"/>).</summary>
    public static EmbeddedServer? Server { get; private set; }

    /// <summary>Builds the game's scene (the pattern editor's with <c>--pattern-editor</c>) and hands it to the window.</summary>
    private static void StartGame(DesktopHost host)
    {
        var options = Game;
        // The scene's services hold the game's state: the launch settings go in once it is made (it is the active one).
        var scene = new Scene();
        RandomGenerator.LaunchSeed = options.Seed;
        ServerEndpoint.IsChosenOffline = options.Offline;
        if (Server is { } server)
        {
            ServerEndpoint.Use(server.Ready);
            GameInstance.OnlineCopyRebuilt = server.OnlineCopyRebuilt;
        }

        AdsManager.UseLaunchOption(options.Ads);
        GameScene.Build(scene, options.PatternEditor);
        if (options.UIDumpPath is { } dump)
        {
            WidgetDump.Start(scene, dump);
        }

        if (Starsling.Gameplay.Replay.ReplaySession.Attach(scene, options.RecordPath, options.ReplayPath, options.Seed) is not null)
        {
            // Every frame of a recorded or replayed run is one 20 ms step, hidden window or not.
            host.KeepFrameRateWhenHidden = true;
        }
        else
        {
            // So is every frame of a timed run the player starts from the title: it is recorded, to be played again.
            scene.AfterLateUpdate += () => host.KeepFrameRateWhenHidden = Starsling.Gameplay.Replay.PlayRunDirector.RunInProgress;
        }
        if (options.PatternEditor)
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
        // The boot waits for a chain of server answers (the token, then the record twice): each is taken up as soon as
        // it arrives rather than at the next frame, until the title is up.
        host.RunPostedWorkBetweenFrames = !options.PatternEditor;
        // The answer that finishes the boot puts the title up at once, not at the next frame's time.
        host.FrameWantedAtOnce = static () => GameInstance.Exists && GameInstance.Instance is { Initialized: true };
        TitleReadyLog.Attach(host, scene, () => host.RunPostedWorkBetweenFrames = false);

        host.Scene = scene;
        if (scene.FindObjectOfType<UIRoot>(includeInactive: true) is { } root)
        {
            host.DrawList = root.DrawList;
        }
    }

    private static void StartServer(GameOptions options)
    {
        var server = EmbeddedServer.Start(options, Application.DataPath, static () => SkinSpecManager.Create().Specs.Select(static s => s.UniqueID));
        Server = server;
        Application.Quitting += server.Stop;
    }

    /// <summary>Turns on the development log file in the data folder for <c>--log LEVEL</c>.</summary>
    private static void ConfigureLog(GameOptions options)
    {
        if (options.LogLevel is { } level)
        {
            Log.ConfigureInDataFolder(level);
            Log.Diagnostics("game build: " + Starsling.Protocol.BuildInfo.BuildName);
        }
    }
}
