/*
 * Boots the whole game scene several times in a row against a real server, no server or a dead
 * address, and follows one signed-in account through those starts. Boot waits for the start-up and
 * the title, a test then plays or signs in, and SavedPrefs hands the settings and identity texts
 * to the next Boot, which stands for the next launch on the same device. CoinManager,
 * SocialManager and the other managers are reached statically, so a harness is disposed before the
 * next one is booted. Requests run only while frames are pumped, hence the waits before results
 * are read.
 */
using System.Diagnostics;
using Starsling.Core;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Net;

/// <summary>A signed-in player who starts without the server and comes back: the account and the coins stay right.</summary>
public sealed class OfflineAccountTests : BootServerTest
{
    private const string Password = "correct horse";

    public OfflineAccountTests()
        : base("starsling-offline-account-")
    {
    }

    [Fact]
    public void An_account_that_starts_offline_stays_signed_in_and_its_offline_coins_are_counted_once()
    {
        var address = StartServer();
        Saved prefs;
        string accountId;
        using (var first = Boot(address))
        {
            // The coins are earned as a guest, 100 here and 13 in the run, and the 113 must still
            // be there once the sign-in has moved the player to the account.
            CoinManager.AddCoin(100);
            PlayRun(first, coins: 13, score: 40);
            SignInThroughPopup(first, "pilot.offline");
            accountId = first.Game.UserID;
            Assert.Equal(113, CoinManager.GetCoinAmount());
            prefs = SavedPrefs(first);
        }

        // A plain start with the server there must leave 113; adding the local copy to the
        // server's record would show 226.
        using (var online = Boot(address, prefs))
        {
            Assert.True(SocialManager.IsConnected);
            Assert.Equal(113, CoinManager.GetCoinAmount());
            prefs = SavedPrefs(online);
        }

        // With no server address there is no token, yet the player counts as signed in, because
        // that state comes from the saved texts and not from an answer. The run then brings the
        // balance from 113 to 126.
        using (var offline = Boot(null, prefs))
        {
            Assert.False(offline.Game.TokenIssued);
            Assert.True(SocialManager.IsConnected);
            Assert.Equal(accountId, offline.Game.UserID);
            Assert.True(DataManager.GetSocialLoginStatus());
            Assert.Equal(113, CoinManager.GetCoinAmount());
            PopupController.Instance!.CloseAll();
            PlayRun(offline, coins: 13, score: 60);
            Assert.Equal(126, CoinManager.GetCoinAmount());
            prefs = SavedPrefs(offline);
        }

        // The server still holds 113 and the device 126. Only the 13 coins earned offline may be
        // added, and the best score becomes 60, the higher of 40 and 60.
        using (var back = Boot(address, prefs))
        {
            Assert.True(back.Game.TokenIssued);
            Assert.True(SocialManager.IsConnected);
            Assert.Equal(accountId, back.Game.UserID);
            Assert.Equal(126, CoinManager.GetCoinAmount());
            Assert.Equal(60, DataManager.GetHighScore());
            // The merge is first made on the device and then pushed, so reading the server's
            // record before the client is idle could still show 113.
            Pump(back, () => NetworkAPI.Client.IsIdle, "the merged record sent");
            UserData? stored = null;
            // Asks the server directly, since the balance shown by CoinManager is the device's own
            // and would not prove that the push arrived.
            NetworkAPI.GetUserData(null, accountId, ApiPaths.DefaultMarket, Starsling.Engine.Application.DeviceUniqueIdentifier, (record, _) => stored = record);
            Pump(back, () => stored is not null, "the server's record");
            Assert.Equal(126, stored!.CoinAmount);
            prefs = SavedPrefs(back);
        }

        // A further start finds nothing left to send and the same balance.
        using var again = Boot(address, prefs);
        Assert.Equal(126, CoinManager.GetCoinAmount());
        Assert.DoesNotContain(CapturedLog.Skip(CapturedLog.Count - 1), l => l.Text.StartsWith("The local copy holds", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_account_the_server_refuses_at_the_start_goes_back_to_the_guest_and_is_forgotten()
    {
        var address = StartServer();
        // Plants an account id with the right prefix and a credential the server never issued,
        // together with the signed-in flag, before the start-up reads them.
        using var h = Boot(address, prepare: p =>
        {
            p.SetString(SocialAccountStore.AccountIdKey, PlayerIds.AccountPrefix + new string('b', 32));
            p.SetString(SocialAccountStore.CredentialKey, "not-a-credential-the-server-made");
            p.SetInt(DataManager.SocialLoginKey, 1);
        });

        Assert.False(SocialManager.IsConnected);
        Assert.True(PlayerIds.IsGuestId(h.Game.UserID));
        // Being refused as an account must not leave the player without a token: the start-up goes
        // on to take one for the guest id.
        Assert.True(h.Game.TokenIssued);
        Assert.False(DataManager.GetSocialLoginStatus());
        Assert.False(SocialAccountStore.HasAccount);
        // The record has to change hands too, or the guest's progress would be kept under the
        // refused account.
        Assert.Equal(h.Game.UserID, UserDataManager.Instance!.RecordOwner);
    }

    [Fact]
    public void An_account_started_offline_takes_its_token_when_the_server_answers_and_reports_the_best_made_meanwhile()
    {
        var address = StartServer();
        Saved prefs;
        string accountId;
        using (var first = Boot(address))
        {
            SignInThroughPopup(first, "pilot.later");
            accountId = first.Game.UserID;
            prefs = SavedPrefs(first);
        }

        // Nothing is expected to answer at this address. Unlike a null address it leaves the game
        // with a server to ask, which can be replaced further down while the same scene runs on.
        using var h = Boot(new Uri("http://127.0.0.1:9/"), prefs);
        Assert.True(SocialManager.IsConnected);
        Assert.False(h.Game.TokenIssued);
        PopupController.Instance!.CloseAll();
        // The score is made while no token is held, so it can reach the leaderboard only if it is
        // reported again after the token arrives.
        PlayRun(h, coins: 4, score: 321);

        // The title's network check asks again every few seconds; the server is back.
        ServerEndpoint.Use(address);
        // The three conditions are needed together: the client can be idle between two requests
        // while the achievement update still has more to send.
        Pump(h, () => h.Game.TokenIssued && NetworkAPI.Client.IsIdle && !AchievementManager.IsUpdatingAchievements, "the token and the reports");
        Assert.Equal(accountId, h.Game.UserID);
        Assert.True(SocialManager.IsAuthenticated);
        SocialManager.ShowLeaderboardUI(null);
        var board = Assert.IsType<PopupLeaderboard>(PopupController.Instance!.Peek());
        Pump(h, () => !board.IsLoading, "the leaderboard");
        Assert.Equal(321, Assert.Single(board.Page!.Entries, e => e.IsPlayer).Score);
    }

    /// <summary>What a run does to the record: coins collected without a push, then the best score pushed.</summary>
    private static void PlayRun(GameSceneHarness h, int coins, int score)
    {
        // The coins are added without a push, so the push made for the score carries both in a
        // single record.
        CoinManager.AddCoin(coins, false);
        DataManager.SetHighScore(score);
        Pump(h, () => NetworkAPI.Client.IsIdle, "the run's record");
    }

    /// <summary>What a start leaves for the next one: the settings file and the identity file.</summary>
    private sealed record Saved(string Prefs, string? Identity);

    /// <summary>
    /// The wait comes first so that an answer still on its way is part of what is saved. Both
    /// stores are then written out before their files are read; Identity is null when no identity
    /// file exists.
    /// </summary>
    private static Saved SavedPrefs(GameSceneHarness h)
    {
        Pump(h, () => NetworkAPI.Client.IsIdle, "the requests");
        h.Prefs.Save();
        PlayerIdentityStore.Store.Save();
        var identity = Path.Combine(Path.GetDirectoryName(h.Prefs.FilePath)!, PlayerIdentityStore.FileName);
        return new Saved(File.ReadAllText(h.Prefs.FilePath), File.Exists(identity) ? File.ReadAllText(identity) : null);
    }

    /// <summary>
    /// The harness's own wait is turned off because the start-up counts as finished here only when
    /// the account switch is over as well. The title is waited for separately, as it loads after
    /// that.
    /// </summary>
    private static GameSceneHarness Boot(Uri? address, Saved? saved = null, Action<Starsling.Engine.Platform.Preferences>? prepare = null)
    {
        var h = GameSceneHarness.Boot(server: address, waitForBoot: false, preferencesFileText: saved?.Prefs, prepare: prepare, identityFileText: saved?.Identity);
        Pump(h, () => h.Game.Initialized && !SocialManager.IsSwitching, "the start-up (" + string.Join(", ", h.Game.BootSteps) + ")");
        Pump(h, () => UIController.Instance!.TitleUIController!.IsLoaded, "the title");
        return h;
    }

    private static void Pump(GameSceneHarness h, Func<bool> condition, string what) => h.WaitFor(condition, what);

    private static void SignInThroughPopup(GameSceneHarness h, string name)
    {
        SocialManager.Authenticate("test", null, null);
        var signIn = Assert.IsType<PopupSignIn>(PopupController.Instance!.Peek());
        // The popup has to be on its create tab before the fields are filled, because submitting
        // there makes a new account instead of signing in to an existing one.
        signIn.OnClicked_CreateTabButton();
        signIn.LoginNameField!.Value = name;
        signIn.PasswordField!.Value = Password;
        signIn.DisplayNameField!.Value = "Pilot";
        signIn.OnClicked_SubmitButton();
        // Being connected is not enough: the switch to the account's record and its requests must
        // also be over, or the coin checks that follow could read a record about to be replaced.
        Pump(h, () => SocialManager.IsConnected && !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, "the sign-in of " + name);
    }
}
