using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Services.Social;

/// <summary>
/// The player's identity on the game server: a guest (the device's guest id) or a signed-in player account. Every
/// change of identity takes a new token for the new id and fetches that id's record, passing the previous id
/// along. Signing in asks for the account through <see cref="PopupSignIn"/> (login name and password, or a new
/// account), unless a refresh credential from an earlier run is stored: then it signs in silently. It also
/// reports scores and achievements and opens the leaderboard and achievement popups. Static; main loop only.
/// </summary>
public static class SocialManager
{
    /// <summary>The one leaderboard's id (the server keeps one leaderboard per project).</summary>
    public const string LeaderboardId = "starsling_best_score";

    /// <summary>The account's player id while signed in; empty otherwise.</summary>
    public static string ID
    {
        get => SceneState<State>.Current.ID;
        private set => SceneState<State>.Current.ID = value;
    }

    /// <summary>True while signed in to an account.</summary>
    public static bool IsConnected => ID.Length > 0;

    /// <summary>The signed-in account's display name, or empty.</summary>
    public static string DisplayName => IsConnected ? SocialAccountStore.DisplayName : string.Empty;

    /// <summary>The start-up may sign in without asking: the sign-in flag is on and an account is stored.</summary>
    public static bool CanSignInSilently => DataManager.GetSocialLoginStatus() && SocialAccountStore.HasAccount;

    /// <summary>True from <see cref="Authenticate"/> or <see cref="SignOut"/> until their callback runs.</summary>
    public static bool IsSwitching
    {
        get => SceneState<State>.Current.IsSwitching;
        private set => SceneState<State>.Current.IsSwitching = value;
    }

    private static ref bool accountJustCreated => ref SceneState<State>.Current.accountJustCreated;

    /// <summary>Raised on the main loop after each change of identity has ended (successful or not).</summary>
    public static event Action? IdentityChanged
    {
        add => SceneState<IdentityListeners>.Current.Handlers += value;
        remove => SceneState<IdentityListeners>.Current.Handlers -= value;
    }

    /// <summary>At start-up: signed out of every account; a stored account's credential goes with its token requests.</summary>
    public static void Initialize()
    {
        ID = string.Empty;
        IsSwitching = false;
        AchievementManager.ResetStates();
        GuestCredential.AccountCredential = CredentialFor;
    }

    /// <summary>
    /// Signs in: the stored account silently, else through the sign-in popup. <paramref name="methodName"/> names the
    /// caller for the log. On success the token and the account's record follow (with the warning dialog when the
    /// account owns another record than the one held); any failure ends as a guest through <see cref="SignOut"/>.
    /// </summary>
    public static void Authenticate(string methodName, Action? successCallback, Action? failCallback)
    {
        IsSwitching = true;
        AuthenticateLocalUser((success, error) =>
        {
            if (!success)
            {
                SignOut(failCallback, forget: false);
                Log.Notice("SOCIAL LOGIN FAILED from {0} : ERROR {1}", methodName, error);
                return;
            }

            ID = SocialAccountStore.AccountId;
            Log.Notice("LOGIN SUCCESS from {0} : ID {1}", methodName, "{account}");
            var created = accountJustCreated;
            accountJustCreated = false;
            var game = GameInstance.Instance;
            var oldID = game?.UserID ?? string.Empty;
            var oldUserDataIndex = -1;
            if (oldID.Length > 0 && UserDataManager.Exists && UserDataManager.Instance?.UserData is { } held)
            {
                oldUserDataIndex = held.UserIndex;
            }

            // A new account starts with the progress of the guest who made it.
            var carried = created && UserDataManager.Exists ? UserDataManager.Instance?.UserData?.Clone() : null;

            game?.SetUserID(ID);
            DataManager.SetSocialLoginStatus(1);
            var credential = SocialAccountStore.CredentialFor(ID) ?? string.Empty;
            AccountClient.RequestToken(ID, credential, (issued, status) =>
            {
                if (!issued)
                {
                    game?.SetTokenIssued(false);
                    var refused = status is 401 or 403;
                    PopupNotice.Create(GameServices.Text(refused ? ConstStringEnum.UI_SignIn_Expired : ConstStringEnum.UI_Notice_Offline),
                        isInternetConnectivityCheck: !refused);
                    if (!refused && game is { Initialized: false })
                    {
                        // The start-up could not reach the server: the stored account stays signed in and plays
                        // offline on its own local record; the title's network check takes its token later.
                        Log.Notice("The server could not be reached; the account plays offline");
                        Finish(failCallback);
                        return;
                    }

                    SignOut(failCallback, forget: refused);
                    return;
                }

                game?.SetTokenIssued(true);
                FetchRecord(oldID, ID, () =>
                {
                    if (carried is not null && CarryOver(carried))
                    {
                        UserDataSync.CarryDone();
                        Finish(successCallback);
                        return;
                    }

                    UserDataSync.CarryFailed();

                    AfterAccountRecord(oldID, oldUserDataIndex, successCallback);
                }, carriesLocal: carried is not null);
            });
        });
    }

    /// <summary>
    /// Signs out of the account at once (its credential forgotten on this computer, its revocation sent to the server,
    /// again after later starts until the server confirms it) and goes back to the guest identity.
    /// </summary>
    public static void SignOut(Action? callback) => SignOut(callback, forget: true);

    /// <summary>
    /// Submits <paramref name="score"/> to the leaderboard while signed in with a token; logs the outcome. Nothing
    /// otherwise.
    /// </summary>
    public static void ReportScore(long score)
    {
        if (!IsAuthenticated || RecordGuard.IsWatching)
        {
            return;
        }

        AccountClient.ReportScore(ID, score, (ok, _) => Log.Notice(ok ? "ReportNormalScore Success" : "ReportNormalScore Failed"));
    }

    /// <summary>Reports the achievement <paramref name="achievementId"/> as complete while signed in; nothing otherwise.</summary>
    public static void UnlockAchievement(string achievementId)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || !PlayerIds.IsWellFormed(achievementId))
        {
            return;
        }

        AccountClient.ReportAchievement(ID, achievementId, 100d, null);
    }

    /// <summary>Loads the signed-in player's achievement states; null when signed out or when the load failed.</summary>
    public static void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsAuthenticated)
        {
            callback(null);
            return;
        }

        AccountClient.Achievements(ID, (list, _) => callback(list?.Achievements));
    }

    /// <summary>
    /// Opens the leaderboard on <paramref name="board"/> while signed in with a token. Otherwise a notice with <paramref name="failCallback"/> as
    /// its close action: the offline notice when an account is kept but no token could be had (the server is out of
    /// reach), the sign-in notice when the player has no account.
    /// </summary>
    public static void ShowLeaderboardUI(Action? failCallback, LeaderboardBoard board = LeaderboardBoard.Adventure)
    {
        if (!IsAuthenticated)
        {
            ShowWhyNotSignedIn(failCallback);
            return;
        }

        PopupLeaderboard.Create(board);
    }

    /// <summary>Opens the achievements while signed in with a token; otherwise the notice of <see cref="ShowLeaderboardUI"/>.</summary>
    public static void ShowAchievementUI(Action? failCallback)
    {
        if (!IsAuthenticated)
        {
            ShowWhyNotSignedIn(failCallback);
            return;
        }

        PopupAchievement.Create();
    }

    /// <summary>
    /// An account is kept (signed in now, or kept for a later try after its token request found no server) but
    /// there is no token for it: the game is offline rather than signed out.
    /// </summary>
    public static bool IsAccountOffline => (IsConnected || SocialAccountStore.HasAccount) && !IsAuthenticated;

    private static void ShowWhyNotSignedIn(Action? failCallback)
    {
        if (IsAccountOffline)
        {
            PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Offline_Account), isInternetConnectivityCheck: true, callback: failCallback);
            return;
        }

        PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Connect_GooglePlay), callback: failCallback);
    }

    /// <summary>Signed in to an account and holding its token.</summary>
    public static bool IsAuthenticated => IsConnected && GameInstance.Instance is { TokenIssued: true };

    /// <summary>The credential of a token request for <paramref name="id"/>: the stored account's while it is the one signed in.</summary>
    public static string? CredentialFor(string id) => IsConnected && id == ID ? SocialAccountStore.CredentialFor(id) : null;

    /// <summary>The local half of signing in: the stored account at once, else the sign-in popup's answer.</summary>
    private static void AuthenticateLocalUser(Action<bool, string> answer)
    {
        if (SocialAccountStore.HasAccount)
        {
            answer(true, string.Empty);
            return;
        }

        if (PopupSignIn.Create(created =>
            {
                accountJustCreated = created;
                answer(true, string.Empty);
            }, () => answer(false, "cancelled")) is null)
        {
            answer(false, "no sign-in screen");
        }
    }

    /// <summary>
    /// Makes the guest's progress the new account's record: the record fetched for the account (fresh, made by the
    /// server at its first fetch) gives its index and server-owned code, the rest is the guest's, sent at once.
    /// False when no account record arrived.
    /// </summary>
    private static bool CarryOver(Starsling.Protocol.UserData guestRecord)
    {
        if (!UserDataManager.Exists || UserDataManager.Instance is not { UserData: { } fetched } manager
            || fetched.UserIndex == guestRecord.UserIndex || fetched.UserIndex <= 0)
        {
            return false;
        }

        var record = guestRecord.Clone();
        record.UserIndex = fetched.UserIndex;
        record.CsCode = fetched.CsCode;
        manager.UpdateUserDataFromLocal(record, ID);
        NetworkAPI.UpdateUserData(ID, record, (ok, status) =>
        {
            if (!ok)
            {
                Log.Warning("The guest's progress did not reach the new account : Code {0}", status);
            }
        });
        return true;
    }

    private static void AfterAccountRecord(string oldID, int oldUserDataIndex, Action? successCallback)
    {
        if (oldID.Length == 0 || !IsConnected)
        {
            Finish(successCallback);
            return;
        }

        var newIndex = UserDataManager.Instance?.UserData?.UserIndex ?? -1;
        Log.Notice("[DataManager] USERID {0} to {1}", oldUserDataIndex, newIndex);
        if (oldUserDataIndex == newIndex)
        {
            Finish(successCallback);
            return;
        }

        PopupDialog.Create(ConstStringEnum.UI_Notice_Connect_Warning, () => Finish(successCallback), () => SignOut(null, forget: true));
    }

    private static void SignOut(Action? callback, bool forget)
    {
        IsSwitching = true;
        if (forget)
        {
            // Signed out here at once; the server revokes the credential when it answers, now or after a later start.
            SocialAccountStore.ForgetSigningOut();
            SendPendingSignOuts();
        }

        ID = string.Empty;
        DataManager.SetSocialLoginStatus(0);
        AchievementManager.ResetStates();
        var game = GameInstance.Instance;
        var oldID = game?.UserID ?? string.Empty;
        var guest = DataManager.GetDeviceUniqueIdentifier();
        game?.SetUserID(guest);
        NetworkAPI.UpdateJWTToken(guest, issued =>
        {
            if (!issued)
            {
                game?.SetTokenIssued(false);
                PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Offline), isInternetConnectivityCheck: true);
                Finish(callback);
                return;
            }

            game?.SetTokenIssued(true);
            FetchRecord(oldID, guest, () => Finish(callback));
        });
    }

    /// <summary>Fetches the record of <paramref name="id"/>; <paramref name="carriesLocal"/>: the record held now becomes its record next.</summary>
    /// <summary>
    /// Asks the server to revoke each credential signed out on this computer and not yet confirmed revoked; each stays
    /// waiting (in the identity store) until the server takes it or answers that it knows no such credential. Called
    /// at each sign-out and whenever a token is issued (the server answers again).
    /// </summary>
    public static void SendPendingSignOuts()
    {
        var sending = SceneState<State>.Current.SignOutsSending;
        foreach (var hash in SocialAccountStore.PendingSignOuts)
        {
            if (!sending.Add(hash))
            {
                continue;
            }

            AccountClient.SignOut(hash, (ok, status) =>
            {
                sending.Remove(hash);
                if (ok || status is 400 or 401)
                {
                    SocialAccountStore.SignOutSettled(hash);
                    return;
                }

                Log.Notice("Account sign-out not confirmed yet : {0}", HttpStatusNames.Of(status));
            });
        }
    }

    private static void FetchRecord(string oldID, string id, Action done, bool carriesLocal = false)
    {
        if (!UserDataManager.Exists || UserDataManager.Instance is not { } manager)
        {
            done();
            return;
        }

        manager.UpdateUserDataFromServer(oldID, id, done, carriesLocal);
    }

    /// <summary>
    /// The end of a change of identity: once the game runs (not during the boot, which does it itself) the
    /// managers read the record now held and the ship takes its skin; the free-coin timer is refreshed; then the
    /// caller's continuation.
    /// </summary>
    private static void Finish(Action? callback)
    {
        IsSwitching = false;
        if (GameInstance.Instance is { Initialized: true })
        {
            RefreshPlayerData();
        }

        UIController.Instance?.TitleUIController?.CheckNextRewardTime();
        ReportOwnedProgress();
        SceneState<IdentityListeners>.Current.Handlers?.Invoke();
        callback?.Invoke();
    }

    /// <summary>
    /// While signed in with a token: the best score the record holds goes to the leaderboard (which keeps each
    /// player's best) and the achievements the counters reached are reported, so what was played as a guest or
    /// offline counts for the account. Nothing otherwise.
    /// </summary>
    public static void ReportOwnedProgress()
    {
        if (!IsAuthenticated)
        {
            return;
        }

        var best = UserDataManager.Exists && UserDataManager.Instance?.UserData is not null ? Gameplay.ScoreRule.Whole(DataManager.GetHighScore()) : 0;
        if (best > 0)
        {
            ReportScore(best);
        }

        AchievementManager.ReportOwnedProgress();
    }

    /// <summary>The managers reload the record held and the ship shows the stored skin.</summary>
    internal static void RefreshPlayerData()
    {
        if (!UserDataManager.Exists || UserDataManager.Instance?.UserData is null)
        {
            return;
        }

        DataManager.Initialize();
        CoinManager.Initialize();
        BoosterManager.Initialize();
        if (GameInstance.Instance?.CurrentUFO is { } ship)
        {
            ship.ChangeSkin(DataManager.GetCurrentSkinID());
        }

        if (UIController.Instance?.CoinUpdator is { } coins && coins.GameObject.ActiveSelf)
        {
            coins.Initialize();
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public string ID = string.Empty;
        public bool IsSwitching;
        public bool accountJustCreated;
        public readonly HashSet<string> SignOutsSending = new(StringComparer.Ordinal);
    }

    /// <summary>The handlers of the active scene.</summary>
    private sealed class IdentityListeners
    {
        public Action? Handlers;
    }
}
