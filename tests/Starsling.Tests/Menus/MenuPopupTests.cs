/*
 * Drives the menu popups of a booted game through buying, choosing, claiming and changing
 * settings, then checks that the screen, the stored data and the ship agree. A test boots to the
 * title, sets up coins, videos or preferences, opens a popup and presses its controls either by
 * name with h.Click or directly through the OnClicked methods. Direct calls can follow each other
 * within one frame, which is how double clicks are made. Frames have to run between a press and
 * its check wherever the result arrives later, as with videos. The reward calculations and the
 * icon layout are static and are tested without a game.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Tests.Menus;

/// <summary>The customize, booster, offline reward, settings and shop popups, opened from the title of a booted game.</summary>
public sealed class MenuPopupTests
{
    /// <summary>
    /// Reads the running game's table, so an expected text is in whatever language the game uses at
    /// that moment; it cannot be called before the boot.
    /// </summary>
    private static string Text(ConstStringEnum key) => GameInstance.Instance!.ConstStringManager!.FindString(key);

    /// <summary>Frames (20 ms each) after which a press where a popup was just closed counts as a new click.</summary>
    private const int RevealFrames = (int)(RevealGuard.Seconds / 0.02f) + 2;

    /// <summary>
    /// Adds to the current balance instead of setting it. The tests choose amounts close to a
    /// price, such as 199 against 200, so that a wrong charge shows.
    /// </summary>
    private static void GiveCoins(long amount) => CoinManager.AddCoin(amount, needToServer: false);

    /// <summary>
    /// Opens the popup by its title button, as a player does, and lets three frames pass so that
    /// callers find the pages and icons in place.
    /// </summary>
    private static PopupCustomize OpenCustomize(GameSceneHarness h)
    {
        h.Click("CustomizeButton");
        var popup = Assert.IsType<PopupCustomize>(Popups.Peek());
        h.Frames(3);
        return popup;
    }

    [Fact]
    public void The_customize_popup_opens_on_the_equipped_skins_page_with_its_check_and_no_unlock_button()
    {
        // Skin 2 is stored before the boot, so the popup has to find it by itself and open on the
        // first of three pages.
        using var h = BootToTitle(p => p.SetInt(DataManager.SkinIdKey, 2));
        var popup = OpenCustomize(h);
        Assert.Equal(3, popup.Pages.Count);
        Assert.Equal(0, popup.CenteredPageIndex);
        Assert.Equal(2, popup.CheckedIcon!.Spec!.UniqueID);
        Assert.True(popup.CheckedIcon.IsSelected);
        Assert.False(popup.PurchaseButton!.GameObject.ActiveSelf);
        Assert.Equal("ui_page_01", popup.DotSpriteArray[0].SpriteName);
        Assert.Equal(Text(ConstStringEnum.UI_PopupTitle_Customize), popup.TitleLabel!.Text);
    }

    [Fact]
    public void Buying_a_coin_skin_spends_its_price_once_even_on_a_double_click_and_equips_it_on_the_ship()
    {
        using var h = BootToTitle();
        GiveCoins(250);
        var popup = OpenCustomize(h);
        var icon = popup.FindIcon(3)!; // 200 coins
        // Selecting a locked skin only shows its price and the button; nothing is spent until the
        // purchase button is pressed.
        icon.OnClicked_Icon();
        Assert.True(popup.PurchaseButton!.GameObject.ActiveSelf);
        Assert.Equal("200", popup.CostLabel!.Text);
        Assert.Equal(1f, popup.CoinSprite!.Alpha);
        Assert.Equal("btn_a_green", popup.PurchaseButton.NormalSprite);

        // Two presses with no frame between them stand for a double click. One charge leaves 250 -
        // 200 = 50.
        popup.OnClicked_PurchaseButton();
        popup.OnClicked_PurchaseButton();
        h.Frames(2);
        Assert.Equal(50, CoinManager.GetCoinAmount());
        // The purchase has to reach the balance, the user data, the unlocked list, the stored skin
        // and the ship alike; a gap in any of them would surface later as a lost skin or lost
        // coins.
        Assert.Equal(50, UserDataManager.Instance!.UserData!.CoinAmount);
        Assert.False(icon.IsLocked);
        Assert.Same(icon, popup.CheckedIcon);
        Assert.Contains(3, DataManager.GetUnlockedSkinList());
        Assert.Equal(3, DataManager.GetCurrentSkinID());
        Assert.Equal(3, h.Game.CurrentUFO!.ID);
        Assert.False(popup.PurchaseButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_show_the_notice_and_spend_nothing()
    {
        using var h = BootToTitle();
        // One coin short of the price of 200, the closest case that must still be refused.
        GiveCoins(199);
        var popup = OpenCustomize(h);
        popup.FindIcon(3)!.OnClicked_Icon();
        h.Click("PurchaseButton");
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Fail_NoCoin), notice.BodyLabel!.Text);
        Assert.Equal(199, CoinManager.GetCoinAmount());
        // The skin stays locked, so the refusal left both the balance and the ownership untouched.
        Assert.True(popup.FindIcon(3)!.IsLocked);
    }

    [Fact]
    public void Video_skins_share_one_counter_the_price_is_spent_from_it_and_the_eleventh_video_of_a_day_is_refused()
    {
        var clock = new ShiftedClock();
        using var h = BootToTitle(ads: AdsMode.Instant);
        // The daily limit reads the time from this clock, which lets the test move to the next day
        // without waiting.
        DataManager.Clock = clock;
        UserDataManager.Instance!.UserData!.RewardAdsCount = 4;
        var popup = OpenCustomize(h);
        var icon = popup.FindIcon(10)!; // 3 videos
        icon.OnClicked_Icon();
        // Shows the videos watched against the price, so the counter may be above what is needed.
        // The press still plays one video before the price is taken: 4 + 1 - 3 = 2.
        Assert.Equal("4 / 3", popup.CostLabel!.Text);
        Assert.Equal(1f, popup.AdsSprite!.Alpha);
        Assert.Equal("btn_a_blue", popup.PurchaseButton!.NormalSprite);

        h.Click("PurchaseButton");
        h.Frames(3);
        Assert.False(icon.IsLocked);
        Assert.Equal(2, DataManager.GetRewardAdsCount());
        Assert.Contains(10, DataManager.GetUnlockedSkinList());

        // Skin 22 costs 8: six more videos reach it (2 + 6) and spend the counter.
        var dear = popup.FindIcon(22)!;
        dear.OnClicked_Icon();
        for (var i = 0; i < 6; i++)
        {
            popup.OnClicked_PurchaseButton();
            // Frames between the presses let each video finish and be counted before the next one
            // is asked for.
            h.Frames(2);
        }

        Assert.False(dear.IsLocked);
        // The whole price of 8 is taken from the shared counter: 2 + 6 - 8 = 0.
        Assert.Equal(0, DataManager.GetRewardAdsCount());

        // Skin 13 costs 4: three videos fill the day's ten; the eleventh is refused.
        var other = popup.FindIcon(13)!;
        other.OnClicked_Icon();
        for (var i = 0; i < 3; i++)
        {
            popup.OnClicked_PurchaseButton();
            h.Frames(2);
        }

        // One video for skin 10, six for skin 22 and three for skin 13 make the ten of the day,
        // whichever skin they were watched for.
        Assert.Equal(Constants.CustomizeAdViewCountPerDay, h.Prefs.GetInt(DataManager.SkinRewardAdsCountKey));
        Assert.Equal("3 / 4", popup.CostLabel.Text);
        popup.OnClicked_PurchaseButton();
        h.Frames(2);
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(Text(ConstStringEnum.UI_Customize_Ads_Limit), notice.BodyLabel!.Text);
        // A refused video adds nothing, so the three already collected for skin 13 are kept.
        Assert.Equal(3, DataManager.GetRewardAdsCount());
        notice.OnClicked_CloseButton();

        // One day later the limit no longer blocks. The first video brings 3 + 1 = 4, which is
        // exactly the price, so the skin unlocks and the counter returns to zero.
        clock.Offset = TimeSpan.FromDays(1);
        popup.OnClicked_PurchaseButton();
        h.Frames(2);
        Assert.IsType<PopupCustomize>(Popups.Peek());
        Assert.False(other.IsLocked);
        Assert.Equal(0, DataManager.GetRewardAdsCount());
    }

    /// <summary>
    /// Two states are kept apart: IsSelected marks the icon with the border, CheckedIcon the skin
    /// in use. Looking at a locked skin moves the first and leaves the second alone.
    /// </summary>
    [Fact]
    public void Tapping_the_equipped_skin_while_another_is_selected_only_moves_the_border_back()
    {
        using var h = BootToTitle();
        var popup = OpenCustomize(h);
        var equipped = popup.CheckedIcon!;
        popup.FindIcon(4)!.OnClicked_Icon();
        Assert.False(equipped.IsSelected);
        equipped.OnClicked_Icon();
        Assert.True(equipped.IsSelected);
        Assert.False(popup.FindIcon(4)!.IsSelected);
        Assert.Same(equipped, popup.CheckedIcon);
    }

    /// <summary>
    /// Four icons fit in a row at a spacing of 200, so x runs from -300 to 300 around the centre.
    /// The fifth icon, index 4, wraps to the left end of the second row, which moves y from 100 to
    /// -100.
    /// </summary>
    [Theory]
    [InlineData(0, -300, 100)]
    [InlineData(3, 300, 100)]
    [InlineData(4, -300, -100)]
    public void A_page_of_five_skins_has_two_rows(int index, int x, int y)
    {
        Assert.Equal(new Vector2(x, y), ShipIconPage.IconPosition(index, 5, 200, 200, 4));
    }

    [Fact]
    public void The_only_ticked_track_stays_ticked_and_another_joins_the_play_list()
    {
        using var h = BootToTitle();
        var popup = OpenCustomize(h);
        h.Click("MusicButton");
        Assert.False(popup.IsShipPageEnabled);
        var first = popup.BGMItems[0];
        Assert.True(first.IsChecked);
        // Pressing the last ticked track must not untick it, as that would leave the play list
        // empty.
        first.OnClicked_Item();
        Assert.True(first.IsChecked);
        Assert.Equal(new[] { 1 }, DataManager.GetSelectedBGM());

        popup.BGMItems[2].OnClicked_Item();
        Assert.Equal(new[] { 1, 3 }, DataManager.GetSelectedBGM());
        // With track 3 also in the list, the first track can be removed; the same press had no
        // effect while it stood alone.
        first.OnClicked_Item();
        Assert.Equal(new[] { 3 }, DataManager.GetSelectedBGM());
        Assert.Equal(0f, first.CheckSprite!.Alpha);
    }

    [Fact]
    public void A_booster_is_unlocked_and_upgraded_to_level_twenty_where_its_button_goes_and_a_double_click_buys_one_level()
    {
        using var h = BootToTitle();
        var spec = GameInstance.Instance!.BoosterSpecManager!.FindSpecByType(BoosterEffectType.SlowDownRatio);
        // Exactly the price of all levels together. The balance can only end at zero if each level
        // is charged once, and a double charge would leave a later level out of reach.
        var total = spec.CostValueByLevel.Values.Sum();
        GiveCoins(total);
        h.Click("BoosterButton");
        var popup = Assert.IsType<PopupBooster>(Popups.Peek());
        Assert.Equal(7, popup.Items.Count);
        Assert.Equal(Enumerable.Range(1, 7), popup.Items.Select(i => i.Spec!.UniqueID));
        // The first row belongs to the slow-down booster. At level 0 it has no level text and
        // offers the level 1 price as an unlock.
        var row = popup.Items[0];
        Assert.Equal(0, row.Level);
        Assert.Equal(string.Empty, row.LevelLabel!.Text);
        Assert.Equal(spec.CostValue_Lv1, row.Cost);
        Assert.Equal(Text(ConstStringEnum.UI_Booster_Unlock), row.UnlockLabel!.Text);

        // The second press follows within the same frame and must be ignored, so one level is
        // gained and one price is paid.
        row.OnClicked_PurchaseButton();
        row.OnClicked_PurchaseButton();
        Assert.Equal(1, BoosterManager.GetBoosterLevel(BoosterEffectType.SlowDownRatio));
        Assert.Equal("Lv 1", row.LevelLabel.Text);
        Assert.Equal(total - spec.CostValue_Lv1, CoinManager.GetCoinAmount());

        for (var level = 2; level <= 20; level++)
        {
            // The pause separates the presses; without it they would count as one double click and
            // the level would lag behind the loop.
            h.Seconds(0.4f);
            row.OnClicked_PurchaseButton();
            Assert.Equal(level, row.Level);
        }

        Assert.Equal(0, CoinManager.GetCoinAmount());
        Assert.Equal(20, UserDataManager.Instance!.UserData!.BoosterStatus[(int)BoosterEffectType.SlowDownRatio]);
        Assert.False(row.UnlockButton!.GameObject.ActiveSelf);
        // At level twenty there is no next price: the cost reads -1 and the button is hidden.
        Assert.Equal(-1, row.Cost);
        Assert.Contains("50", row.DescriptionLabel!.Text, StringComparison.Ordinal);
        h.Seconds(0.4f);
        // Calls the handler directly because the button is gone by now; the level must hold at
        // twenty even so.
        row.OnClicked_PurchaseButton();
        Assert.Equal(20, BoosterManager.GetBoosterLevel(BoosterEffectType.SlowDownRatio));
    }

    [Fact]
    public void An_upgrade_with_too_few_coins_is_grey_says_so_and_changes_nothing()
    {
        using var h = BootToTitle();
        h.Click("BoosterButton");
        var popup = Assert.IsType<PopupBooster>(Popups.Peek());
        var row = popup.Items[0];
        // A frame passes first so that the button can take on the colour that matches the balance.
        h.Frames();
        Assert.Equal("btn_a_gray", row.UnlockButton!.NormalSprite);
        h.Click("UnlockButton");
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Fail_NoCoin), notice.BodyLabel!.Text);
        notice.OnClicked_CloseButton();
        Assert.Same(popup, Popups.Peek());
        Assert.Equal(0, row.Level);
        Assert.Equal(0, CoinManager.GetCoinAmount());

        // The button follows the balance: enough coins turn it green; spending them all greys every row again.
        GiveCoins(row.Cost);
        h.Frames(RevealFrames); // a press at once where the notice was closed counts as a second click on it
        Assert.Equal("btn_a_green", row.UnlockButton.NormalSprite);
        h.Click("UnlockButton");
        h.Frames();
        Assert.Equal(1, row.Level);
        Assert.Equal(0, CoinManager.GetCoinAmount());
        Assert.Same(popup, Popups.Peek());
        // Buying in one row changes what the others can afford, so the colour of each row is
        // checked.
        Assert.All(popup.Items, item => Assert.Equal("btn_a_gray", item.UnlockButton!.NormalSprite));
    }

    /// <summary>
    /// Each full half hour is worth 20 coins, so 59 minutes give 20 and 60 give 40. The bonus is a
    /// share of that: 180 minutes at 0.5 give 120 + 60 = 180, which a cap value of 0 holds to 100
    /// and a value of 1 lets through. Negative and NaN times give 0, and a time far beyond the
    /// range of an int still stops at the cap, here 600.
    /// </summary>
    [Theory]
    [InlineData(59d, 0f, 0f, 20)]
    [InlineData(60d, 0f, 0f, 40)]
    [InlineData(600d, 0f, 0f, 100)]
    [InlineData(180d, 0.5f, 0f, 100)]
    [InlineData(180d, 0.5f, 1f, 180)]
    [InlineData(90d, 0.25f, 5f, 75)] // 60 + 15
    [InlineData(30d, 0.25f, 0f, 25)]
    [InlineData(30d, 0.125f, 0f, 22)] // 2.5 rounds to the even 2
    [InlineData(-45d, 0f, 0f, 0)]
    [InlineData(double.NaN, 0f, 0f, 0)]
    [InlineData(1e12, 0f, 5f, 600)]
    public void The_offline_reward_counts_full_half_hours_adds_the_bonus_and_keeps_to_the_cap(double minutes, float bonus, float cap, int expected)
    {
        Assert.Equal(expected, PopupOfflineReward.RewardFor(minutes, bonus, cap));
    }

    [Fact]
    public void A_last_exchange_later_than_now_a_clock_set_back_counts_as_no_time_away()
    {
        // A fixed time keeps the result independent of the machine's clock.
        var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(0d, PopupOfflineReward.MinutesAway(now.AddMinutes(90), now));
        // The Unix epoch as the last exchange also gives 0, where plain subtraction would give
        // decades and so a full reward.
        Assert.Equal(0d, PopupOfflineReward.MinutesAway(DateTimeOffset.UnixEpoch, now));
        Assert.Equal(95d, PopupOfflineReward.MinutesAway(now.AddMinutes(-95), now), 6);
    }

    [Fact]
    public void The_offline_reward_is_claimed_once_and_the_back_key_asks_for_a_video_that_doubles_it()
    {
        using var h = BootToTitle(ads: AdsMode.Instant);
        var popup = PopupOfflineReward.Create(125d)!;
        // 125 minutes hold four full half hours, so the reward is 80 and the video offer 160; the
        // remaining five minutes earn nothing.
        Assert.Equal(80, popup.CoinAmount);
        Assert.Equal("80", popup.RewardLabel!.Text);
        Assert.Equal("160", popup.AdsRewardLabel!.Text);
        Assert.EndsWith(" x2", popup.AdsClaimLabel!.Text, StringComparison.Ordinal);
        popup.OnClicked_ClaimButton();
        // The second claim comes before any frame has run and must not pay again.
        popup.OnClicked_ClaimButton();
        h.Frames(2);
        Assert.Equal(80, CoinManager.GetCoinAmount());
        Assert.False(Popups.ExistsAnyPopup);

        PopupOfflineReward.Create(60d);
        h.PressBack();
        h.Frames(3);
        // One hour is worth 40 coins, and the video reached by the back key doubles it to 80, on
        // top of the 80 claimed before.
        Assert.Equal(80 + 80, CoinManager.GetCoinAmount());
        Assert.False(Popups.ExistsAnyPopup);
    }

    /// <summary>
    /// With no video to show, the back key can neither pay nor dismiss the reward. The player
    /// returns to the same popup with the coins still unclaimed.
    /// </summary>
    [Fact]
    public void The_back_key_without_a_video_opens_the_notice_over_the_offline_reward_which_stays()
    {
        using var h = BootToTitle(ads: AdsMode.None);
        var popup = PopupOfflineReward.Create(60d)!;
        h.PressBack();
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        notice.OnClicked_CloseButton();
        Assert.Same(popup, Popups.Peek());
        Assert.Equal(0, CoinManager.GetCoinAmount());
    }

    [Fact]
    public void The_shop_opens_from_the_coin_counter_and_its_video_offer_starts_the_shared_cool_down()
    {
        using var h = BootToTitle(ads: AdsMode.Instant);
        h.Click("CoinBackground");
        var shop = Assert.IsType<PopupShop>(Popups.Peek());
        var item = shop.CoinShopItems[0];
        Assert.True(item.IsAdsPurchaseEnabled);
        Assert.Equal("x100", item.CoinAmountLabel!.Text);
        Assert.Equal(Text(ConstStringEnum.UI_Shop_Free), item.FreePurchaseLabel!.Text);
        // The second slot has no offer here and is hidden, so the click on "PurchaseButton" below
        // reaches the first.
        Assert.False(shop.CoinShopItems[1].GameObject.ActiveSelf);

        h.Click("PurchaseButton");
        h.Frames(3);
        Assert.Equal(100, CoinManager.GetCoinAmount());
        Assert.False(item.IsAdsPurchaseEnabled);
        // The label changes from the free text to a countdown whose hours read 01 or 02, so the
        // pattern holds although a little time has already run off.
        Assert.Matches(@"^0[12]:\d\d:\d\d$", item.FreePurchaseLabel.Text);
        // The title's reward button draws on the same cool-down, so a video watched in the shop
        // locks it as well.
        Assert.False(Ui.TitleUIController!.IsRewardButtonEnabled);

        // A second tap during the cool-down does nothing.
        h.Click("PurchaseButton");
        h.Frames(3);
        Assert.Equal(100, CoinManager.GetCoinAmount());
    }

    [Fact]
    public void Sound_turned_off_in_the_settings_stays_off_after_a_restart()
    {
        // Declared outside the block because it carries the preferences over to the second boot,
        // after the first game has been disposed.
        string prefsText;
        using (var h = BootToTitle())
        {
            h.Click("SettingButton");
            var popup = Assert.IsType<PopupSetting>(Popups.Peek());
            Assert.True(popup.SoundStatus);
            h.Click("SoundButton");
            Assert.False(popup.SoundStatus);
            Assert.True(Starsling.Engine.Audio.AudioListener.Pause);
            Assert.Equal("btn_image_sound_off", popup.SoundSprite!.SpriteName);
            Assert.Equal(Text(ConstStringEnum.UI_Setting_Off), popup.SoundLabel!.Text);
            // Read while the first game is still running, so the choice has to be on disk right
            // after the click and cannot wait for the shutdown.
            prefsText = File.ReadAllText(h.Prefs.FilePath);
        }

        using var again = GameSceneHarness.Boot(preferencesFileText: prefsText);
        again.RunUntil(() => Ui.TitleUIController!.IsLoaded, 300, "the title");
        Assert.False(DataManager.IsSoundON);
        // Checked before the settings are opened, so the mute must come from the start-up itself
        // and not from the popup.
        Assert.True(Starsling.Engine.Audio.AudioListener.Pause);
        var reopened = PopupSetting.Create()!;
        Assert.False(reopened.SoundStatus);
        Assert.Equal("btn_image_sound_off", reopened.SoundSprite!.SpriteName);
    }

    [Fact]
    public void The_play_statistics_switch_stores_the_sending_choice()
    {
        using var h = BootToTitle();
        // Points the setting at the shared preferences, so that the value written by the switch
        // can be read through h.Prefs below.
        Starsling.Services.Analytics.AnalyticsSettings.Store = static () => Preferences.Shared;
        var popup = PopupSetting.Create()!;
        h.Frames(15);
        // The starting value is read, not assumed, so the test holds whichever way the switch
        // stands at first.
        var before = Starsling.Services.Analytics.AnalyticsSettings.IsSendingEnabled;
        h.Click("AnalyticsButton");
        Assert.Equal(!before, Starsling.Services.Analytics.AnalyticsSettings.IsSendingEnabled);
        // The choice is stored as 1 or 0; the default of -1 would reveal that nothing had been
        // written.
        Assert.Equal(before ? 0 : 1, h.Prefs.GetInt("AnalyticsSending", -1));
        Assert.Equal(Text(before ? ConstStringEnum.UI_Setting_Off : ConstStringEnum.UI_Setting_On), popup.AnalyticsStateLabel!.Text);
    }

    [Fact]
    public void The_settings_show_the_build_version_at_their_foot_in_every_language()
    {
        using var h = BootToTitle(p => p.SetInt(DataManager.LanguageKey, (int)LanguageType.EN));
        var popup = PopupSetting.Create()!;
        h.Frames(2);
        var label = popup.VersionLabel!;
        Assert.Equal(Starsling.Protocol.BuildInfo.DisplayLine, label.Text);
        Assert.Contains(Starsling.Protocol.BuildInfo.Version, label.Text);
        Assert.True(label.GameObject.ActiveInHierarchy);
        // Changing the language rewrites the texts on screen, and the version line has to come
        // through that unchanged.
        h.Click("LanguageTH");
        h.Frames(2);
        Assert.Equal(Starsling.Protocol.BuildInfo.DisplayLine, label.Text);
    }

    [Fact]
    public void Signing_in_without_a_server_shows_the_offline_notice_keeps_the_sign_in_and_a_cancel_ends_as_a_guest()
    {
        using var h = BootToTitle();
        // Remembered so that the end of the test can show that the cancelled sign-in led back to
        // this same guest and not to a new one.
        var guest = h.Game.UserID;
        var setting = PopupSetting.Create()!;
        setting.OnClicked_SocialConnectButton();
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.LoginNameField!.Value = "pilot";
        signIn.PasswordField!.Value = "long enough";
        signIn.OnClicked_SubmitButton();
        h.RunUntil(() => Popups.Peek() is PopupNotice, 100, "the offline notice");
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Offline), ((PopupNotice)Popups.Peek()!).BodyLabel!.Text);
        ((PopupNotice)Popups.Peek()!).OnClicked_CloseButton();
        // The failed attempt leaves the sign-in popup open and no longer busy, so the player can
        // try again or cancel.
        Assert.Same(signIn, Popups.Peek());
        Assert.False(signIn.IsBusy);

        h.PressBack();
        // Leaving the sign-in is itself an account switch that takes some frames, so the identity
        // is compared only after it ends.
        h.RunUntil(() => !Starsling.Services.Social.SocialManager.IsSwitching, 100, "the way back to the guest");
        Assert.False(Starsling.Services.Social.SocialManager.IsConnected);
        Assert.Equal(guest, h.Game.UserID);
        Assert.False(h.Game.TokenIssued);
        Assert.Equal(Text(ConstStringEnum.UI_Setting_Disconnected), setting.ConnectButtonLabel!.Text);
        // No credential may remain after the cancel, or the next start would find an account that
        // was never signed in.
        Assert.False(Starsling.Player.PlayerIdentityStore.Store.HasKey(Starsling.Services.Social.SocialAccountStore.CredentialKey));
    }

    [Fact]
    public void Opening_the_settings_puts_the_stored_skin_back_on_the_ship()
    {
        using var h = BootToTitle();
        // Changes the ship alone, as a preview would, and leaves the stored skin as it was;
        // opening the settings has to undo this.
        h.Game.CurrentUFO!.ChangeSkin(2);
        PopupSetting.Create();
        Assert.Equal(DataManager.GetCurrentSkinID(), h.Game.CurrentUFO.ID);
    }

    [Fact]
    public void A_language_button_in_the_settings_rewrites_every_text_on_screen_at_once()
    {
        using var h = BootToTitle(p => p.SetInt(DataManager.LanguageKey, (int)LanguageType.EN));
        h.Click("SettingButton");
        var english = ConstStringManager.Create(LanguageType.EN);
        var korean = ConstStringManager.Create(LanguageType.KO);
        var before = VisibleLabels();
        var translatable = before.Where(l => Translation(english, korean, l.Text) is not null).ToList();
        // Guards against an empty pass: with few or no labels found, the loop below would check
        // next to nothing.
        Assert.True(translatable.Count >= 10, "only " + translatable.Count + " labels show table texts");
        // Keyed by the label objects, so the texts have to change in the existing labels; a screen
        // rebuilt with new ones would leave these in English and fail.
        var expected = translatable.ToDictionary(l => l, l => Translation(english, korean, l.Text)!);

        h.Click("LanguageKO");
        h.Frames(2);
        Assert.Equal(LanguageType.KO, GameInstance.Instance!.LanguageType);
        foreach (var (label, text) in expected)
        {
            Assert.True(label.Text == text, $"{label.GameObject.Name} still reads '{label.Text}' instead of '{text}'");
        }

        // The play button lies on the title behind the settings, which shows that the change
        // reaches beyond the popup.
        Assert.Equal(korean.FindString(ConstStringEnum.UI_Play), Ui.TitleUIController!.NormalButtonLabel!.Text);
    }

    [Fact]
    public void A_record_naming_a_skin_the_tables_lack_opens_the_customize_popup_on_the_default_skin()
    {
        using var h = BootToTitle(p => p.SetInt(DataManager.SkinIdKey, 999));
        // The unknown skin is both chosen and owned, so falling back to the default cannot be
        // explained by missing ownership; the unlocked list has to drop it as well.
        UserDataManager.Instance!.UserData!.SkinList.Add(999);
        var popup = OpenCustomize(h);
        Assert.Equal(GameInstance.Instance!.SkinSpecManager!.GetDefaultSkinSpec().UniqueID, popup.CheckedIcon!.Spec!.UniqueID);
        Assert.DoesNotContain(999, DataManager.GetUnlockedSkinList());
    }

    /// <summary>
    /// The notice opens above the result and closing it returns to the same instance, so a
    /// signed-out player does not lose the result screen by pressing the button.
    /// </summary>
    [Fact]
    public void The_results_leaderboard_button_while_signed_out_asks_to_sign_in_and_the_result_stays()
    {
        using var h = BootToTitle();
        var result = Starsling.UI.Popups.PopupResult.Create(2, 40f, 0)!;
        h.Click("LeaderboardButton");
        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Connect_GooglePlay), notice.BodyLabel!.Text);
        notice.OnClicked_CloseButton();
        Assert.Same(result, Popups.Peek());
    }

    /// <summary>
    /// Finds the Korean text for an English one by going through the whole table, as labels do not
    /// say which key they show. Returns null for blank text, for text that is in no entry, such as
    /// a number or a filled-in pattern, and for entries equal in both languages, where a change
    /// could not be seen. If keys share an English text, the first with a usable translation
    /// decides.
    /// </summary>
    private static string? Translation(ConstStringManager english, ConstStringManager korean, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        foreach (ConstStringEnum key in Enum.GetValues(typeof(ConstStringEnum)))
        {
            var en = english.FindString(key);
            var ko = korean.FindString(key);
            if (en == text && ko != en && ko.Length > 0)
            {
                return ko;
            }
        }

        return null;
    }

    /// <summary>
    /// Collects the labels under the interface root and keeps those whose parents are active too,
    /// since a hidden label need not follow a language change at once.
    /// </summary>
    private static List<UILabel> VisibleLabels()
    {
        var labels = new List<UILabel>();
        Ui.GameObject.GetComponentsInChildren(labels);
        return labels.Where(l => l.GameObject.ActiveInHierarchy).ToList();
    }

    /// <summary>The system clock moved on by <see cref="Offset"/> (a later day).</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        /// <summary>
        /// Can be changed during a test; the next reading of the time already includes it.
        /// </summary>
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;

        /// <summary>
        /// The local zone decides where one day ends and the next begins when the shifted time is
        /// turned into a local date.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
    }
}
