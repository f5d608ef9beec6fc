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
    private static readonly object PlatformGate = new();
    private static string? dataPath;
    private static string? deviceId;
    private static int targetFrameRate = 50;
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
        get => urlOpener;
        set => urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard backend (in-process until the host supplies the system's).</summary>
    public static IClipboard Clipboard
    {
        get => clipboard;
        set => clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard's text; setting it copies. Never throws: a failing backend reads as empty.</summary>
    public static string ClipboardText
    {
        get
        {
            try
            {
                return clipboard.GetText() ?? string.Empty;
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
                clipboard.SetText(value ?? string.Empty);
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
                return reachabilityProbe();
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
    /// Opens a web or mail address with the desktop's handler. Only absolute http, https and mailto addresses are
    /// opened; anything else is refused with a warning. False when refused or when nothing could open it.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out var checkedUrl))
        {
            Log(LogType.Warning, $"Refused to open the address '{url}': only http, https and mailto addresses are opened.", string.Empty);
            return false;
        }

        try
        {
            return urlOpener.Open(checkedUrl);
        }
        catch (Exception e)
        {
            Log(LogType.Warning, $"The address could not be opened: {e.Message}", string.Empty);
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="url"/> is an absolute http or https address with a host, or a mailto address;
    /// <paramref name="checkedUrl"/> is then its escaped form, which holds no spaces or control characters.
    /// </summary>
    public static bool TryCheckUrl(string? url, out string checkedUrl)
    {
        checkedUrl = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            !OpenableSchemes.Contains(uri.Scheme))
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        checkedUrl = uri.AbsoluteUri;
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
        urlOpener = new DesktopUrlOpener();
        clipboard = new MemoryClipboard();
        reachabilityProbe = ReachabilityProbes.LocalInterfaces;
        SystemLanguageOverride = null;
    }
}
