using Starsling.Engine.Desktop;
using Starsling.Protocol;
using Starsling.Tests.Desktop;

namespace Starsling.Tests.Release;

/// <summary>--version prints the game's version line and exits before any window or data folder.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class VersionOptionTests
{
    [Fact]
    public void Version_prints_the_build_line_and_starts_nothing()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        var started = false;
        var unusable = Path.Combine("/proc", "starsling-version-test");
        int code;
        try
        {
            // A data folder that cannot be made: --version must not even look at it.
            code = DesktopHost.Run(["--version", "--data-dir", unusable], _ => started = true, new DesktopStartup { VersionLine = BuildInfo.DisplayLine });
        }
        finally
        {
            Console.SetOut(old);
        }

        Assert.Equal(0, code);
        Assert.False(started);
        Assert.Equal(BuildInfo.DisplayLine + Environment.NewLine, output.ToString());
        Assert.False(Directory.Exists(unusable));
    }
}
