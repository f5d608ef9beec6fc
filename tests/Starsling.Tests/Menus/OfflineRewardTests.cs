/*
 * Seeds a local record with 40 coins whose last exchange was five hours ago, then boots the game
 * three times over the same data folder and checks that no start opens an offline-reward popup or
 * changes the coins while no token has been issued.
 */
using Google.Protobuf.WellKnownTypes;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

public sealed class OfflineRewardTests
{
    [Fact]
    public void Starts_without_a_server_token_never_pay_the_offline_reward_however_long_ago_the_last_exchange_was()
    {
        var dir = Directory.CreateTempSubdirectory("starsling-offline-reward-").FullName;
        try
        {
            var record = UserDataLocalCopy.CreateFresh();
            record.CoinAmount = 40;
            record.LastPacketTime = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddHours(-5));
            var json = UserDataJson.Write(record);
            for (var start = 0; start < 3; start++)
            {
                using var h = GameSceneHarness.Boot(dataDir: dir, prepare: p =>
                {
                    // The record goes in on the first start alone. Starts 1 and 2 read what the
                    // previous start left in the folder, so a coin change saved by one would fail
                    // the check of the next.
                    if (start == 0)
                    {
                        p.SetString(UserDataLocalCopy.Key, json);
                    }
                });
                h.Frames(5);
                Assert.False(h.Game.TokenIssued);
                Assert.False(PopupController.Instance!.ExistsAnyPopup, "start " + start);
                Assert.Null(PopupOfflineReward.OpenIfDue());
                Assert.Equal(40, CoinManager.GetCoinAmount());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
