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
    public Func<LaunchOptions, IReadOnlyList<string>>? Preload { get; init; }

    /// <summary>
    /// Work that can go on in the background while the window opens (a built-in server, say); it should hand
    /// anything slow to a worker and return at once.
    /// </summary>
    public Action<LaunchOptions>? BeforeWindow { get; init; }

    /// <summary>
    /// The line naming the game's build ("Starsling 1.2.3 (abcdef0, linux-x64)"): what <c>--version</c> prints, and
    /// the version crash reports carry. Without it the host's own assembly version is used.
    /// </summary>
    public string? VersionLine { get; init; }
}
