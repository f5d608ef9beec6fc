using System.CommandLine;
using Starsling.Engine.Desktop.Startup;

namespace Starsling.Engine.Desktop;

/// <summary>
/// What a game adds to the first moments of <see cref="DesktopHost.Run"/>, which otherwise go to opening the
/// window and checking the packaged files: both run on the main thread before the window opens, once the command
/// line is read and the data folder is ready.
/// </summary>
public sealed class DesktopStartup
{
    /// <summary>
    /// The pictures (asset paths) the first screen shows; they are decoded on worker threads while the window opens,
    /// beside the file check, and found in the asset cache when the scene loads them.
    /// </summary>
    public Func<HostOptions, IReadOnlyList<string>>? Preload { get; init; }

    /// <summary>
    /// Work that can go on in the background while the window opens (a built-in server, say); it should hand
    /// anything slow to a worker and return at once.
    /// </summary>
    public Action<HostOptions>? BeforeWindow { get; init; }

    /// <summary>The game's own options, read from the same command line as the host's and listed in its help.</summary>
    public IReadOnlyList<Option> Options { get; init; } = [];

    /// <summary>
    /// Takes the game's values out of the parse once the command line was read (before anything else happens);
    /// returns null, or the one line saying why the values cannot be used, which ends the program with exit code 2.
    /// </summary>
    public Func<ParseResult, string?>? ReadOptions { get; init; }

    /// <summary>
    /// The line naming the game's build ("Starsling 1.2.3 (abcdef0, linux-x64)"): what <c>--version</c> prints, and
    /// the version crash reports carry. Without it the host's own assembly version is used.
    /// </summary>
    public string? VersionLine { get; init; }
}
