/*
 * Checks accounts, the leaderboard, achievements and purchases by running the game against a
 * server started for the test, with one test pointing it at a closed port instead. Boot brings the
 * game to a loaded title, the popup helpers fill in and submit the sign-in, and Pump runs frames
 * until the server's answer has taken effect. The popups and managers are static, so one harness
 * is disposed before the next is booted, and the class sits in a test collection whose members
 * xUnit does not run in parallel. Where a test needs the state after an action, it first waits for
 * the switch to end or the client to be idle; checking earlier would race with the server.
 */
using System.Diagnostics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Server;
using Starsling.Services.Social;
using Starsling.Tests.Net;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

/// <summary>Player accounts, the leaderboard and the achievements against the real server on 127.0.0.1.</summary>
[Collection(ServicesCollection.Name)]
public sealed class AccountTests : BootServerTest
{
    private const string Password = "correct horse";

    public AccountTests()
        : base("starsling-account-server-")
    {
    }

    private static PopupController Popups => PopupController.Instance!;

    /// <summary>
    /// Looks the string up in the running game, so a harness must be booted first.
    /// </summary>
    private static string Text(ConstStringEnum key) => GameInstance.Instance!.ConstStringManager!.FindString(key);

    [Fact]
    public void A_new_account_keeps_the_guests_progress_signs_in_silently_at_the_next_start_and_signs_out_to_the_guest()
    {
        var address = StartServer();
        // These four outlive the first harness: the file texts seed the second boot, and the id
        // and credential are tried again after the sign-out.
        string prefsText;
        string identityText;
        string accountId;
        string credential;
        using (var h = Boot(address))
        {
            var guestId = h.Game.UserID;
            CoinManager.AddCoin(500);
            // The guest's coins reach the server before the account is made, so the 500 found
            // later must have been carried over from the guest.
            Pump(h, () => NetworkAPI.Client.IsIdle, "the coins pushed");

            var setting = PopupSetting.Create()!;
            Assert.Equal(Text(ConstStringEnum.UI_Setting_Disconnected), setting.ConnectButtonLabel!.Text);
            setting.OnClicked_SocialConnectButton();
            var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
            signIn.OnClicked_CreateTabButton();
            Type(h, signIn.LoginNameField!, "pilot.one");
            Type(h, signIn.PasswordField!, Password);
            // The carriage return at the end submits the form; no submit button is clicked in this
            // test.
            Type(h, signIn.DisplayNameField!, "Pilot One\r");
            Pump(h, () => SocialManager.IsConnected && !SocialManager.IsSwitching, "the new account");

            accountId = h.Game.UserID;
            Assert.True(PlayerIds.IsAccountId(accountId), accountId);
            Assert.NotEqual(guestId, accountId);
            Assert.True(h.Game.TokenIssued);
            // The sign-in has closed itself and the settings popup opened earlier is on top again,
            // with its labels updated in place.
            Assert.Same(setting, Popups.Peek());
            Assert.Equal(Text(ConstStringEnum.UI_Setting_Connected), setting.ConnectButtonLabel.Text);
            Assert.Equal("Pilot One", setting.AccountNameLabel!.Text);
            Assert.Equal(500, CoinManager.GetCoinAmount());
            // Waits for the record's push before the files are copied, so that the texts show a
            // settled state.
            Pump(h, () => NetworkAPI.Client.IsIdle, "the record pushed");
            credential = PlayerIdentityStore.Store.GetString(SocialAccountStore.CredentialKey);
            Assert.NotEmpty(credential);
            // Neither the credential nor the password may appear in the log.
            Assert.DoesNotContain(CapturedLog, l => l.Text.Contains(credential, StringComparison.Ordinal) || l.Text.Contains(Password, StringComparison.Ordinal));
            prefsText = File.ReadAllText(h.Prefs.FilePath);
            identityText = File.ReadAllText(PlayerIdentityStore.Store.FilePath);
        }

        // Starts from the preferences and identity texts alone. The credential was read from the
        // identity store, so without that text there would be no account to sign in to silently.
        using (var again = Boot(address, prefsText, identityText: identityText))
        {
            Assert.True(SocialManager.IsConnected);
            Assert.Equal(accountId, again.Game.UserID);
            Assert.True(again.Game.TokenIssued);
            Assert.Equal(500, CoinManager.GetCoinAmount());
            // The sign-in at the start must not ask the player anything, so no popup may be open.
            Assert.False(Popups.ExistsAnyPopup);

            var setting = PopupSetting.Create()!;
            // With an account connected, this button signs out instead of opening the sign-in.
            setting.OnClicked_SocialConnectButton();
            Pump(again, () => !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, "the sign-out");
            Assert.False(SocialManager.IsConnected);
            // Signing out ends in a working guest with a token from the server, not just in a
            // cleared account.
            Assert.True(PlayerIds.IsGuestId(again.Game.UserID));
            Assert.True(again.Game.TokenIssued);
            Assert.Equal(string.Empty, PlayerIdentityStore.Store.GetString(SocialAccountStore.CredentialKey));
            Assert.False(DataManager.GetSocialLoginStatus());
            Assert.Equal(Text(ConstStringEnum.UI_Setting_Disconnected), setting.ConnectButtonLabel!.Text);

            // The server revoked the credential with the sign-out.
            bool? issued = null;
            var status = 0;
            AccountClient.RequestToken(accountId, credential, (ok, code) => (issued, status) = (ok, code));
            Pump(again, () => issued is not null, "the old credential's answer");
            Assert.False(issued);
            // The status tells a refusal by the server apart from a request that got no answer.
            Assert.Equal(401, status);
        }
    }

    [Fact]
    public void A_wrong_password_a_taken_name_and_a_display_name_with_control_characters_get_their_notices_and_the_sign_in_stays()
    {
        var address = StartServer();
        using var h = Boot(address);
        NetworkAPI.Client.RetryDelaySeconds = 0.02f;
        int? created = null;
        // Made through the client, not the popup, so the name is taken while this device remains a
        // guest.
        AccountClient.Create("taken_name", Password, "Taken", (grant, code) => created = code);
        Pump(h, () => created is not null, "the first account");
        Assert.Equal(200, created);

        // Opened with callbacks that do nothing, so the test looks at the popup's own handling of
        // errors.
        var signIn = PopupSignIn.Create(_ => { }, () => { })!;
        signIn.LoginNameField!.Value = "taken_name";
        signIn.PasswordField!.Value = "wrong password";
        signIn.OnClicked_SubmitButton();
        // A second submit while the first is under way. Closing the one notice further down must
        // uncover the sign-in, so this call may not lead to a second notice.
        signIn.OnClicked_SubmitButton();
        Assert.True(signIn.IsBusy);
        var notice = WaitForNotice(h);
        Assert.Equal(Text(ConstStringEnum.UI_SignIn_WrongPassword), notice.BodyLabel!.Text);
        notice.OnClicked_CloseButton();
        Assert.Same(signIn, Popups.Peek());
        Assert.False(SocialManager.IsConnected);

        signIn.OnClicked_CreateTabButton();
        // The login name is still the taken one. With the password now the usual one, the name is
        // what remains to be refused.
        signIn.PasswordField.Value = Password;
        signIn.OnClicked_SubmitButton();
        notice = WaitForNotice(h);
        Assert.Equal(Text(ConstStringEnum.UI_SignIn_NameTaken), notice.BodyLabel!.Text);
        notice.OnClicked_CloseButton();

        // Control characters never reach the field, and a name holding one is refused before it is sent.
        signIn.LoginNameField.Value = "fresh_name";
        signIn.DisplayNameField!.Focus();
        // Bell, escape and a zero-width space are dropped and the letters around them join up, so
        // the field holds "AcePilot".
        h.Scene.Input.Text.Feed("Ace\u0007\u001b\u200bPilot");
        h.Frames();
        Assert.Equal("AcePilot", signIn.DisplayNameField.Value);
        Assert.False(PopupSignIn.IsValidDisplayName("Ace\u0007Pilot"));
        // A name of blanks alone is refused, while blanks around a real name, here in Hangul, are
        // accepted.
        Assert.False(PopupSignIn.IsValidDisplayName("   "));
        Assert.True(PopupSignIn.IsValidDisplayName(" 파일럿 "));
        int? refused = null;
        // Goes past the popup's own check by calling the client directly, so the refusal with 400
        // does not depend on the popup.
        AccountClient.Create("other_name", Password, "Bad\u0007Name", (_, code) => refused = code);
        Pump(h, () => refused is not null, "the server's check");
        Assert.Equal(400, refused);
        Assert.Same(signIn, Popups.Peek());
    }

    [Fact]
    public void An_account_owning_another_record_asks_first_cancel_stays_a_guest_and_confirm_takes_the_accounts_record()
    {
        var address = StartServer();
        // The first boot creates the account with 300 coins and is then disposed. The second boot
        // gets no saved texts, so it starts as a different guest.
        using (var first = Boot(address))
        {
            CoinManager.AddCoin(300);
            SignInThroughPopup(first, "owner", create: true);
            Assert.Equal(300, CoinManager.GetCoinAmount());
            Pump(first, () => NetworkAPI.Client.IsIdle, "the record pushed");
        }

        using var h = Boot(address);
        var guestId = h.Game.UserID;
        CoinManager.AddCoin(50);
        // The guest's 50 coins are on the server too, so there are two real records to choose
        // between.
        Pump(h, () => NetworkAPI.Client.IsIdle, "the guest's coins pushed");
        var setting = PopupSetting.Create()!;
        setting.OnClicked_SocialConnectButton();
        Login(h, "owner");
        Pump(h, () => Popups.Peek() is PopupDialog, "the warning");
        var dialog = (PopupDialog)Popups.Peek()!;
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Connect_Warning), dialog.BodyLabel!.Text);
        // Cancelling has to undo the half-made sign-in completely: the same guest id, the same
        // coins, no login flag and the button back at its first text.
        dialog.OnClicked_CancelButton();
        Pump(h, () => !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, "back to the guest");
        Assert.False(SocialManager.IsConnected);
        Assert.Equal(guestId, h.Game.UserID);
        Assert.Equal(50, CoinManager.GetCoinAmount());
        Assert.False(DataManager.GetSocialLoginStatus());
        Assert.Equal(Text(ConstStringEnum.UI_Setting_Disconnected), setting.ConnectButtonLabel!.Text);

        // Repeats the sign-in after the cancel, which also shows that cancelling left nothing
        // behind that blocks another try.
        setting.OnClicked_SocialConnectButton();
        Login(h, "owner");
        Pump(h, () => Popups.Peek() is PopupDialog, "the warning again");
        ((PopupDialog)Popups.Peek()!).OnClicked_OKButton();
        Pump(h, () => !SocialManager.IsSwitching, "the account's record");
        Assert.True(SocialManager.IsConnected);
        // The account's 300 coins replace the guest's 50; the two are not added up to 350.
        Assert.Equal(300, CoinManager.GetCoinAmount());
        Assert.Equal(Text(ConstStringEnum.UI_Setting_Connected), setting.ConnectButtonLabel.Text);
    }

    [Fact]
    public void A_server_that_is_down_during_the_silent_sign_in_keeps_the_account_signed_in_offline_with_the_notice_and_the_boot_completes()
    {
        var closed = new Uri("http://127.0.0.1:9/");
        // Prefix and 32 characters give an id in the form of an account's. No server is reached,
        // so the account need not exist.
        var account = PlayerIds.AccountPrefix + new string('a', 32);
        // Writes the id, the credential and the login flag before the boot, as a device that had
        // signed in earlier would hold them.
        using var h = Boot(closed, prepare: p =>
        {
            p.SetString(SocialAccountStore.AccountIdKey, account);
            p.SetString(SocialAccountStore.CredentialKey, "stored-credential");
            p.SetInt(DataManager.SocialLoginKey, 1);
        });
        Assert.True(h.Game.Initialized);
        Assert.True(SocialManager.IsConnected);
        // Connected and authenticated are separate: the device still counts as signed in to the
        // account, although no server has confirmed it in this session.
        Assert.False(SocialManager.IsAuthenticated);
        Assert.False(h.Game.TokenIssued);
        Assert.Equal(account, h.Game.UserID);
        Assert.True(DataManager.GetSocialLoginStatus());
        // The local record stays assigned to the account, so an offline start does not turn it
        // into a guest's.
        Assert.Equal(account, UserDataManager.Instance!.RecordOwner);
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Offline), notice.BodyLabel!.Text);
        // The stored account must survive the failed attempt, or the next start would have nothing
        // to sign in with.
        Assert.True(SocialAccountStore.HasAccount);
    }

    [Fact]
    public void Scores_reach_the_leaderboard_and_counters_report_their_achievements_while_signed_in()
    {
        var address = StartServer();
        using var h = Boot(address);
        // A guest's counter starts no report, and the leaderboard answers with a notice asking for
        // a connection.
        AchievementManager.UpdatePlayCountAchievement(10);
        Assert.False(AchievementManager.IsUpdatingAchievements);
        SocialManager.ShowLeaderboardUI(null);
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Connect_GooglePlay), Assert.IsType<PopupNotice>(Popups.Peek()).BodyLabel!.Text);
        Popups.CloseAll();

        SignInThroughPopup(h, "scorer", create: true);
        SocialManager.ReportScore(1234);
        Pump(h, () => NetworkAPI.Client.IsIdle, "the score");
        Assert.Contains(CapturedLog, l => l.Text == "ReportNormalScore Success");
        SocialManager.ShowLeaderboardUI(null);
        var board = Assert.IsType<PopupLeaderboard>(Popups.Peek());
        Pump(h, () => !board.IsLoading, "the leaderboard");
        // Exactly one entry may be marked as the player's own.
        var own = Assert.Single(board.Page!.Entries, e => e.IsPlayer);
        Assert.Equal(1234, own.Score);
        // SignInThroughPopup leaves the display name empty, so the login name is what the board
        // shows.
        Assert.Equal("scorer", own.DisplayName);
        Assert.Equal(1, board.Page.PlayerRank);
        Assert.Contains("1", board.MyRankLabel!.Text, StringComparison.Ordinal);
        Popups.CloseAll();

        // The sign-in reported what the device had reached (no games yet: only the owned skin's count); a later
        // change reports every threshold reached (1 and 10, not 50).
        Pump(h, () => !AchievementManager.IsUpdatingAchievements && NetworkAPI.Client.IsIdle, "the sign-in's reports");
        Assert.NotNull(AchievementManager.CurrentAchievementList);
        var atSignIn = AchievementManager.CurrentAchievedCount;
        Assert.DoesNotContain(AchievementManager.CurrentAchievementList!, s => s.Completed && s.Id.StartsWith("play_count_", StringComparison.Ordinal));
        AchievementManager.UpdatePlayCountAchievement(12);
        Pump(h, () => !AchievementManager.IsUpdatingAchievements && NetworkAPI.Client.IsIdle, "the reports");
        // A count of 12 passes the thresholds 1 and 10, which adds two to the number taken after
        // the sign-in.
        Assert.Equal(atSignIn + 2, AchievementManager.CurrentAchievedCount);
        var ids = AchievementManager.CurrentAchievementList!.Where(s => s.Completed && s.Id.StartsWith("play_count_", StringComparison.Ordinal))
            .Select(s => s.Id).OrderBy(s => s, StringComparer.Ordinal);
        // In ordinal order "play_count_1" comes before "play_count_10", since the shorter text is
        // the start of the longer one.
        Assert.Equal(new[] { "play_count_1", "play_count_10" }, ids);

        SocialManager.ShowAchievementUI(null);
        var list = Assert.IsType<PopupAchievement>(Popups.Peek());
        Pump(h, () => !list.IsLoading, "the achievement states");
        // The list has a row for each achievement in the specs, completed or not; only the label
        // counts the completed ones.
        Assert.Equal(GameInstance.Instance!.AchievementSpecManager!.Specs.Count, list.RowCount);
        Assert.StartsWith(AchievementManager.CurrentAchievedCount + " / ", list.CountLabel!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bought_skin_and_booster_reach_the_servers_record_with_the_coins_spent()
    {
        var address = StartServer();
        using var h = Boot(address);
        CoinManager.AddCoin(300);
        var customize = PopupCustomize.Create()!;
        h.Frames(2);
        // Selects the skin by its id. The purchase button then buys the selected skin, so the
        // order of these two calls matters.
        customize.FindIcon(3)!.OnClicked_Icon();
        customize.OnClicked_PurchaseButton();
        Popups.CloseAll();
        var boosters = PopupBooster.Create()!;
        boosters.Items[0].OnClicked_PurchaseButton();
        // Neither purchase is waited for on its own; once the client is idle, the pushes for both
        // are done.
        Pump(h, () => NetworkAPI.Client.IsIdle, "the purchases pushed");

        UserData? stored = null;
        // Fetches the server's copy, because the local record would show the purchases even if
        // they had never been sent.
        NetworkAPI.GetUserData(null, h.Game.UserID, ApiPaths.DefaultMarket, Application.DeviceUniqueIdentifier, (record, _) => stored = record);
        Pump(h, () => stored is not null, "the server's record");
        Assert.Contains(3, stored!.SkinList);
        Assert.Equal(1, stored.BoosterStatus[(int)Starsling.Data.BoosterEffectType.SlowDownRatio]);
        // The two prices, 200 and 40, leave 60 of the 300 coins.
        Assert.Equal(300 - 200 - 40, stored.CoinAmount);
    }

    /// <summary>
    /// The optional texts and the prepare action set what the device holds before it starts. The
    /// result is a game past any silent sign-in with the title loaded, whether or not the server
    /// could be reached.
    /// </summary>
    private static GameSceneHarness Boot(Uri address, string? prefsText = null, Action<Starsling.Engine.Platform.Preferences>? prepare = null,
        string? identityText = null)
    {
        var h = GameSceneHarness.Boot(server: address, waitForBoot: false, preferencesFileText: prefsText, prepare: prepare,
            identityFileText: identityText);
        Pump(h, () => h.Game.Initialized && !SocialManager.IsSwitching, "the start-up (" + string.Join(", ", h.Game.BootSteps) + ")");
        Pump(h, () => UIController.Instance!.TitleUIController!.IsLoaded, "the title");
        return h;
    }

    /// <summary>Runs frames (and lets the server answer) until <paramref name="condition"/> holds, at most 30 s.</summary>
    private static void Pump(GameSceneHarness h, Func<bool> condition, string what)
    {
        // The limit is in real time rather than frames, because the server works at its own pace.
        // A condition that already holds returns without running a frame.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "not reached: " + what);
            h.Frames();
            // Gives the server's threads time to work between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends the text through the input system to the focused field, so filtering and submitting by
    /// carriage return take part. Setting Value, as the other helpers do, does not type anything.
    /// </summary>
    private static void Type(GameSceneHarness h, UIInputField field, string text)
    {
        field.Focus();
        h.Scene.Input.Text.Feed(text);
        h.Frames();
    }

    private static PopupNotice WaitForNotice(GameSceneHarness h)
    {
        Pump(h, () => Popups.Peek() is PopupNotice, "a notice");
        return (PopupNotice)Popups.Peek()!;
    }

    /// <summary>
    /// Submits without waiting, since an account that owns another record stops at a dialog first.
    /// </summary>
    private static void Login(GameSceneHarness h, string name)
    {
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.LoginNameField!.Value = name;
        signIn.PasswordField!.Value = Password;
        signIn.OnClicked_SubmitButton();
    }

    /// <summary>
    /// Opens the sign-in itself and waits until the account is connected and the requests are done.
    /// It suits only sign-ins that raise no warning, because nothing here answers a dialog.
    /// </summary>
    private static void SignInThroughPopup(GameSceneHarness h, string name, bool create)
    {
        SocialManager.Authenticate("test", null, null);
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        if (create)
        {
            signIn.OnClicked_CreateTabButton();
        }

        signIn.LoginNameField!.Value = name;
        signIn.PasswordField!.Value = Password;
        signIn.OnClicked_SubmitButton();
        Pump(h, () => SocialManager.IsConnected && !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, "the sign-in of " + name);
    }
}
