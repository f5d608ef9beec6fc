using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Player;
using Starsling.Services.Social;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.Menus;

/// <summary>What a player meets on the way through the menus: the shop from the counter, the customize page, unaffordable boosters.</summary>
[Collection(CoreSceneCollection.Name)]
public sealed class MenuPathTests
{
    private static string Text(ConstStringEnum key) => GameInstance.Instance!.ConstStringManager!.FindString(key);

    [Fact]
    public void The_coin_counter_opens_the_shop_over_another_popup_but_never_a_second_shop_nor_over_the_offline_reward()
    {
        using var h = BootToTitle();
        h.Click("CustomizeButton");
        var customize = Assert.IsType<PopupCustomize>(Popups.Peek());
        h.Click("CoinBackground");
        var shop = Assert.IsType<PopupShop>(Popups.Peek());
        Assert.Equal(2, Popups.Count);

        // A notice over the shop: the counter does not open a second shop above it.
        PopupNotice.Create("note");
        h.Click("CoinBackground");
        Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(3, Popups.Count);
        ((PopupNotice)Popups.Peek()!).OnClicked_CloseButton();
        shop.OnClicked_CloseButton();
        Assert.Same(customize, Popups.Peek());
        customize.OnClicked_BackButton();

        // The offline reward waits for its answer: nothing opens over it, even under a notice.
        PopupOfflineReward.Create(60d);
        h.Click("CoinBackground");
        Assert.IsType<PopupOfflineReward>(Popups.Peek());
        PopupNotice.Create("note");
        h.Click("CoinBackground");
        Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(2, Popups.Count);
    }

    [Fact]
    public void The_coin_counter_opens_nothing_during_a_play()
    {
        using var h = BootToTitle();
        h.StartPlay();
        h.Click("CoinBackground");
        Assert.False(Popups.ExistsAnyPopup);
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(24, 2)]
    [InlineData(1, 0)]
    public void The_customize_popup_opens_on_the_equipped_skins_page_and_stays_there(int skinId, int page)
    {
        using var h = BootToTitle(p => p.SetInt(DataManager.SkinIdKey, skinId));
        UserDataManager.Instance!.UserData!.SkinList.Add(skinId);
        h.Game.CurrentUFO!.ChangeSkin(skinId);
        h.Click("CustomizeButton");
        var popup = Assert.IsType<PopupCustomize>(Popups.Peek());
        h.Frames(40);

        Assert.Equal(page, popup.CenteredPageIndex);
        var icon = popup.CheckedIcon!;
        Assert.Equal(skinId, icon.Spec!.UniqueID);
        Assert.Equal(1f, icon.CheckSprite!.Alpha);
        Assert.True(icon.IsSelected);
        for (var i = 0; i < popup.DotSpriteArray.Length; i++)
        {
            Assert.Equal(i == page ? ClientConstants.PageDotOnSprite : ClientConstants.PageDotOffSprite, popup.DotSpriteArray[i].SpriteName);
        }

        // The equipped icon lies inside the view's clip region, in its middle column of pages.
        var view = popup.SkinGrid!.GetComponentInParent<Starsling.Engine.UI.UIPanel>()!;
        var clip = view.WorldClipCorners;
        var x = icon.Transform.Position.X;
        Assert.InRange(x, clip.BottomLeft.X, clip.TopRight.X);
        Assert.False(popup.PurchaseButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Offline_a_player_with_an_account_is_told_the_game_is_offline_and_a_guest_is_asked_to_sign_in()
    {
        using var h = BootToTitle(p =>
        {
            p.SetString(SocialAccountStore.AccountIdKey, "acct_" + new string('a', 32));
            p.SetString(SocialAccountStore.DisplayNameKey, "pilot");
            p.SetString(SocialAccountStore.CredentialKey, "credential");
            p.SetInt(DataManager.SocialLoginKey, 1);
        });
        h.RunUntil(() => !SocialManager.IsSwitching, 200, "the silent sign-in to fail");
        Popups.CloseAll();
        Assert.True(SocialAccountStore.HasAccount);
        Assert.False(SocialManager.IsAuthenticated);

        h.Click("SettingButton");
        var setting = Assert.IsType<PopupSetting>(Popups.Peek());
        foreach (var button in new[] { "LeaderboardButton", "AchievementButton" })
        {
            h.Click(button);
            var notice = Assert.IsType<PopupNotice>(Popups.Peek());
            Assert.Equal(Text(ConstStringEnum.UI_Notice_Offline_Account), notice.BodyLabel!.Text);
            Assert.True(notice.WiFiSprite!.GameObject.ActiveSelf);
            notice.OnClicked_CloseButton();
            Assert.Same(setting, Popups.Peek());
        }

        // Signed out for good (the account forgotten): the notice asks to sign in.
        SocialAccountStore.Forget();
        h.Click("LeaderboardButton");
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Connect_GooglePlay), ((PopupNotice)Popups.Peek()!).BodyLabel!.Text);
    }
}
