using System.Runtime.InteropServices;

namespace Starsling.Engine.Platform;

/// <summary>Where the game keeps its files on each desktop system.</summary>
public static class DataFolders
{
    /// <summary>The folder name on Linux (lower case, as XDG folders are).</summary>
    public const string LinuxName = "starsling";

    /// <summary>The folder name on Windows and macOS.</summary>
    public const string DesktopName = "Starsling";

    /// <summary>
    /// The default data folder: on Linux and other Unix systems $XDG_DATA_HOME/starsling when that variable holds
    /// an absolute path, else ~/.local/share/starsling; on macOS ~/Library/Application Support/Starsling; on
    /// Windows %LOCALAPPDATA%\Starsling.
    /// </summary>
    public static string Default() =>
        Resolve(Environment.GetEnvironmentVariable, CurrentSystem(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The same rule with the environment given, for tests.</summary>
    public static string Resolve(Func<string, string?> env, OSPlatform system, string? home, string? localAppData)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (system == OSPlatform.Windows)
        {
            var local = !string.IsNullOrEmpty(localAppData) ? localAppData : env("LOCALAPPDATA");
            return Path.Combine(!string.IsNullOrEmpty(local) ? local : Fallback(home), DesktopName);
        }

        if (string.IsNullOrEmpty(home))
        {
            home = env("HOME");
        }

        if (system == OSPlatform.OSX)
        {
            return Path.Combine(Fallback(home), "Library", "Application Support", DesktopName);
        }

        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, LinuxName);
        }

        return Path.Combine(Fallback(home), ".local", "share", LinuxName);
    }

    private static string Fallback(string? home) =>
        !string.IsNullOrEmpty(home) ? home : Path.Combine(AppContext.BaseDirectory, "userdata");

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
