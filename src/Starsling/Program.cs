using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Desktop;
using Starsling.Net;
using Starsling.TestBrowser;

namespace Starsling;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the game's own boot scene exists the window opens the visual test browser (also with --test-browser).
        return DesktopHost.Run(args, host =>
        {
            ConfigureLog(host);
            StartServer(host);
            TestBrowserApp.Start(host);
        });
    }

    /// <summary>The game server in use: the built-in one by default (see <see cref="EmbeddedServer"/>).</summary>
    public static EmbeddedServer? Server { get; private set; }

    private static void StartServer(DesktopHost host)
    {
        var skins = SkinSpecManager.Create().Specs.Select(static s => s.UniqueID).ToList();
        var server = EmbeddedServer.Start(host.Options, Application.DataPath, skins);
        Server = server;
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
