/*
 * Checks that coins, skins, boosters and the high score survive outages, restarts, rebuilt
 * databases and conflicting records. A start is played by hand as TakeToken, Fetch and
 * FinishStart, a change goes out with Push, and Restart begins a new run on the same data folder.
 * Three versions of the record matter: the one held in memory, the local copy in the preferences
 * and the server's own. Repairs after a refused push go on after its result is reported, so
 * RunUntilIdle must come before the outcome is checked. The last three tests use a stub in place
 * of the real server to give fixed answers.
 */
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Net;

/// <summary>The player's record between this device and the real game server, through starts, outages and conflicts.</summary>
public sealed class RecordSyncTests : IDisposable
{
    private readonly NetFixture net = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    /// <summary>
    /// Captures only what is logged on the test's own thread, which is also the thread that pumps
    /// the frames, so lines from tests running in parallel stay out.
    /// </summary>
    private readonly IDisposable capture;

    public RecordSyncTests() => capture = Log.CaptureOnThisThread(log);

    public void Dispose()
    {
        // The capture ends before the fixture stops its server and clears the scene, so the log
        // list holds nothing from the teardown.
        capture.Dispose();
        net.Dispose();
    }

    /// <summary>What the start-up does after the fetch: the record held is written over the local copy, else the local copy (or a fresh record) is taken.</summary>
    private void FinishStart()
    {
        if (net.Manager.UserData is { } held)
        {
            UserDataLocalCopy.Save(held);
        }
        else
        {
            // Load gives null when there is no copy or it cannot be read, and a fresh record with
            // zero coins is used then.
            net.Manager.UpdateUserDataFromLocal(UserDataLocalCopy.Load() ?? UserDataLocalCopy.CreateFresh());
        }
    }

    /// <summary>A later run of the game on the same data folder: a new scene, so a new record owner.</summary>
    private void Restart()
    {
        // Only the scene and its record go; preferences, identity, guest id and a running server
        // stay. Callers that mean a new process also give NetworkAPI a new WebClient.
        net.Scene.Clear();
        Assert.Null(net.Manager.UserData);
    }

    [Fact]
    public void First_start_online_binds_the_guest_credential_and_takes_a_fresh_server_record()
    {
        net.StartServer();

        Assert.True(net.TakeToken());
        var secret = PlayerIdentityStore.Store.GetString(GuestCredential.PreferenceKey);
        Assert.Equal(43, secret.Length);
        Assert.True(net.Fetch());
        FinishStart();

        var record = net.Manager.UserData!;
        // An index above zero shows that the record came from the server, since a record made on
        // the device has index 0.
        Assert.True(record.UserIndex > 0);
        Assert.Equal(0, record.CoinAmount);
        Assert.Contains(log, l => l.Text == "UserData Get Success");
        Assert.Contains(log, l => l.Text == "Get UserData URL : /user/R417/{id}/null/1/{uuid}");
        // The log names the request by a pattern with {id} in it, so neither the guest id nor the
        // secret that proves it may appear in a line.
        Assert.DoesNotContain(log, l => l.Text.Contains(net.GuestId, StringComparison.Ordinal) || l.Text.Contains(secret, StringComparison.Ordinal));
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());

        // A second start sends the same secret and gets its token again.
        Restart();
        NetworkAPI.Use(new WebClient());
        Assert.True(net.TakeToken());
        Assert.Equal(secret, PlayerIdentityStore.Store.GetString(GuestCredential.PreferenceKey));
    }

    [Fact]
    public void First_start_offline_gets_no_token_and_plays_on_a_fresh_local_record()
    {
        // No server was started, and the missing answer is reported as RequestTimeout, the same
        // name a real 408 would have.
        Assert.False(net.TakeToken());
        FinishStart();

        Assert.Equal(0, net.Manager.UserData!.UserIndex);
        Assert.Contains(log, l => l.Text == "JWT Token Issue Failed : RequestTimeout");
        Assert.True(net.Manager.AddCoin(15));
        UserDataLocalCopy.Save(net.Manager.UserData!);
        // The 15 coins were saved on the device but never confirmed by a server, which is what
        // marks the copy as unsynced.
        Assert.True(UserDataLocalCopy.HasUnsyncedChanges());
    }

    [Fact]
    public void A_change_is_pushed_whole_and_the_local_copy_follows()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();

        net.Manager.AddCoin(50);
        net.Manager.UpdateHighScore(1234);
        net.Manager.AddSkin(3);
        Assert.Equal((true, 200), net.Push());

        var stored = net.ServerRecord();
        Assert.Equal(50, stored.CoinAmount);
        // The high score is not a field of its own: it travels packed inside OtherdataBase64 and
        // has to be unpacked to be compared.
        Assert.Equal(1234, new OtherUserData(stored.OtherdataBase64).HighScore);
        Assert.Equal(new[] { 3 }, stored.SkinList);
        // Push was the only call made after the changes, so the local copy is written by the push
        // and needs no separate save.
        Assert.Equal(50, UserDataLocalCopy.Load()!.CoinAmount);
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
    }

    [Fact]
    public void A_server_killed_mid_play_loses_nothing_and_the_next_change_after_its_restart_sends_everything()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();

        net.StopServer();
        net.Manager.AddCoin(30);
        // No server sent this 408; it is the client's own status for a request that got no answer.
        Assert.Equal((false, 408), net.Push());
        Assert.Contains(log, l => l.Text == "Code 408(RequestTimeout) : unknown error");
        // The local copy is written even though the push failed, so closing the game now would not
        // lose the 30 coins.
        Assert.Equal(30, UserDataLocalCopy.Load()!.CoinAmount);
        Assert.True(UserDataLocalCopy.HasUnsyncedChanges());

        // Port and folder are the same as before, so database and signing key are too, and the old
        // token still works without a new TakeToken. One push then sends the sum, 30 + 20 = 50.
        net.StartServer();
        net.Manager.AddCoin(20);
        Assert.Equal((true, 200), net.Push());
        Assert.Equal(50, net.ServerRecord().CoinAmount);
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
    }

    [Fact]
    public void A_server_back_with_a_rebuilt_database_gets_a_new_token_and_the_whole_record()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();
        net.Manager.AddCoin(60);
        net.Push();

        // Back on the same port with an empty database and a new signing key: the old token means nothing there.
        net.StopServer();
        net.StartServer("rebuilt");
        net.Manager.AddCoin(1);
        // The caller is told of the 401 at once. The new token and the second sending follow by
        // themselves, which is why the test waits for idle before it looks for 60 + 1 = 61 coins.
        Assert.Equal((false, 401), net.Push());
        net.RunUntilIdle();

        Assert.Contains(log, l => l.Text == "The server refused the token; asking for a new one");
        var stored = net.ServerRecord();
        Assert.Equal(61, stored.CoinAmount);
        // The rebuilt server gave the player a record of its own, and the device has to take over
        // that index for later pushes to match.
        Assert.Equal(stored.UserIndex, net.Manager.UserData!.UserIndex);
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
    }

    [Fact]
    public void Coins_collected_in_play_survive_a_quit_and_reach_the_server_at_the_next_start()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();

        // Coins picked up in play are sent only with the next push; the game ends first.
        net.Manager.AddCoin(12);
        // Nothing was pushed or saved by the test after the 12 coins, so the quit broadcast alone
        // must get them into the local copy.
        net.Scene.BroadcastQuit();

        Restart();
        NetworkAPI.Use(new WebClient());
        Assert.True(net.TakeToken());
        // FinishStart is left out on purpose of the check: the fetch itself must notice the
        // unsynced copy, keep its 12 coins and send them on.
        net.Fetch();
        net.RunUntilIdle();
        Assert.Equal(12, net.Manager.UserData!.CoinAmount);
        Assert.Equal(12, net.ServerRecord().CoinAmount);
    }

    [Fact]
    public void Progress_of_an_offline_run_survives_the_next_start_online()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();
        net.Manager.AddCoin(100);
        net.Push();

        // A run with the server down from the start: no token, the local copy, changes stored locally.
        net.StopServer();
        Restart();
        NetworkAPI.Use(new WebClient());
        Assert.False(net.TakeToken());
        FinishStart();
        // This balance comes from the local copy alone, as the server is down and the scene is
        // new.
        Assert.Equal(100, net.Manager.UserData!.CoinAmount);
        net.Manager.AddCoin(40);
        net.Manager.UpgradeBoosterLevel(2);
        UserDataLocalCopy.Save(net.Manager.UserData!);

        // The next start has the server again: its copy would win, but the local one holds what it lacks.
        net.StartServer();
        Restart();
        NetworkAPI.Use(new WebClient());
        Assert.True(net.TakeToken());
        Assert.True(net.Fetch());
        FinishStart();
        // The server has 100 and the device 140, of which 100 was already synced, so only the
        // difference of 40 is added. Taking the server's copy would give 100, and adding the two
        // 240.
        Assert.Equal(140, net.Manager.UserData!.CoinAmount);
        net.RunUntilIdle();

        var stored = net.ServerRecord();
        Assert.Equal(140, stored.CoinAmount);
        Assert.Equal(1, stored.BoosterStatus[2]);
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());

        // The second fetch of the start-up now simply confirms it.
        Assert.True(net.Fetch());
        // A merge repeated here would count the 40 coins twice and give 180.
        Assert.Equal(140, net.Manager.UserData!.CoinAmount);
    }

    [Fact]
    public void A_first_start_offline_joins_the_server_when_it_appears_without_losing_coins()
    {
        Assert.False(net.TakeToken());
        FinishStart();
        net.Manager.AddCoin(70);
        UserDataLocalCopy.Save(net.Manager.UserData!);

        // The title's network check finds the server: a token, then the next change is pushed.
        net.StartServer();
        Assert.True(net.TakeToken());
        // Counts the replacements, because listeners must hear exactly once that the record held
        // has become another one.
        var replaced = 0;
        net.Manager.UserDataReplaced += () => replaced++;
        net.Manager.AddCoin(5);
        var first = net.Push();
        // The token is valid, but the server has no record for this guest yet, so there is nothing
        // to update. The client then obtains a record and carries the coins over: 70 from the
        // offline start and 5 from now make 75.
        Assert.Equal((false, 404), first);
        net.RunUntilIdle();

        Assert.Equal(1, replaced);
        Assert.True(net.Manager.UserData!.UserIndex > 0);
        Assert.Equal(75, net.Manager.UserData!.CoinAmount);
        Assert.Equal(75, net.ServerRecord().CoinAmount);
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
    }

    [Fact]
    public void A_record_index_conflict_merges_the_server_coins_with_those_earned_here()
    {
        net.StartServer();
        net.TakeToken();
        net.Fetch();
        FinishStart();
        net.Manager.AddCoin(100);
        net.Manager.AddSkin(4);
        net.Push();

        // The local copy is lost (set aside as damaged) and the next run starts without the server.
        net.Prefs.SetString(UserDataLocalCopy.Key, "{\"UserIndex\":");
        Restart();
        NetworkAPI.Use(new WebClient());
        net.StopServer();
        Assert.False(net.TakeToken());
        FinishStart();
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The local copy of the record could not be read", StringComparison.Ordinal));
        var syncedText = net.Prefs.GetString(UserDataLocalCopy.SyncedKey);
        Assert.True(syncedText.Contains("\"CoinAmount\":100", StringComparison.Ordinal), syncedText);
        Assert.Equal(0, net.Manager.UserData!.CoinAmount);
        // The held record began fresh at 0, so these 25 coins are all new, although the synced
        // copy still says 100. Measured against that copy they would look like a loss of 75.
        net.Manager.AddCoin(25);

        net.StartServer();
        Assert.True(net.TakeToken());
        // The fresh record has an index that is not the server's, which answers 409 and keeps its
        // own record. The merge adds 100 and 25 to make 125, and takes skin 4 from the server's
        // side.
        Assert.Equal((false, 409), net.Push());
        net.RunUntilIdle();

        var stored = net.ServerRecord();
        Assert.Equal(125, stored.CoinAmount);
        Assert.Equal(new[] { 4 }, stored.SkinList);
        Assert.Equal(stored.UserIndex, net.Manager.UserData!.UserIndex);
        Assert.Equal(125, net.Manager.UserData.CoinAmount);
        Assert.Equal(125, CoinManager.GetCoinAmount());
    }

    [Fact]
    public void A_record_that_does_not_parse_keeps_the_local_copy_and_says_so()
    {
        var local = UserDataLocalCopy.CreateFresh();
        local.CoinAmount = 42;
        UserDataLocalCopy.Save(local);
        // The answer is a well-formed envelope with status 200, but the coin amount in the record
        // is a word, so it fails only when the record is parsed.
        using var stub = new StubServer(_ => new StubResponse(200, StubServer.Envelope("{\"CoinAmount\":\"lots\"}")));
        ServerEndpoint.Use(stub.BaseAddress);

        // False means that no new record was taken. The manager still holds none, and so
        // FinishStart loads the 42 coins from the local copy.
        Assert.False(net.Fetch());
        FinishStart();

        Assert.Equal(42, net.Manager.UserData!.CoinAmount);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The answer to /user/R417/{id}/null/1/{uuid} could not be read", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Text == "UserData Get Failed : 200");
        // The warning may name the request but must not quote the player's data from the answer.
        Assert.DoesNotContain(log, l => l.Text.Contains("lots", StringComparison.Ordinal));
    }

    [Fact]
    public void A_5xx_to_a_push_is_final_and_the_change_stays_on_the_device()
    {
        // A record is put in place directly, as this test needs neither a token nor a fetch before
        // its push.
        net.Manager.UpdateUserDataFromLocal(UserDataLocalCopy.CreateFresh());
        using var stub = new StubServer(_ => new StubResponse(503, StubServer.Envelope(string.Empty, "The database is busy.")));
        ServerEndpoint.Use(stub.BaseAddress);

        net.Manager.AddCoin(9);
        Assert.Equal((false, 503), net.Push());

        // One request shows that the client did not send the push again after the 503; the 9 coins
        // wait in the local copy for a later change.
        Assert.Single(stub.Requests);
        Assert.Equal(9, UserDataLocalCopy.Load()!.CoinAmount);
        Assert.Contains(log, l => l.Text == "Code 503(ServiceUnavailable) : The database is busy.");
    }

    [Fact]
    public void Skin_and_booster_reports_carry_the_user_index_of_the_moment_they_are_made()
    {
        var record = UserDataLocalCopy.CreateFresh();
        // The manager goes on using this same object, so changing its index further down changes
        // what the next report reads.
        record.UserIndex = 7;
        net.Manager.UpdateUserDataFromLocal(record);
        using var stub = new StubServer(_ => new StubResponse(200, StubServer.Envelope(string.Empty)));
        ServerEndpoint.Use(stub.BaseAddress);

        NetworkAPI.AddSkin(net.GuestId, 5);
        // The first report is already made but no frame has run since. It must still go out with
        // 7, so the path has to be fixed at the call and not when the request is sent.
        record.UserIndex = 8;
        NetworkAPI.SetBoosterLevel(net.GuestId, Starsling.Data.BoosterEffectType.ExtraContinueChance, 4);
        NetworkAPI.AdsFinished(net.GuestId, 1, true);
        net.RunUntilIdle();

        // The order of the requests counts as well as their paths. The booster type appears as its
        // number 3, followed by the level 4, and the last report carries no user index.
        Assert.Equal(new[]
        {
            $"/user/R417/{net.GuestId}/addskin/7/5",
            $"/user/R417/{net.GuestId}/setbooster/8/3/4",
            $"/user/R417/{net.GuestId}/1/1",
        }, stub.Requests.Select(r => r.Path));
        Assert.All(stub.Requests, r => Assert.Equal("POST", r.Method));
    }
}
