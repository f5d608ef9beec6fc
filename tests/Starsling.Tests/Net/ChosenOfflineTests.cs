/*
 * Boots the game without a server twice, once offline by the player's choice and once not, and
 * compares the texts shown. The steps build on one another within one game: the title's sign, the
 * leaderboard as a guest, the settings button, a sign-in attempt, then the leaderboard with a kept
 * account. Popups are closed and a running account switch is waited out between steps, because
 * each check reads the popup on top.
 */
using Starsling.Data.Strings;
using Starsling.Net;
using Starsling.Services.Social;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Net;

/// <summary>A game started offline on purpose speaks of playing offline, never of a server it cannot reach.</summary>
public sealed class ChosenOfflineTests
{
    /// <summary>
    /// By choice, all three notices are the same text. Otherwise each situation has its own:
    /// sign-in, leaderboard with an account, and leaderboard as a guest.
    /// </summary>
    [Theory]
    [InlineData(true, ConstStringEnum.UI_Offline_Indicator_Chosen, ConstStringEnum.UI_Notice_PlayingOffline, ConstStringEnum.UI_Notice_PlayingOffline,
        ConstStringEnum.UI_Notice_PlayingOffline)]
    [InlineData(false, ConstStringEnum.UI_Offline_Indicator, ConstStringEnum.UI_Notice_Offline, ConstStringEnum.UI_Notice_Offline_Account,
        ConstStringEnum.UI_Notice_Connect_GooglePlay)]
    public void The_offline_sign_and_notices_follow_whether_the_player_chose_to_play_offline(bool chosen, ConstStringEnum sign,
        ConstStringEnum signInNotice, ConstStringEnum boardNotice, ConstStringEnum guestBoardNotice)
    {
        // The choice is set before the boot, so the start-up already runs under it.
        using var h = GameSceneHarness.Boot(prepare: _ => ServerEndpoint.IsChosenOffline = chosen);
        h.Frames(2);
        var strings = h.Game.ConstStringManager!;
        var indicator = UIController.Instance!.TitleUIController!.GameObject.GetComponent<ConnectionIndicator>()!;
        Assert.True(indicator.IsShown);
        Assert.Equal(strings.FindString(sign), indicator.NoteLabel!.Text);

        // A guest asks for the leaderboard.
        SocialManager.ShowLeaderboardUI(null);
        Assert.Equal(strings.FindString(guestBoardNotice), Assert.IsType<PopupNotice>(PopupController.Instance!.Peek()).BodyLabel!.Text);
        PopupController.Instance!.CloseAll();

        // The settings' sign-in button: by choice offline the notice at once, else the sign-in popup.
        var setting = PopupSetting.Create()!;
        setting.OnClicked_SocialConnectButton();
        Assert.IsType(chosen ? typeof(PopupNotice) : typeof(PopupSignIn), PopupController.Instance!.Peek());
        PopupController.Instance!.CloseAll();
        // Closing the sign-in popup gives up the switch, but not necessarily at once. The next
        // Authenticate must not start while this one is still running.
        h.WaitFor(() => !SocialManager.IsSwitching, "the sign-in given up");

        // Signing in needs the server: the sign-in popup's answer is the offline notice.
        SocialManager.Authenticate("test", null, null);
        // Calling Authenticate directly opens the sign-in popup in both cases; the shortcut to the
        // notice belongs to the settings button.
        var signIn = Assert.IsType<PopupSignIn>(PopupController.Instance!.Peek());
        signIn.LoginNameField!.Value = "nobody";
        signIn.PasswordField!.Value = "correct horse";
        signIn.OnClicked_SubmitButton();
        h.WaitFor(() => PopupController.Instance!.Peek() is PopupNotice, "the notice");
        Assert.Equal(strings.FindString(signInNotice), ((PopupNotice)PopupController.Instance!.Peek()!).BodyLabel!.Text);
        h.WaitFor(() =>
        {
            // Closing on every poll also removes popups that open while the game goes back to the
            // guest, which could otherwise hold up the switch.
            PopupController.Instance!.CloseAll();
            return !SocialManager.IsSwitching;
        }, "the guest again");
        PopupController.Instance!.CloseAll();

        // A kept account without a server: the leaderboard's notice.
        Starsling.Player.PlayerIdentityStore.Store.SetString(SocialAccountStore.AccountIdKey, Starsling.Protocol.PlayerIds.AccountPrefix + new string('b', 32));
        // Writing the id and credential straight into the store makes the player an account holder
        // without any sign-in. The same leaderboard call as before now gives the account's notice:
        // when offline is not chosen, UI_Notice_Offline_Account instead of the guest's text.
        Starsling.Player.PlayerIdentityStore.Store.SetString(SocialAccountStore.CredentialKey, "kept");
        SocialManager.ShowLeaderboardUI(null);
        Assert.Equal(strings.FindString(boardNotice), Assert.IsType<PopupNotice>(PopupController.Instance!.Peek()).BodyLabel!.Text);
    }
}
