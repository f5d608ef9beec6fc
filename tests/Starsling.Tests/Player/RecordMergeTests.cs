/*
 * Checks UserDataSync.Resolve, which settles one player record from three copies: the server's,
 * the device's, and the one the server last confirmed. The confirmed copy is the base of a
 * three-way merge, so a gain or a spend made on either side is counted once. The table-driven test
 * covers coins, ownership and the flag that asks for the result to be sent back, then feeds the
 * result in again. The second test follows the other fields, each of which has a joining rule of
 * its own.
 */
using Google.Protobuf.WellKnownTypes;
using Starsling.Player;
using Starsling.Protocol;

namespace Starsling.Tests.Player;

/// <summary>
/// Which record a fetch keeps, case by case: whose the local copy is (the guest's, the account's, unknown), which
/// copy moved since the server last confirmed one (neither, the server, the device, both), and whether the two
/// are the same server record at all.
/// </summary>
public sealed class RecordMergeTests
{
    private const string Guest = "guest";
    private const string Account = "acct";

    /// <summary>
    /// Two first-packet times let a case reuse a UserIndex for what is nevertheless another server
    /// record: index 5 with Made is not index 5 with MadeLater.
    /// </summary>
    private static readonly Timestamp Made = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
    private static readonly Timestamp MadeLater = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The timestamp is cloned because protobuf messages are mutable, and the records of the table
    /// would otherwise share one instance.
    /// </summary>
    private static UserData Rec(int index, long coins, Timestamp? made = null, int ads = 0) => new()
    {
        UserIndex = index,
        CoinAmount = coins,
        RewardAdsCount = ads,
        TodayFirstPacketTime = (made ?? Made).Clone(),
    };

    /// <summary>
    /// With a usable base the balance is server + local - confirmed, floored at 0: 150 + 130 - 100
    /// = 180, and 10 + 0 - 100 gives 0. In the reused-index row the base belongs to the lost
    /// record, so it must not be subtracted: 0 + 61 - 60 would leave 1 coin where 61 are expected.
    /// In these rows the record is sent exactly when the kept balance differs from the server's.
    /// </summary>
    public static TheoryData<string, string, UserData, UserData?, string?, UserData?, string?, long, bool> Cases => new()
    {
        // name, fetched id, server, local, local owner, confirmed, confirmed owner, coins kept, sent
        { "no local copy", Guest, Rec(5, 40), null, null, null, null, 40, false },
        { "neither moved", Guest, Rec(5, 40), Rec(5, 40), Guest, Rec(5, 40), Guest, 40, false },
        { "only the server moved (another device)", Account, Rec(5, 90), Rec(5, 40), Account, Rec(5, 40), Account, 90, false },
        { "guest played offline", Guest, Rec(5, 40), Rec(5, 55), Guest, Rec(5, 40), Guest, 55, true },
        { "account played offline", Account, Rec(7, 113), Rec(7, 126), Account, Rec(7, 113), Account, 126, true },
        { "both moved: each side's gain once", Account, Rec(7, 150), Rec(7, 130), Account, Rec(7, 100), Account, 180, true },
        { "spent offline while the server gained", Account, Rec(7, 150), Rec(7, 40), Account, Rec(7, 100), Account, 90, true },
        { "spent more offline than the server kept: never below 0", Account, Rec(7, 10), Rec(7, 0), Account, Rec(7, 100), Account, 0, true },
        { "first start offline, then a fresh server record", Guest, Rec(9, 0, MadeLater), Rec(0, 70), Guest, null, null, 70, true },
        { "the account's copy while the guest is fetched", Guest, Rec(5, 113), Rec(7, 126), Account, Rec(7, 113), Account, 113, false },
        { "the guest's copy while the account is fetched", Account, Rec(7, 0, MadeLater), Rec(5, 113), Guest, Rec(5, 113), Guest, 0, false },
        { "unknown owner of another record", Guest, Rec(5, 113), Rec(7, 226), null, null, null, 113, false },
        { "unknown owner of this record: the larger balance", Guest, Rec(5, 113), Rec(5, 120), null, null, null, 120, true },
        { "server lost its database and reused the index", Guest, Rec(5, 0, MadeLater), Rec(5, 61), Guest, Rec(5, 60), Guest, 61, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fetch_keeps_each_coin_once(string name, string id, UserData server, UserData? local, string? localOwner, UserData? confirmed,
        string? confirmedOwner, long coins, bool sent)
    {
        var kept = UserDataSync.Resolve(id, server, local, localOwner, confirmed, confirmedOwner, out var push);

        Assert.True(coins == kept.CoinAmount, $"{name}: {kept.CoinAmount} coins, expected {coins}");
        Assert.True(sent == push, $"{name}: sent {push}");
        // The server's index wins even when the coins come from the device, as in the first
        // offline start, where local index 0 becomes 9.
        Assert.Equal(server.UserIndex, kept.UserIndex);
        if (push)
        {
            // The boot fetches twice: the second fetch, against the copies the first one wrote, adds nothing.
            var again = UserDataSync.Resolve(id, server, kept, id, server, id, out _);
            // The server's copy is now also the base, so its coins cancel out: 150 + 180 - 150 is
            // still 180. Using the older base again would add the device's gain twice.
            Assert.True(kept.CoinAmount == again.CoinAmount, $"{name}: the second fetch gave {again.CoinAmount}");
        }
    }

    [Fact]
    public void A_merge_joins_skins_and_boosters_keeps_the_better_score_and_the_later_reward_time()
    {
        // Ads counts merge like coins, against the confirmed 2: 4 + 3 - 2 = 5.
        var server = Rec(3, 10, ads: 4);
        server.SkinList.Add(2);
        // Booster 1 is held on both sides with different counts, 5 and 3, while 2 and 3 exist on
        // one side only. The larger count is expected, not the sum.
        server.BoosterStatus[1] = 5;
        server.BoosterStatus[2] = 1;
        server.OtherdataBase64 = new OtherUserData { HighScore = 300 }.GetEncodedOtherUserData();
        server.NextRewardAdsTime = Timestamp.FromDateTimeOffset(new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero));
        server.CsCode = "server-code";
        var confirmed = Rec(3, 10, ads: 2);
        var local = Rec(3, 25, ads: 3);
        local.SkinList.Add(4);
        local.BoosterStatus[1] = 3;
        local.BoosterStatus[3] = 2;
        local.OtherdataBase64 = new OtherUserData { HighScore = 250 }.GetEncodedOtherUserData();
        local.NextRewardAdsTime = Timestamp.FromDateTimeOffset(new DateTimeOffset(2027, 1, 3, 10, 0, 0, TimeSpan.Zero));

        var merged = UserDataSync.Resolve(Guest, server, local, Guest, confirmed, Guest, out var push);

        Assert.True(push);
        Assert.Equal(25, merged.CoinAmount);
        Assert.Equal(5, merged.RewardAdsCount);
        // The order is part of the check: the device's skins come first, then those only the
        // server has.
        Assert.Equal(new[] { 4, 2 }, merged.SkinList);
        Assert.Equal(5, merged.BoosterStatus[1]);
        Assert.Equal(1, merged.BoosterStatus[2]);
        Assert.Equal(2, merged.BoosterStatus[3]);
        Assert.Equal(300, new OtherUserData(merged.OtherdataBase64).HighScore);
        Assert.Equal(server.NextRewardAdsTime, merged.NextRewardAdsTime);
        // The local copy sets no code, so the server's must survive the merge.
        Assert.Equal("server-code", merged.CsCode);
    }
}
