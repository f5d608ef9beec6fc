using System.Globalization;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services;
using Starsling.Services.Analytics;
using Starsling.Services.CrossPromotion;
using Starsling.Services.Social;
using Starsling.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.Core.Boot;

/// <summary>The boot's calls into the screens and the online services.</summary>
public sealed partial class GameInstance
{
    /// <summary>Folder of crash reports in the data folder.</summary>
    public const string CrashReportFolder = "CrashReports";

    /// <summary>The services started right after the first boot stage: advertising and analytics.</summary>
    internal static void StartServicesAfterAwake()
    {
        AdsManager.Instance?.InitializeFromAwake();
        if (StartsAnalytics)
        {
            _ = FirebaseManager.InitializeFromAwake();
        }
    }

    private static void InitializeSignInService() => SocialManager.Initialize();

    /// <summary>Runs <paramref name="continuation"/> once the first-start notice has been answered, at once on later starts.</summary>
    private void RequestFirstStartNotice(Action continuation)
    {
        if (DataManager.GetPermissionCheck())
        {
            continuation();
            return;
        }

        Step("FirstStartNotice");
        if (PopupAndroidPermission.Create(continuation) is null)
        {
            continuation();
        }
    }

    /// <summary>The background, the UI root and the cross promotion.</summary>
    private void InitializeScreensBeforeLogin()
    {
        BackgroundUIController.Instance?.Initialize();
        UIController.Instance?.Initialize();
        CrossPromotionManager.InitializeOnAwake();
        Step("ScreensBeforeLogin");
    }

    /// <summary>
    /// Signs in with the stored account of the game server's sign-in (silently: no popup at boot); the sign-in sets
    /// the user id, the token and the record itself and continues in <see cref="Initialize"/> either way. False
    /// (no account stored, or signed out) takes the guest path.
    /// </summary>
    private bool TrySignIn()
    {
        if (!SocialManager.CanSignInSilently)
        {
            return false;
        }

        Step("SignIn");
        SocialManager.Authenticate("GameInstance.InitializeFromAwake", Initialize, Initialize);
        return true;
    }

    /// <summary>Asks the server for a bearer token for <see cref="UserID"/>.</summary>
    private void RequestGuestToken(Action<bool> done) => NetworkAPI.UpdateJWTToken(UserID, done);

    /// <summary>Fetches the player's record for <see cref="UserID"/>; <paramref name="done"/> runs when the request ends either way.</summary>
    private void FetchRecord(Action done)
    {
        Step("FetchRecord");
        var manager = UserDataManager.Instance;
        if (manager is null)
        {
            done();
            return;
        }

        manager.UpdateUserDataFromServer(string.Empty, UserID, done);
    }

    /// <summary>Coin counter, title, HUD and play field, and the offline reward when due.</summary>
    private void InitializeScreensAfterLogin()
    {
        UIController.Instance?.InitializeAfterLogin();
        Step("ScreensAfterLogin");
    }

    private static void ShowOnlineCopyRebuiltNotice() =>
        PopupNotice.Create(GetConstString(Data.Strings.ConstStringEnum.UI_Notice_OnlineCopyRebuilt));

    /// <summary>One notice of what start-up found in the player's files (restored, reset, made private), if anything.</summary>
    private void ShowStorageNoticeIfAny()
    {
        var lines = StorageNotice.Findings();
        if (lines.Count == 0)
        {
            return;
        }

        Step("StorageNotice");
        PopupNotice.Create(string.Join("\n", lines.Select(GetConstString)));
    }

    /// <summary>
    /// The pause popup, when a play runs and no popup is open. A run being recorded pauses through its director,
    /// which keeps the pause in the recording; a replayed run plays on (its pauses are the recording's).
    /// </summary>
    private void OpenPausePopupIfPlaying()
    {
        if (!GameController.Exists || GameController.Instance is not { IsGamePlaying: true })
        {
            return;
        }

        if (PopupController.Exists && PopupController.Instance is { ExistsAnyPopup: true })
        {
            return;
        }

        if (Gameplay.Replay.PlayRunDirector.RunInProgress)
        {
            Gameplay.Replay.PlayRunDirector.Current?.PauseRecorded();
            return;
        }

        PopupPause.Create();
    }

    /// <summary>
    /// The crash report of a logged error: the analytics event and a report file in "CrashReports" of the data
    /// folder (beside the host's reports of uncaught exceptions), written before the application ends.
    /// </summary>
    private static void RecordCrash(string typeName, string message, string stackTrace)
    {
        Log.Exception("{0} : {1}\n{2}", typeName, message, stackTrace);
        FirebaseManager.SendEvent("Crash_" + typeName);
        try
        {
            var now = TimeProvider.System.GetUtcNow();
            var folder = Path.Combine(Application.DataPath, CrashReportFolder);
            Directory.CreateDirectory(folder);
            var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var text = string.Create(CultureInfo.InvariantCulture,
                $"Starsling crash report\nTime (UTC): {now:O}\nLog type: {typeName}\n\n{message}\n{stackTrace}\n");
            AtomicFile.WriteAllText(Path.Combine(folder, $"crash-{stamp}-log.txt"), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The crash report could not be written: {0}", e.Message);
        }
    }
}
