using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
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
        return DesktopHost.Run(args, host =>
        {
            ConfigureLog(host);
            StartServer(host);
            if (host.Options.TestBrowser)
            {
                TestBrowserApp.Start(host);
            }
            else
            {
                StartGame(host);
            }
        });
    }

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

        Starsling.Gameplay.Replay.ReplaySession.Attach(scene, host.Options.RecordPath, host.Options.ReplayPath, host.Options.Seed);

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

    private static void StartServer(DesktopHost host)
    {
        var skins = SkinSpecManager.Create().Specs.Select(static s => s.UniqueID).ToList();
        var server = EmbeddedServer.Start(host.Options, Application.DataPath, skins);
        Server = server;
        ServerEndpoint.Use(server.Ready);
        Application.Quitting += server.Stop;
    }

    /// <summary>Turns on the development log file in the data folder for <c>--log LEVEL</c>.</summary>
    private static void ConfigureLog(DesktopHost host)
    {
        if (host.Options.LogLevel is { } level)
        {
            Log.ConfigureInDataFolder(level);
        }
    }
}
