namespace Starsling.Engine.Platform;

/// <summary>
/// Keeps the game's private files to their owner on Unix systems: folders 0700, files 0600. A file or folder
/// found wider is narrowed and remembered, so the game can tell the player once (<see cref="TakeMended"/>).
/// On Windows nothing is changed: the per-user profile folders the game uses are private by their inherited
/// access lists, which this class leaves alone.
/// </summary>
public static class OwnerOnly
{
    /// <summary>rwx for the owner only.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the owner only.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersAndGroup =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private static readonly object Gate = new();
    private static readonly List<string> Mended = new();

    /// <summary>True where modes are set (every system but Windows).</summary>
    public static bool Applies => !OperatingSystem.IsWindows();

    /// <summary>
    /// Narrows the folder <paramref name="path"/> to 0700 when group or others have any right on it. A folder
    /// with the sticky bit (a shared folder such as /tmp) or the user's home folder is never changed. True when
    /// it was narrowed. Failures (not the owner, read-only disk) are logged and leave it as it is.
    /// </summary>
    public static bool RestrictFolder(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path))
        {
            return false;
        }

        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && string.Equals(full, Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)), StringComparison.Ordinal))
        {
            return false;
        }

        return Narrow(full, FolderMode, static mode => (mode & UnixFileMode.StickyBit) != 0, report: true);
    }

    /// <summary>
    /// Narrows the file <paramref name="path"/> to 0600 when group or others have any right on it; true when it was
    /// narrowed. Without <paramref name="report"/> (a file this run has just made) it is not counted as mended.
    /// </summary>
    public static bool RestrictFile(string path, bool report = true)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return false;
        }

        return Narrow(Path.GetFullPath(path), FileMode, static _ => false, report);
    }

    /// <summary>The files and folders narrowed since the last call, and forgets them.</summary>
    public static IReadOnlyList<string> TakeMended()
    {
        lock (Gate)
        {
            var result = Mended.ToArray();
            Mended.Clear();
            return result;
        }
    }

    /// <summary>
    /// The files and folders narrowed since the last call at or under <paramref name="folder"/>, and forgets them
    /// (others stay for their own caller).
    /// </summary>
    public static IReadOnlyList<string> TakeMended(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        bool Under(string p) => p == root || p.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        lock (Gate)
        {
            var result = Mended.Where(Under).ToArray();
            Mended.RemoveAll(Under);
            return result;
        }
    }

    /// <summary>Forgets what was narrowed (a test's new start).</summary>
    public static void ResetForTests() => TakeMended();

    private static bool Narrow(string path, UnixFileMode target, Func<UnixFileMode, bool> leaveAlone, bool report)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersAndGroup) == 0 || leaveAlone(mode))
            {
                return false;
            }

            File.SetUnixFileMode(path, (mode & ~OthersAndGroup & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup)) | target);
            if (!report)
            {
                return true;
            }

            lock (Gate)
            {
                Mended.Add(path);
            }

            Application.Log(LogType.Warning, $"{Path.GetFileName(path)} could be read by other users; it is now private to its owner.", string.Empty);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log(LogType.Warning, $"{Path.GetFileName(path)} could not be made private: {e.Message}", string.Empty);
            return false;
        }
    }
}
