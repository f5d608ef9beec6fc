using Starsling.Core;
using Starsling.Engine.Desktop;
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
            TestBrowserApp.Start(host);
        });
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
