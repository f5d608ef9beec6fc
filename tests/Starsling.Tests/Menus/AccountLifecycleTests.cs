/*
 * Follows one device through making an account, signing out, signing in and starting again, and
 * checks which settings, coins and credentials stay on it. The tests boot the game against a
 * server started by StartServer and drive the same popups a player would use. Because the server
 * answers in real time, an action is followed by a wait: Boot waits for the start-up, and Settle
 * waits until a condition holds with no account switch or request under way. Tests that need a
 * restart dispose the first harness and boot a second one on the same data folder, which is
 * deleted at the end.
 */
using Starsling.Core;
using Starsling.Engine.Platform;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.Services.Social;
using Starsling.Tests.Net;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

/// <summary>What the device keeps across a new account, a sign-out, a sign-in and a restart, against the real server.</summary>
public sealed class AccountLifecycleTests : BootServerTest
{
    /// <summary>
    /// Shared by CreateAccount and Login, so an account made by one can be opened by the other.
    /// </summary>
    private const string Password = "correct horse";

    public AccountLifecycleTests()
        : base("starsling-account-life-")
    {
    }

    private static PopupController Popups => PopupController.Instance!;

    [Fact]
    public void The_statistics_choice_survives_a_new_account_a_sign_out_a_sign_in_and_a_restart()
    {
        var address = StartServer();
        var dir = Directory.CreateTempSubdirectory("starsling-life-").FullName;
        try
        {
            using (var h = Boot(address, dir))
            {
                var setting = PopupSetting.Create()!;
                // The button is a toggle. This first click turns sending on, and the later checks
                // expect it to stay on until the test itself clicks the switch again.
                setting.OnClicked_AnalyticsButton();
                Assert.True(AnalyticsSettings.IsSendingEnabled);

                // Opens the sign-in above the settings popup, which stays open below it. The
                // double click further down depends on that stacking.
                setting.OnClicked_SocialConnectButton();
                var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
                signIn.OnClicked_CreateTabButton();
                signIn.LoginNameField!.Value = "consent.pilot";
                signIn.PasswordField!.Value = Password;
                signIn.DisplayNameField!.Value = "Consent";

                // A double click on the submit button: the server answers between the two clicks, the sign-in
                // closes, and the second click comes down on the statistics switch below it.
                h.Seconds(0.5f); // both popups at full size
                // The button's place is taken while the sign-in is still open, because it is
                // needed again after that popup has closed.
                var submit = UI.UISteps.ViewportOf(signIn.SubmitButton!.GameObject);
                var spot = UI.UISteps.CanvasRect(signIn.SubmitButton!.GetComponent<Starsling.Engine.UI.Widget>()!);
                h.PointerAt(submit);
                h.Frames();
                h.PointerDown(submit);
                h.PointerUp();
                // The settings popup is on top again only when the sign-in has closed, so the
                // second click cannot come too early.
                h.WaitFor(() => Popups.Peek() is PopupSetting, "the sign-in's answer");
                var statistics = UI.UISteps.CanvasRect(setting.AnalyticsButton!.GetComponent<Starsling.Engine.UI.Widget>()!);
                // Guards the test's own premise. If a layout change moved the switch away from the
                // submit button's centre, the second click would miss it and the check after it
                // would prove nothing.
                Assert.True(statistics.Contains(spot.X + spot.Width / 2f, spot.Y + spot.Height / 2f), $"the statistics switch {statistics} lies under the submit button {spot}");
                // This click lands on the switch just after it was uncovered and must be ignored;
                // had it counted, sending would now be off.
                h.PointerDown(submit);
                h.PointerUp();
                Settle(h, () => SocialManager.IsConnected, "the new account");
                AssertSending(h, "after the account was made");

                // A deliberate click a moment later still works.
                h.Frames((int)(RevealGuard.Seconds / 0.02f) + 2);
                h.PointerDown(UI.UISteps.ViewportOf(setting.AnalyticsButton!.GameObject));
                h.PointerUp();
                Assert.False(AnalyticsSettings.IsSendingEnabled);
                // Turns sending on again, since the steps that follow check that it survives.
                setting.OnClicked_AnalyticsButton();

                // While an account is connected the same button signs out; when pressed again
                // afterwards it opens the sign-in.
                setting.OnClicked_SocialConnectButton();
                Settle(h, () => !SocialManager.IsConnected, "the sign-out");
                AssertSending(h, "after the sign-out");

                setting.OnClicked_SocialConnectButton();
                Login("consent.pilot");
                // The sign-in can end in two ways: a dialog asks which record to take, or it
                // completes by itself. Waiting for just one of them would hang on the other.
                h.WaitFor(() => Popups.Peek() is PopupDialog || (SocialManager.IsConnected && !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle), "the sign-in");
                if (Popups.Peek() is PopupDialog dialog)
                {
                    dialog.OnClicked_OKButton();
                    Settle(h, () => SocialManager.IsConnected, "the account's record");
                }

                AssertSending(h, "after the sign-in");
            }

            // The first harness is gone by now, so the choice and the account have to come from
            // the data folder.
            using (var again = Boot(address, dir))
            {
                Assert.True(SocialManager.IsConnected);
                AssertSending(again, "after the restart");
                var setting = PopupSetting.Create()!;
                Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Setting_On), setting.AnalyticsStateLabel!.Text);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// With true, the guest holds 40 coins the server has not yet been told of when the account is
    /// made; with false, the device and the server agree.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_account_carries_the_guests_copy_without_setting_it_aside(bool coinsFromPlay)
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        h.WaitFor(() => h.Game.Initialized && !SocialManager.IsSwitching && UIController.Instance!.TitleUIController!.IsLoaded, "the start-up");
        CoinManager.AddCoin(500);
        // The condition is constant, so this waits only for the switch and the requests to finish.
        // The server then holds the 500 coins.
        Settle(h, () => true, "the coins pushed");
        if (coinsFromPlay)
        {
            // Coins collected in a run are sent with the next push; the device keeps them meanwhile.
            CoinManager.AddCoin(40, needToServer: false);
            DataManager.SaveUserDataToLocal();
        }

        CreateAccount(h, "carried.pilot");

        // 500 pushed coins and the 40 kept on the device make 540. A result of 500 would mean the
        // unsent coins were lost on the way into the account.
        var expected = coinsFromPlay ? 540 : 500;
        Assert.Equal(expected, CoinManager.GetCoinAmount());
        // A copy set aside would show up as a preferences key with this prefix. The new account
        // takes over the guest's copy, so none may exist.
        Assert.DoesNotContain(h.Prefs.Keys, k => k.StartsWith(UserDataLocalCopy.UnsentKeyPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain(CapturedLog, l => l.Text.Contains("set aside", StringComparison.Ordinal));
        // Asks the server for its record, since the device's own amount would not show whether the
        // unsent coins were pushed.
        Protocol.UserData? stored = null;
        NetworkAPI.GetUserData(null, h.Game.UserID, Protocol.ApiPaths.DefaultMarket, Engine.Application.DeviceUniqueIdentifier, (record, _) => stored = record);
        h.WaitFor(() => stored is not null, "the account's record");
        Assert.Equal(expected, stored!.CoinAmount);
    }

    [Fact]
    public void Signing_in_to_another_record_sets_the_guests_unsent_copy_aside_and_keeps_only_the_latest_few()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false, prepare: p =>
        {
            // Four older copies are in place before the boot. Their keys end in a time stamp, so
            // ordinal order is also order of age.
            for (var day = 1; day <= 4; day++)
            {
                p.SetString(UserDataLocalCopy.UnsentKeyPrefix + $"2024010{day}000000", "{}");
            }
        });
        h.WaitFor(() => h.Game.Initialized && !SocialManager.IsSwitching && UIController.Instance!.TitleUIController!.IsLoaded, "the start-up");
        int? created = null;
        // Made directly through the client, without signing this device in, so the account's
        // record does not come from this guest.
        AccountClient.Create("other.owner", Password, "Owner", (_, code) => created = code);
        h.WaitFor(() => created is not null, "the account");
        // Kept off the server and saved locally, which gives the guest an unsent copy that signing
        // in to the other record would otherwise lose.
        CoinManager.AddCoin(40, needToServer: false);
        DataManager.SaveUserDataToLocal();

        SocialManager.Authenticate("test", null, null);
        Login("other.owner");
        h.WaitFor(() => Popups.Peek() is PopupDialog, "the warning");
        ((PopupDialog)Popups.Peek()!).OnClicked_OKButton();
        Settle(h, () => SocialManager.IsConnected, "the account's record");

        var aside = h.Prefs.Keys.Where(k => k.StartsWith(UserDataLocalCopy.UnsentKeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(UserDataLocalCopy.KeptUnsentCopies, aside.Count);
        // Four old copies and the new one make five. With the third day's first in the list, the
        // two oldest were dropped and the third, the fourth and the new one remain.
        Assert.Equal(UserDataLocalCopy.UnsentKeyPrefix + "20240103000000", aside[0]);
        // The newest key sorts last and has to hold the guest's 40 coins; the older copies are
        // empty objects.
        Assert.True(Starsling.Protocol.UserDataJson.TryParse(h.Prefs.GetString(aside[^1]), out var kept));
        Assert.Equal(40, kept!.CoinAmount);
        // The device now shows the other account's record, which has no coins; the guest's 40 are
        // not added to it.
        Assert.Equal(0, CoinManager.GetCoinAmount());
    }

    [Fact]
    public void A_sign_out_with_the_server_down_forgets_the_credential_at_once_and_revokes_it_when_the_server_answers_again()
    {
        var address = StartServer();
        var dir = Directory.CreateTempSubdirectory("starsling-life-").FullName;
        try
        {
            string accountId;
            string credential;
            using (var h = Boot(address, dir))
            {
                CreateAccount(h, "leaving.pilot");
                accountId = h.Game.UserID;
                // Kept in a local because the sign-out erases it from the store, and the test
                // needs it later to search the files and to try it on the server.
                credential = PlayerIdentityStore.Store.GetString(SocialAccountStore.CredentialKey);

                ServerEndpoint.Use(new Uri("http://127.0.0.1:9/"));
                // Shortens the wait between retries so that the requests that are bound to fail
                // are given up quickly.
                NetworkAPI.Client.RetryDelaySeconds = 0.02f;
                var setting = PopupSetting.Create()!;
                setting.OnClicked_SocialConnectButton();

                // Signed out here before any answer: nothing on disk can prove the account any more.
                Assert.False(SocialManager.IsConnected);
                Assert.Equal(GameServices.Text(Starsling.Data.Strings.ConstStringEnum.UI_Setting_Disconnected), setting.ConnectButtonLabel!.Text);
                Assert.False(SocialAccountStore.HasAccount);
                Assert.False(DataManager.GetSocialLoginStatus());
                // The backup is checked as well, since a credential left there would still be on
                // the disk.
                foreach (var file in new[] { PlayerIdentityStore.Store.FilePath, PlayerIdentityStore.Store.BackupPath })
                {
                    Assert.DoesNotContain(credential, File.ReadAllText(file), StringComparison.Ordinal);
                }

                // What stays for the later revocation is a hash of the credential, not the
                // credential itself.
                Assert.Equal([SocialAccountStore.HashOf(credential)], SocialAccountStore.PendingSignOuts);
                Settle(h, () => true, "the failed requests");
                // The failed attempt must not remove the entry, or the next start would have
                // nothing left to revoke.
                Assert.Single(SocialAccountStore.PendingSignOuts);
            }

            // Boots against the running server again. No button is pressed here, so the start-up
            // has to send the pending sign-out by itself.
            using (var again = Boot(address, dir))
            {
                Assert.False(SocialManager.IsConnected);
                Settle(again, () => SocialAccountStore.PendingSignOuts.Count == 0, "the revocation");
                bool? issued = null;
                AccountClient.RequestToken(accountId, credential, (ok, _) => issued = ok);
                again.WaitFor(() => issued is not null, "the old credential's answer");
                Assert.False(issued);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Checks the setting in memory and then the stored value. The file is opened again through a
    /// new Preferences, so a choice that was changed but not saved would fail.
    /// </summary>
    private static void AssertSending(GameSceneHarness h, string when)
    {
        Assert.True(AnalyticsSettings.IsSendingEnabled, "the kept choice " + when);
        Assert.True(new Preferences(h.Prefs.FilePath).GetInt(AnalyticsSettings.SendingKey) == 1, "the stored choice " + when);
    }

    /// <summary>
    /// The harness is told not to wait for the boot. The wait is done here instead, until the game
    /// is initialized, any silent sign-in has finished and the title is loaded.
    /// </summary>
    private static GameSceneHarness Boot(Uri address, string dir)
    {
        var h = GameSceneHarness.Boot(server: address, waitForBoot: false, dataDir: dir);
        h.WaitFor(() => h.Game.Initialized && !SocialManager.IsSwitching && UIController.Instance!.TitleUIController!.IsLoaded, "the start-up");
        return h;
    }

    /// <summary>
    /// The condition alone can hold while a push or a switch is still running, so all three must be
    /// true in the same check. A constant condition makes this a plain wait for quiet.
    /// </summary>
    private static void Settle(GameSceneHarness h, Func<bool> condition, string what) =>
        h.WaitFor(() => condition() && !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, what);

    /// <summary>Makes a new account through the sign-in popup and waits until it is signed in.</summary>
    private static void CreateAccount(GameSceneHarness h, string name)
    {
        SocialManager.Authenticate("test", null, null);
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.OnClicked_CreateTabButton();
        signIn.LoginNameField!.Value = name;
        signIn.PasswordField!.Value = Password;
        signIn.DisplayNameField!.Value = "Pilot";
        signIn.OnClicked_SubmitButton();
        Settle(h, () => SocialManager.IsConnected, "the new account");
    }

    /// <summary>
    /// Needs the sign-in popup on top and only submits. The caller waits, because the outcome may
    /// be a dialog or a finished sign-in.
    /// </summary>
    private static void Login(string name)
    {
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.LoginNameField!.Value = name;
        signIn.PasswordField!.Value = Password;
        signIn.OnClicked_SubmitButton();
    }
}
