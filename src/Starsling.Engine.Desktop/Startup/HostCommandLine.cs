using System.CommandLine;
using System.Globalization;
using Starsling.CommandLine;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// The desktop host's options, and the reading of a whole command line: the host's options together with the ones
/// the program adds (the game's), through <see cref="OneLineCommandLine"/>. A bad command line is one line that
/// names the bad argument; the launcher prints it and exits with <see cref="BadArgumentsExitCode"/>.
/// </summary>
public static class HostCommandLine
{
    /// <summary>The exit code for a command line that could not be read.</summary>
    public const int BadArgumentsExitCode = 2;

    private static readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "keep preferences and logs in DIR",
        HelpName = "DIR",
        CustomParser = static r => OneLineCommandLine.FullPath(r, "--data-dir", "a folder path", "folder"),
    };

    private static readonly Option<(int Width, int Height)?> Window = new("--window")
    {
        Description = "window size in pixels, for example 540x960",
        HelpName = "WxH",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            if (TryParseSize(text, out var w, out var h))
            {
                return (w, h);
            }

            r.AddError($"--window expects WIDTHxHEIGHT in pixels ({HostOptions.MinimumWindowSide} to {HostOptions.MaximumWindowSide} each), not '{text}'.");
            return null;
        },
    };

    private static readonly Option<bool> TestBrowser = new("--test-browser") { Description = "open the visual test browser" };

    private static readonly Option<bool> NoSound = new("--no-sound") { Description = "run without sound" };

    private static readonly Option<bool> Version = new("--version") { Description = "print the version and exit" };

    /// <summary>
    /// Reads <paramref name="args"/> with the host's options and <paramref name="more"/>; on success
    /// <paramref name="parsed"/> holds the whole parse, for the program to read its own options from. False with a
    /// one-line message naming the bad argument.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyList<Option> more, out HostOptions options, out ParseResult? parsed, out string error)
    {
        ArgumentNullException.ThrowIfNull(more);
        var root = Command(more);
        parsed = OneLineCommandLine.Parse(root, args, out error);
        if (parsed is null)
        {
            options = new HostOptions();
            return false;
        }

        var size = parsed.GetValue(Window);
        options = new HostOptions
        {
            DataDir = parsed.GetValue(DataDir),
            WindowWidth = size?.Width ?? HostOptions.DefaultWindowWidth,
            WindowHeight = size?.Height ?? HostOptions.DefaultWindowHeight,
            TestBrowser = parsed.GetValue(TestBrowser),
            NoSound = parsed.GetValue(NoSound),
            ShowVersion = parsed.GetValue(Version),
            ShowHelp = parsed.Action is System.CommandLine.Help.HelpAction,
        };
        return true;
    }

    /// <summary>Writes the generated help of the host's options and <paramref name="more"/> to standard output.</summary>
    public static void WriteHelp(IReadOnlyList<Option> more)
    {
        ArgumentNullException.ThrowIfNull(more);
        Command(more).Parse(["--help"]).Invoke();
    }

    /// <summary>Reads "WxH" ("540x960"; an upper-case X too), each side within the allowed range.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = (text ?? string.Empty).Trim().Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide &&
               height is >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide;
    }

    private static RootCommand Command(IReadOnlyList<Option> more)
    {
        // System.CommandLine's own version option prints the assembly's version; ours prints the build's line.
        var root = new RootCommand("Starsling, a portrait arcade game.");
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        root.Options.Add(DataDir);
        root.Options.Add(Window);
        root.Options.Add(TestBrowser);
        root.Options.Add(NoSound);
        foreach (var option in more)
        {
            root.Options.Add(option);
        }

        root.Options.Add(Version);
        return root;
    }
}
