/*
 * Boots the whole game headless and checks what start-up leaves behind with a server and without
 * one, and how the offline sign follows the server's answers. The base class captures the log of
 * the test's thread and runs the server. Tests that need the server call StartServer before
 * booting, because the boot takes its address. The boot is told not to wait, so RunUntilBooted
 * runs the game to the end of its start-up before anything is checked.
 */
using System.Diagnostics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Server;
using Starsling.UI;

namespace Starsling.Tests.Net;

/// <summary>The game's whole start-up, headless, against the real server on 127.0.0.1 or with none.</summary>
public sealed class BootOnlineTests : BootServerTest
{
    public BootOnlineTests()
        : base("starsling-boot-server-")
    {
    }

    private static void RunUntilBooted(GameSceneHarness h) => h.WaitFor(() => h.Game.Initialized, "the start-up");

    [Fact]
    public void A_first_start_online_takes_a_token_fetches_the_record_twice_and_keeps_it_locally()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        RunUntilBooted(h);

        Assert.True(h.Game.TokenIssued);
        // Counts log lines, which works because the base class captures everything logged on this
        // thread. Two successes mean the record was fetched twice.
        Assert.Equal(2, CapturedLog.Count(l => l.Text == "UserData Get Success"));
        var held = UserDataManager.Instance!.UserData!;
        Assert.True(held.UserIndex > 0);
        // The copy on disk must equal the record in memory with nothing left to send, so a later
        // offline start can go on from the same state.
        Assert.Equal(held, UserDataLocalCopy.Load());
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
        Assert.True(PlayerIds.IsGuestId(h.Game.UserID), h.Game.UserID);
        Assert.NotEmpty(PlayerIdentityStore.Store.GetString(GuestCredential.PreferenceKey));
    }

    [Fact]
    public void A_start_without_a_server_is_offline_on_a_fresh_local_record()
    {
        using var h = GameSceneHarness.Boot(server: null, waitForBoot: false);
        RunUntilBooted(h);

        Assert.False(h.Game.TokenIssued);
        // The absence of this line shows that no fetch was even tried, rather than one that was
        // tried and failed.
        Assert.DoesNotContain(CapturedLog, l => l.Text.StartsWith("Get UserData URL", StringComparison.Ordinal));
        var held = UserDataManager.Instance!.UserData!;
        // An index of 0 marks a record no server has numbered; the online test above expects one
        // greater than 0.
        Assert.Equal(0, held.UserIndex);
        Assert.Equal(0, held.CoinAmount);
        h.Frames(2);
        var title = UIController.Instance!.TitleUIController!;
        Assert.True(title.GameObject.GetComponent<ConnectionIndicator>()!.IsShown);
        Assert.True(title.WiFiIcon!.ActiveInHierarchy);
    }

    [Fact]
    public void The_offline_line_shows_on_the_title_and_the_pause_popup_while_the_server_gives_no_word_and_goes_when_it_answers()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        RunUntilBooted(h);
        h.Frames(2);
        var title = UIController.Instance!.TitleUIController!;
        var indicator = title.GameObject.GetComponent<ConnectionIndicator>()!;
        var note = indicator.Note!;
        Assert.True(h.Game.TokenIssued);
        Assert.False(indicator.IsShown);
        Assert.False(note.ActiveSelf);
        Assert.False(title.WiFiIcon!.ActiveSelf);

        // Something between the game and its server answers 200 with bytes that are not the server's.
        using (var proxy = new StubServer(_ => new StubResponse(200, "\u0001 not the envelope")))
        {
            // Requests go to the proxy from here on. It is disposed at the end of this block, but
            // the endpoint keeps pointing at it until the real address is set again further down.
            ServerEndpoint.Use(proxy.BaseAddress);
            // Stays null until the callback runs, so the wait can tell "no answer yet" from a
            // refusal. The update must end in false although the HTTP status is 200, because the
            // body cannot be read.
            bool? taken = null;
            NetworkAPI.UpdateUserData(h.Game.UserID!, UserDataManager.Instance!.UserData!, (ok, _) => taken = ok);
            Pump(h, () => taken.HasValue);
            Assert.False(taken);
        }

        // The sign is checked after frames have run, not straight after the callback.
        h.Frames(2);
        Assert.True(indicator.IsShown);
        Assert.True(note.ActiveInHierarchy && title.WiFiIcon.ActiveInHierarchy);
        var text = h.Game.ConstStringManager!.FindString(Starsling.Data.Strings.ConstStringEnum.UI_Offline_Indicator);
        Assert.Equal(text, indicator.NoteLabel!.Text);

        // The pause popup has an indicator of its own. It is created after the failure, so it must
        // pick up the current state and not just later changes.
        h.StartPlay();
        var pause = PopupPause.Create()!;
        h.Frames(2);
        var pauseIndicator = pause.GameObject.GetComponent<ConnectionIndicator>()!;
        Assert.True(pauseIndicator.IsShown);
        Assert.True(pauseIndicator.Note!.ActiveInHierarchy);
        Assert.Equal(text, pauseIndicator.NoteLabel!.Text);

        // The server answers again.
        ServerEndpoint.Use(address);
        bool? again = null;
        // One accepted update is enough to hide the sign; neither a restart nor a new popup is
        // needed.
        NetworkAPI.UpdateUserData(h.Game.UserID!, UserDataManager.Instance!.UserData!, (ok, _) => again = ok);
        Pump(h, () => again.HasValue);
        Assert.True(again);
        h.Frames(2);
        Assert.False(pauseIndicator.IsShown);
        Assert.False(pauseIndicator.Note.ActiveSelf);
    }

    private static void Pump(GameSceneHarness h, Func<bool> condition) => h.WaitFor(condition, "an answer");
}
