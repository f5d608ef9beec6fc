namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// What the command line tells the desktop host: <c>--data-dir DIR</c>, <c>--window WxH</c>, <c>--no-sound</c>,
/// <c>--test-browser</c>, <c>--version</c> and <c>--help</c> (read by <see cref="HostCommandLine"/>). The game's own
/// options are the game's, read from the same command line by the game.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MinimumWindowSide = 64;
    public const int MaximumWindowSide = 16384;

    /// <summary>The data folder from <c>--data-dir</c> (a full path), or null for the default.</summary>
    public string? DataDir { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>True with <c>--test-browser</c>: the engine's visual test pages instead of the game.</summary>
    public bool TestBrowser { get; init; }

    public bool NoSound { get; init; }

    /// <summary>True when <c>--help</c> was given: print the generated help and exit with 0.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>True when <c>--version</c> was given: print the version line and exit with 0.</summary>
    public bool ShowVersion { get; init; }
}
