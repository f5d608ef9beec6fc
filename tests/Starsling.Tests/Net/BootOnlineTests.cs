/*
 * Boots the whole game without a window, once against a live server and once with none, and checks
 * what the start-up leaves behind. Each test boots without waiting, then RunUntilBooted pumps
 * frames until the game reports itself initialized. The base class supplies the server, the
 * captured log and the reset network state.
 */
using System.Diagnostics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Server;

namespace Starsling.Tests.Net;

/// <summary>The game's whole start-up, headless, against the real server on 127.0.0.1 or with none.</summary>
[Collection(ServicesCollection.Name)]
public sealed class BootOnlineTests : BootServerTest
{
    public BootOnlineTests()
        : base("starsling-boot-server-")
    {
    }

    private static void RunUntilBooted(GameSceneHarness h)
    {
        var watch = Stopwatch.StartNew();
        // The limit is wall-clock time, since the server answers on other threads; the
        // one-millisecond sleep gives them room between frames. On a timeout the message lists the
        // boot steps reached.
        while (!h.Game.Initialized)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the start-up did not finish; steps: " + string.Join(", ", h.Game.BootSteps));
            h.Frames();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_first_start_online_takes_a_token_fetches_the_record_twice_and_keeps_it_locally()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        RunUntilBooted(h);

        Assert.True(h.Game.TokenIssued);
        Assert.Equal(2, CapturedLog.Count(l => l.Text == "UserData Get Success"));
        var held = UserDataManager.Instance!.UserData!;
        Assert.True(held.UserIndex > 0);
        // The local copy must equal the record in memory, with nothing left to sync.
        Assert.Equal(held, UserDataLocalCopy.Load());
        Assert.False(UserDataLocalCopy.HasUnsyncedChanges());
        Assert.True(PlayerIds.IsGuestId(h.Game.UserID), h.Game.UserID);
        Assert.NotEmpty(h.Prefs.GetString(GuestCredential.PreferenceKey));
    }

    [Fact]
    public void A_start_without_a_server_is_offline_on_a_fresh_local_record()
    {
        using var h = GameSceneHarness.Boot(server: null, waitForBoot: false);
        RunUntilBooted(h);

        Assert.False(h.Game.TokenIssued);
        // Zero values alone could also come from a server, so the log must show that no fetch was
        // tried.
        Assert.DoesNotContain(CapturedLog, l => l.Text.StartsWith("Get UserData URL", StringComparison.Ordinal));
        var held = UserDataManager.Instance!.UserData!;
        Assert.Equal(0, held.UserIndex);
        Assert.Equal(0, held.CoinAmount);
    }
}
