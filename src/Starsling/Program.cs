using Starsling.Engine.Desktop;
using Starsling.TestBrowser;

namespace Starsling;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the game's own boot scene exists the window opens the visual test browser (also with --test-browser).
        return DesktopHost.Run(args, TestBrowserApp.Start);
    }
}
