using System.Globalization;
using Starsling.Engine.Platform;

namespace Starsling.Engine;

/// <summary>
/// The platform side of the application: the data folder, pause notifications, frame rate and keep-awake
/// settings, opening addresses, the device identifier, the system language, internet reachability and the
/// clipboard. Each backend can be replaced (the host supplies the system's; tests supply fakes).
/// </summary>
public static partial class Application
{
    private static readonly HashSet<string> OpenableSchemes = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto" };
    private static readonly HashSet<string> OpenableDocumentExtensions = new(StringComparer.OrdinalIgnoreCase) { ".html", ".htm", ".txt", ".pdf" };
    private static readonly object PlatformGate = new();
    private static string? dataPath;
    private static string? deviceId;
    private static int targetFrameRate = 50;
    private static string? ownDocumentsFolder;
    private static bool keepScreenAwake;
    private static IUrlOpener urlOpener = new DesktopUrlOpener();
    private static IClipboard clipboard = new MemoryClipboard();
    private static Func<NetworkReachability> reachabilityProbe = ReachabilityProbes.LocalInterfaces;

    /// <summary>Raised with true when the application goes to the background (focus lost, minimised), false when it is back.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised when <see cref="KeepScreenAwake"/> changes (the host turns the screen saver off and on).</summary>
    public static event Action<bool>? KeepScreenAwakeChanged;

    /// <summary>
    /// The folder of the player's files (preferences, device identifier, logs, reports), made on first use. See
    /// <see cref="DataFolders.Default"/>; <see cref="SetDataPath"/> overrides it (the host's <c>--data-dir</c>).
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (Scene.Active?.DataPath is { } own)
            {
                return MadeFolder(own);
            }

            lock (PlatformGate)
            {
                dataPath ??= DataFolders.Default();
                try
                {
                    Directory.CreateDirectory(dataPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log(LogType.Warning, $"The data folder {dataPath} could not be made: {e.Message}", string.Empty);
                }

                return dataPath;
            }
        }
    }

    /// <summary>True while the application is in the background.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>
    /// Frames per second the host aims for (50 by default); also set on the active scene's time, which the host
    /// reads every frame.
    /// </summary>
    public static int TargetFrameRate
    {
        get => Scene.Active?.Time.TargetFrameRate ?? targetFrameRate;
        set
        {
            targetFrameRate = value;
            if (Scene.Active is { } scene)
            {
                scene.Time.TargetFrameRate = value;
            }
        }
    }

    /// <summary>True to keep the screen from sleeping or blanking while the game runs.</summary>
    public static bool KeepScreenAwake
    {
        get => keepScreenAwake;
        set
        {
            if (keepScreenAwake == value)
            {
                return;
            }

            keepScreenAwake = value;
            KeepScreenAwakeChanged?.Invoke(value);
        }
    }

    /// <summary>What <see cref="OpenURL"/> hands checked addresses to.</summary>
    public static IUrlOpener UrlOpener
    {
        // A scene may have its own (an <see cref="IUrlOpener"/> in its services): a test's, beside other scenes.
        get => Scene.Active?.Services.Find<IUrlOpener>() ?? urlOpener;
        set => urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The game's own folder of documents that <see cref="OpenURL"/> may open as file addresses: the packaged assets
    /// folder (<see cref="Assets.Resources.Root"/>, beside the executable) unless set.
    /// </summary>
    public static string OwnDocumentsFolder
    {
        get => ownDocumentsFolder ?? Assets.Resources.Root;
        set => ownDocumentsFolder = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The clipboard backend (in-process until the host supplies the system's).</summary>
    public static IClipboard Clipboard
    {
        // A scene may have its own (an <see cref="IClipboard"/> in its services): a test's, beside other scenes.
        get => Scene.Active?.Services.Find<IClipboard>() ?? clipboard;
        set => clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard's text; setting it copies. Never throws: a failing backend reads as empty.</summary>
    public static string ClipboardText
    {
        get
        {
            try
            {
                return Clipboard.GetText() ?? string.Empty;
            }
            catch (Exception e)
            {
                Log(LogType.Warning, $"The clipboard could not be read: {e.Message}", string.Empty);
                return string.Empty;
            }
        }

        set
        {
            try
            {
                Clipboard.SetText(value ?? string.Empty);
            }
            catch (Exception e)
            {
                Log(LogType.Warning, $"The clipboard could not be written: {e.Message}", string.Empty);
            }
        }
    }

    /// <summary>How <see cref="InternetReachability"/> finds its answer.</summary>
    public static Func<NetworkReachability> ReachabilityProbe
    {
        get => reachabilityProbe;
        set => reachabilityProbe = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the internet may be reachable (see <see cref="ReachabilityProbes.LocalInterfaces"/> for the default).</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                // A scene may have its own probe (a Func<NetworkReachability> in its services): a test's, beside other scenes.
                return (Scene.Active?.Services.Find<Func<NetworkReachability>>() ?? reachabilityProbe)();
            }
            catch (Exception e)
            {
                Log(LogType.Warning, $"Reachability could not be checked: {e.Message}", string.Empty);
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Set to force a language (tests, a player's override); null reads the system's.</summary>
    public static SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>The system's language (see <see cref="SystemLanguages.Detect"/>).</summary>
    public static SystemLanguage SystemLanguage =>
        SystemLanguageOverride ?? SystemLanguages.Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    /// <summary>
    /// The device's stable identifier: 32 hex digits of a random 128-bit value made once and kept in the data
    /// folder (see <see cref="DeviceIdentifier"/>).
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (Scene.Active is { DataPath: { } own } scene)
            {
                return scene.Services.GetOrAdd(() => new SceneDeviceId(DeviceIdentifier.LoadOrCreate(own))).Id;
            }

            lock (PlatformGate)
            {
                if (deviceId is null)
                {
                    dataPath ??= DataFolders.Default();
                    deviceId = DeviceIdentifier.LoadOrCreate(dataPath);
                }

                return deviceId;
            }
        }
    }

    private static string MadeFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log(LogType.Warning, $"The data folder {path} could not be made: {e.Message}", string.Empty);
        }

        return path;
    }

    /// <summary>
    /// Uses <paramref name="path"/> as the data folder (the host's <c>--data-dir</c>); call before anything reads
    /// it. The identifier read from the previous folder is forgotten.
    /// </summary>
    public static void SetDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (PlatformGate)
        {
            dataPath = Path.GetFullPath(path);
            deviceId = null;
        }
    }

    /// <summary>
    /// The host's report that the application went to the background (true) or came back (false). On a change,
    /// raises <see cref="PauseChanged"/> and calls <c>OnApplicationPause</c> on the active scene's components.
    /// </summary>
    public static void NotifyPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        Scene.Active?.BroadcastPause(paused);
    }

    /// <summary>
    /// Opens a web or mail address, or one of the game's own documents, with the desktop's handler. Only absolute
    /// http, https and mailto addresses, and file addresses of existing documents (.html, .htm, .txt, .pdf) inside
    /// <see cref="OwnDocumentsFolder"/>, are opened; anything else is refused with a warning. False when refused or
    /// when nothing could open it.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out var checkedUrl))
        {
            Log(LogType.Warning, $"Refused to open the address '{url}': only http, https and mailto addresses and the game's own documents are opened.", string.Empty);
            return false;
        }

        try
        {
            return UrlOpener.Open(checkedUrl);
        }
        catch (Exception e)
        {
            Log(LogType.Warning, $"The address could not be opened: {e.Message}", string.Empty);
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="url"/> is an absolute http or https address with a host, a mailto address, or a
    /// "file:" address of a document of the game's own (see <see cref="OpenURL"/>); <paramref name="checkedUrl"/>
    /// is then its escaped form, which holds no spaces or control characters.
    /// </summary>
    public static bool TryCheckUrl(string? url, out string checkedUrl)
    {
        checkedUrl = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.IsFile)
        {
            // Only an address written as one: a bare path also reads as a file address.
            if (!url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase) || !TryCheckOwnDocument(uri, out checkedUrl))
            {
                checkedUrl = string.Empty;
                return false;
            }
        }
        else if (!OpenableSchemes.Contains(uri.Scheme) || (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)))
        {
            return false;
        }
        else
        {
            checkedUrl = uri.AbsoluteUri;
        }

        foreach (var c in checkedUrl)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                checkedUrl = string.Empty;
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A local file address naming an existing document inside <see cref="OwnDocumentsFolder"/>, reached without
    /// following a link (a symbolic link inside the folder could point anywhere): its canonical file address.
    /// </summary>
    private static bool TryCheckOwnDocument(Uri uri, out string checkedUrl)
    {
        checkedUrl = string.Empty;
        if (uri.IsUnc || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(OwnDocumentsFolder));
            var path = Path.GetFullPath(uri.LocalPath);
            var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, comparison)
                || !OpenableDocumentExtensions.Contains(Path.GetExtension(path)) || !File.Exists(path))
            {
                return false;
            }

            for (var p = path; p.Length > root.Length; p = Path.GetDirectoryName(p) ?? root)
            {
                FileSystemInfo entry = p.Length == path.Length ? new FileInfo(p) : new DirectoryInfo(p);
                if (entry.LinkTarget is not null)
                {
                    return false;
                }
            }

            checkedUrl = new Uri(path).AbsoluteUri;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException
            or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>Puts the platform settings back to their defaults (for tests).</summary>
    public static void ResetPlatformForTests()
    {
        lock (PlatformGate)
        {
            dataPath = null;
            deviceId = null;
        }

        IsPaused = false;
        targetFrameRate = 50;
        keepScreenAwake = false;
        ownDocumentsFolder = null;
        urlOpener = new DesktopUrlOpener();
        clipboard = new MemoryClipboard();
        reachabilityProbe = ReachabilityProbes.LocalInterfaces;
        SystemLanguageOverride = null;
    }

    /// <summary>The device identifier kept in a scene's own data folder.</summary>
    private sealed record SceneDeviceId(string Id);
}
