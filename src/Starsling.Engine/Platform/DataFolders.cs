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

    /// <summary>
    /// Makes <paramref name="path"/> (and the folders above it) when missing and checks that files can be written
    /// there. On Unix the folder is made, or narrowed to, owner-only (0700; see <see cref="OwnerOnly.RestrictFolder"/>). False with one line that says why not: the path is a file, the system refused, or the disk did.
    /// </summary>
    public static bool TryPrepare(string path, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        error = string.Empty;
        try
        {
            if (File.Exists(path))
            {
                error = $"the data folder {path} is a file, not a folder";
                return false;
            }

            if (!Directory.Exists(path) && !OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Directory.CreateDirectory(path, OwnerOnly.FolderMode);
            }
            else
            {
                Directory.CreateDirectory(path);
                OwnerOnly.RestrictFolder(path);
            }

            var probe = Path.Combine(path, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            error = $"the data folder {path} cannot be made or written: {reason}";
            return false;
        }
    }

    private static string Fallback(string? home) =>
        !string.IsNullOrEmpty(home) ? home : Path.Combine(AppContext.BaseDirectory, "userdata");

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
