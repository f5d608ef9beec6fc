using System.Globalization;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Audio;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Player;
using Starsling.Engine.Threading;
using Starsling.Core.Diagnostics;
using Starsling.Core.Randomness;
using Starsling.Core.Scenes;
using Starsling.Core.Pools;

namespace Starsling.Core.Boot;

/// <summary>
/// The central single instance: it runs the boot from an empty scene to the title (see <see cref="InitializeFromAwake"/>)
/// and owns what every part reaches through it for the life of the scene: the spec managers, the string table, the
/// texture manager, the one random generator, and the player's identity towards the game server.
/// <para>
/// The boot, in order: engine settings, the log hook, the strings, the random generator and the texture manager;
/// the eight spec managers; the object pools; then (not in the editor) the first-start notice, the background, the
/// UI root and the cross promotion; the sign-in or the guest token; the record fetched (twice with a token); the
/// local managers (<see cref="DataManager"/>, <see cref="CoinManager"/>, <see cref="BoosterManager"/>) and the
/// screens after login; <see cref="Initialized"/> last. Every failure on the way (no network, no token) still
/// ends in the last stage, offline. Main loop only.
/// </para>
/// </summary>
public sealed partial class GameInstance : Singleton<GameInstance>
{
    /// <summary>Frames per second the game aims for.</summary>
    public const int TargetFrameRate = 50;

    /// <summary>Longest real wait for the built-in server to tell whether it rebuilt its database.</summary>
    public const float OnlineCopyWaitSeconds = 20f;

    private readonly List<string> bootSteps = new();
    private bool onlineCopyWasRebuilt;
    private LogCallback? logHook;
    private UFO? currentUFO;

    /// <summary>A symbol table of its own, made at boot.</summary>
    public StrSymbolManager? SymbolManager { get; private set; }

    /// <summary>The localised strings of the current language.</summary>
    public ConstStringManager? ConstStringManager { get; private set; }

    /// <summary>The one generator of the game: every random choice of play and presentation draws from it.</summary>
    public RandomGenerator RandomGenerator { get; internal set; } = new(0);

    public TextureManager? TextureManager { get; private set; }

    public BlockSpecManager? BlockSpecManager { get; private set; }

    public ItemSpecManager? ItemSpecManager { get; private set; }

    public StageSpecManager? StageSpecManager { get; private set; }

    public SkinSpecManager? SkinSpecManager { get; private set; }

    public BoosterSpecManager? BoosterSpecManager { get; private set; }

    public BGMSpecManager? BGMSpecManager { get; private set; }

    public ShopSpecManager? ShopSpecManager { get; private set; }

    public AchievementSpecManager? AchievementSpecManager { get; private set; }

    /// <summary>False from the start of the boot; true once it has finished (at once in the editor). Never goes back.</summary>
    public bool Initialized { get; private set; }

    /// <summary>True while the boot runs in the pattern editor's scene.</summary>
    public bool IsGenerateMode { get; private set; }

    /// <summary>The UI language read from the preferences at boot.</summary>
    public LanguageType LanguageType { get; private set; }

    /// <summary>The identity under which the server knows the player; empty until set.</summary>
    public string UserID { get; private set; } = string.Empty;

    /// <summary>True while the server has issued a bearer token for <see cref="UserID"/>.</summary>
    public bool TokenIssued { get; private set; }

    /// <summary>
    /// Completes with true when the game server started on an empty database because its own was damaged (the
    /// executable sets it from the built-in server; false, at once, everywhere else).
    /// </summary>
    public static Task<bool> OnlineCopyRebuilt
    {
        get => SceneState<State>.Current.OnlineCopyRebuilt;
        set => SceneState<State>.Current.OnlineCopyRebuilt = value;
    }

    /// <summary>Whether the boot starts the analytics event log (true unless a headless game is told otherwise).</summary>
    internal static bool StartsAnalytics
    {
        get => SceneState<State>.Current.StartsAnalytics;
        set => SceneState<State>.Current.StartsAnalytics = value;
    }

    /// <summary>The boot steps passed so far, in order (also written to the log as notices).</summary>
    public IReadOnlyList<string> BootSteps => bootSteps;

    /// <summary>The player's ship: the one <see cref="UFO"/> of the scene, looked up on first use and again once destroyed.</summary>
    public UFO? CurrentUFO
    {
        get
        {
            if (currentUFO is null || currentUFO.IsDestroyed)
            {
                currentUFO = GameObject.Scene.FindObjectOfType<UFO>(includeInactive: true);
            }

            return currentUFO;
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language (empty before the strings are loaded).</summary>
    public static string GetConstString(ConstStringEnum key) =>
        Instance?.ConstStringManager?.FindString(key) ?? string.Empty;

    /// <summary>Sets <see cref="UserID"/> (the sign-in service and the guest path).</summary>
    public void SetUserID(string id) => UserID = id ?? string.Empty;

    /// <summary>Sets <see cref="TokenIssued"/>.</summary>
    public void SetTokenIssued(bool issued)
    {
        TokenIssued = issued;
        if (issued)
        {
            // The server answers: sign-outs it could not confirm earlier are sent now.
            Services.Social.SocialManager.SendPendingSignOuts();
        }
    }

    /// <summary>
    /// The first boot stage: engine settings, strings, generator, textures, the spec managers and the pools. In the
    /// editor the boot ends here with <see cref="Initialized"/> true; otherwise the first-start notice is asked for
    /// and the boot goes on when it has been answered (at once on later starts).
    /// </summary>
    public void InitializeFromAwake(bool isGenerateMode)
    {
        IsGenerateMode = isGenerateMode;
        Initialized = false;
        Application.TargetFrameRate = TargetFrameRate;
        Application.KeepScreenAwake = true;
        InitializeBeforeSpecManager();
        InitializeSpecManager();
        ObjectPoolManager.Instance?.Initialize();
        Step("Pools");
        UserID = string.Empty;
        if (isGenerateMode)
        {
            Initialized = true;
            Step("Initialized");
            return;
        }

        RequestFirstStartNotice(ContinueAfterPermission);
    }

    /// <summary>Engine settings, the log hook, the strings, the sign-in service, the random generator and the texture manager.</summary>
    public void InitializeBeforeSpecManager()
    {
        Application.TargetFrameRate = TargetFrameRate;
        Input.MultiTouchEnabled = false;
        if (logHook is null)
        {
            logHook = OnLogMessageReceived;
            Application.LogMessageReceived += logHook;
        }

        InitializeConstString();
        InitializeSignInService();
        RandomGenerator = RandomGenerator.CreateForLaunch();
        Log.Notice("RandomGenerator seed : {0}", RandomGenerator.Seed);
        TextureManager = new TextureManager();
        Step("BeforeSpecManager");
    }

    /// <summary>Reads the language from the preferences and loads the string table for it.</summary>
    public void InitializeConstString()
    {
        LanguageType = DataManager.GetLanguage();
        SymbolManager = new StrSymbolManager();
        ConstStringManager = ConstStringManager.Create(LanguageType);
    }

    /// <summary>Reloads the strings for <paramref name="language"/> (the title's language buttons).</summary>
    public void ChangeLanguage(LanguageType language)
    {
        DataManager.SetLanguage(language);
        InitializeConstString();
    }

    /// <summary>Creates the eight spec managers, each reading its table.</summary>
    public void InitializeSpecManager()
    {
        BlockSpecManager = BlockSpecManager.Create();
        ItemSpecManager = ItemSpecManager.Create();
        SkinSpecManager = SkinSpecManager.Create();
        BoosterSpecManager = BoosterSpecManager.Create();
        StageSpecManager = StageSpecManager.Create();
        ShopSpecManager = ShopSpecManager.Create();
        BGMSpecManager = BGMSpecManager.Create();
        AchievementSpecManager = AchievementSpecManager.Create();
        Step("SpecManagers");
    }

    /// <summary>
    /// The last boot stage: with a token the record is fetched again first; then the local managers, the screens
    /// after login, the sound setting, and <see cref="Initialized"/>.
    /// </summary>
    public void Initialize()
    {
        Step("Initialize");
        if (TokenIssued)
        {
            FetchRecord(FinishBoot);
        }
        else
        {
            FinishBoot();
        }
    }

    /// <summary>
    /// The log hook: an error, assertion or exception reaching the application's log is recorded as a crash and
    /// ends the application; the engine's warnings and plain messages (a page that could not be opened, a damaged
    /// preferences file set aside) go to the game's log as warnings and notices.
    /// </summary>
    public void OnLogMessageReceived(string message, string stackTrace, LogType type)
    {
        // The hook is the process's; another scene's thread (a game beside this one in the process) is not ours.
        if (Scene.Active != GameObject.Scene)
        {
            return;
        }

        if (type == LogType.Warning)
        {
            Log.Warning(message);
            return;
        }

        if (type == LogType.Log)
        {
            Log.Notice(message);
            return;
        }

        RecordCrash(type.ToString(), message, stackTrace);
        Application.Quit();
    }

    protected override void OnDestroy()
    {
        if (logHook is not null)
        {
            Application.LogMessageReceived -= logHook;
            logHook = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OpenPausePopupIfPlaying();
        }
    }

    private void ContinueAfterPermission()
    {
        Step("PermissionAnswered");
        InitializeScreensBeforeLogin();
        LogOperatingSystem();
        if (OnlineCopyRebuilt.IsCompleted)
        {
            SignInOrTakeGuestToken();
        }
        else
        {
            // The built-in server is still starting; whether it rebuilt its database decides how the record is
            // fetched, and the first request would wait for the server anyway.
            StartCoroutine(SignInOnceTheServerIsKnown());
        }
    }

    private System.Collections.IEnumerator SignInOnceTheServerIsKnown()
    {
        var waited = 0f;
        while (!OnlineCopyRebuilt.IsCompleted && waited < OnlineCopyWaitSeconds)
        {
            yield return null;
            waited += Engine.Timing.Time.RealtimeDeltaTime;
        }

        SignInOrTakeGuestToken();
    }

    private void SignInOrTakeGuestToken()
    {
        KeepLocalRecordIfOnlineCopyRebuilt();
        if (DataManager.GetSocialLoginStatus() && TrySignIn())
        {
            return;
        }

        UserID = DataManager.GetDeviceUniqueIdentifier();
        Step("GuestToken");
        RequestGuestToken(issued =>
        {
            if (!issued)
            {
                Step("Offline");
                Initialize();
                return;
            }

            SetTokenIssued(true);
            FetchRecord(Initialize);
        });
    }

    private void FinishBoot()
    {
        DataManager.Initialize();
        CoinManager.Initialize();
        BoosterManager.Initialize();
        Step("LocalManagers");
        InitializeScreensAfterLogin();
        AudioListener.Pause = !DataManager.IsSoundON;
        Initialized = true;
        Step("Initialized");
        if (onlineCopyWasRebuilt)
        {
            ShowOnlineCopyRebuiltNotice();
        }

        ShowStorageNoticeIfAny();
    }

    /// <summary>
    /// When the game server lost its copy and started empty, the copy this computer holds is the player's progress:
    /// it stops counting as the server's last confirmed state, so the first fetch keeps it (with the server's new
    /// user index) and sends it, and a notice tells the player once the boot is done.
    /// </summary>
    private void KeepLocalRecordIfOnlineCopyRebuilt()
    {
        if (!OnlineCopyRebuilt.ResultOr(false))
        {
            return;
        }

        onlineCopyWasRebuilt = true;
        Step("OnlineCopyRebuilt");
        Log.Warning("The game server rebuilt its database; the local copy of the record is kept and sent.");
        DataManager.ForgetConfirmedServerCopy();
    }

    private static void LogOperatingSystem()
    {
        var description = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        Log.Notice(description);
        var dash = description.IndexOf('-');
        if (dash >= 0 && dash + 4 <= description.Length &&
            int.TryParse(description.AsSpan(dash + 1, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            Log.Notice("Android API Level : {0}", level);
        }
    }

    private void Step(string name)
    {
        bootSteps.Add(name);
        StartupTrace.Mark("boot: " + name);
        Log.Notice("Boot : {0}", name);
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Task<bool> OnlineCopyRebuilt = Task.FromResult(false);
        public bool StartsAnalytics = true;
    }
}
