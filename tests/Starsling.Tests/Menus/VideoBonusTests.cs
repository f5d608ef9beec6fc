/*
 * Boots the game with a saved level 3 booster and instant ads, then follows the raised amount from
 * label to coin balance for the title's free-coin video, the offline reward's video button and the
 * shop's video offer. A separate theory checks the rounding of the shared calculation without
 * booting.
 */
using Starsling.Data;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Tests.Core;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.Menus;

/// <summary>The video-bonus booster raises every coin reward paid for a rewarded video, and the labels say so.</summary>
public sealed class VideoBonusTests
{
    /// <summary>A local record holding the video-bonus booster at level 3 (+15 %).</summary>
    private static void WithVideoBonusLevel3(Starsling.Engine.Platform.Preferences prefs)
    {
        var record = UserDataLocalCopy.CreateFresh();
        record.BoosterStatus[(int)BoosterEffectType.AdRewardCoinBonus] = 3;
        prefs.SetString(UserDataLocalCopy.Key, UserDataJson.Write(record));
    }

    /// <summary>
    /// The 5 % rows pin the rounding of halves: 50 gives 52.5 and goes down to the even 52, while
    /// 30 gives 31.5 and goes up to the even 32.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 100)]
    [InlineData(100, 0.15f, 115)]
    [InlineData(160, 0.15f, 184)]
    [InlineData(50, 0.05f, 52)]
    [InlineData(30, 0.05f, 32)]
    [InlineData(0, 0.5f, 0)]
    public void A_video_pays_its_coins_raised_by_the_bonus_rounded_half_to_even(long coins, float bonus, long paid) =>
        Assert.Equal(paid, CoinManager.WithVideoBonus(coins, bonus));

    [Fact]
    public void The_free_coin_video_and_the_doubled_offline_reward_pay_the_bonus()
    {
        using var h = BootToTitle(WithVideoBonusLevel3, ads: AdsMode.Instant);
        Assert.Equal(0.15f, BoosterManager.GetBoosterValue(BoosterEffectType.AdRewardCoinBonus), 4);
        Assert.Equal("115", Ui.TitleUIController!.RewardAdsAmountLabel!.Text);
        h.Click("RewardAdsButton");
        h.Frames(2);
        Assert.Equal(115, CoinManager.GetCoinAmount());

        // The plain claim is worth 80. The video doubles it to 160 first and then adds 15 %, which
        // gives 184.
        var popup = PopupOfflineReward.Create(125d)!;
        Assert.Equal("80", popup.RewardLabel!.Text);
        Assert.Equal("184", popup.AdsRewardLabel!.Text);
        popup.OnClicked_AdsClaimButton();
        h.Frames(3);
        // The popup pays on top of the 115 from the title's video, so the balance ends at 299.
        Assert.Equal(115 + 184, CoinManager.GetCoinAmount());
    }

    [Fact]
    public void The_shops_video_offer_pays_the_bonus()
    {
        using var h = BootToTitle(WithVideoBonusLevel3, ads: AdsMode.Instant);
        h.Click("CoinBackground");
        var shop = Assert.IsType<PopupShop>(Popups.Peek());
        // The label already shows the raised amount, and the balance after the click must match
        // it.
        Assert.Equal("x115", shop.CoinShopItems[0].CoinAmountLabel!.Text);
        h.Click("PurchaseButton");
        h.Frames(3);
        Assert.Equal(115, CoinManager.GetCoinAmount());
    }
}
