/*
 * Follows a player's paths through the menus of a booted game, and checks the outside links and
 * share text that those menus use. The interface tests boot to the title, click controls by name
 * and look at the top of the popup stack, where both the type and the count matter: a popup opened
 * by mistake shows up in either. Preferences have to be set in the callback given to BootToTitle,
 * since the game reads them while starting. Tests of links opened from the settings put
 * RecordingOpener in place before the first click, so addresses end up in a list. The parsing,
 * document and share text tests call static methods and boot no game.
 */
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Player;
using Starsling.Services.Social;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Tests.Menus;

/// <summary>What a player meets on the way through the menus: the shop from the counter, the customize page, unaffordable boosters.</summary>
public sealed class MenuPathTests
{
    /// <summary>
    /// Looks the text up in the running game's own table, so it needs a booted game and follows the
    /// language that game is using.
    /// </summary>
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
        // Three are open: customize, shop and notice. A second shop would make it four.
        Assert.Equal(3, Popups.Count);
        ((PopupNotice)Popups.Peek()!).OnClicked_CloseButton();
        shop.OnClicked_CloseButton();
        // The same instance has to come back, which shows that the shop was stacked over the
        // customize popup and did not replace it.
        Assert.Same(customize, Popups.Peek());
        customize.OnClicked_BackButton();

        // The offline reward waits for its answer: nothing opens over it, even under a notice.
        PopupOfflineReward.Create(60d);
        h.Click("CoinBackground");
        Assert.IsType<PopupOfflineReward>(Popups.Peek());
        PopupNotice.Create("note");
        h.Click("CoinBackground");
        Assert.IsType<PopupNotice>(Popups.Peek());
        // Only the reward and the notice are open; a shop slipped in between them would not show
        // in Peek but would make the count three.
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

    /// <summary>
    /// Covers each of the three pages once: skin 1 lies on page 0, skin 9 on page 1 and skin 24 on
    /// page 2.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(24, 2)]
    [InlineData(1, 0)]
    public void The_customize_popup_opens_on_the_equipped_skins_page_and_stays_there(int skinId, int page)
    {
        // The skin is set in three places that have to agree: the stored choice, the user's list
        // of owned skins and the ship itself.
        using var h = BootToTitle(p => p.SetInt(DataManager.SkinIdKey, skinId));
        UserDataManager.Instance!.UserData!.SkinList.Add(skinId);
        h.Game.CurrentUFO!.ChangeSkin(skinId);
        h.Click("CustomizeButton");
        var popup = Assert.IsType<PopupCustomize>(Popups.Peek());
        // Forty frames give the scrolling time to settle or drift, so the checks below also catch
        // a page that opens correctly and then slides away.
        h.Frames(40);

        Assert.Equal(page, popup.CenteredPageIndex);
        var icon = popup.CheckedIcon!;
        Assert.Equal(skinId, icon.Spec!.UniqueID);
        Assert.Equal(1f, icon.CheckSprite!.Alpha);
        Assert.True(icon.IsSelected);
        // Compares each dot, so a second lit dot fails just as a missing one does.
        for (var i = 0; i < popup.DotSpriteArray.Length; i++)
        {
            Assert.Equal(i == page ? ClientConstants.PageDotOnSprite : ClientConstants.PageDotOffSprite, popup.DotSpriteArray[i].SpriteName);
        }

        // The equipped icon lies inside the view's clip region, in its middle column of pages.
        var view = popup.SkinGrid!.GetComponentInParent<Starsling.Engine.UI.UIPanel>()!;
        var clip = view.WorldClipCorners;
        var x = icon.Transform.Position.X;
        // Only the horizontal range is checked, because the pages lie side by side: an icon on
        // another page would fall left or right of the clip region.
        Assert.InRange(x, clip.BottomLeft.X, clip.TopRight.X);
        Assert.False(popup.PurchaseButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Offline_a_player_with_an_account_is_told_the_game_is_offline_and_a_guest_is_asked_to_sign_in()
    {
        // A stored account together with the social login flag makes the game try a silent sign-in
        // at start, which fails here without a server.
        using var h = BootToTitle(p =>
        {
            p.SetString(SocialAccountStore.AccountIdKey, "acct_" + new string('a', 32));
            p.SetString(SocialAccountStore.DisplayNameKey, "pilot");
            p.SetString(SocialAccountStore.CredentialKey, "credential");
            p.SetInt(DataManager.SocialLoginKey, 1);
        });
        h.RunUntil(() => !SocialManager.IsSwitching, 200, "the silent sign-in to fail");
        // Clears whatever the failed sign-in left open, so that the popups seen from here on come
        // from the clicks below.
        Popups.CloseAll();
        // These two together select the offline text: an account is stored, but it is not signed
        // in. Without the stored account the same button asks to sign in, as the second half
        // shows.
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
            // The settings stay open under the notice, so the next button in the loop can be
            // clicked without reopening them.
            Assert.Same(setting, Popups.Peek());
        }

        // Signed out for good (the account forgotten): the notice asks to sign in.
        Popups.CloseAll();
        SocialManager.SignOut(null);
        h.RunUntil(() => !SocialManager.IsSwitching, 200, "the sign-out");
        Assert.False(SocialAccountStore.HasAccount);
        Popups.CloseAll();
        h.Click("SettingButton");
        h.Click("LeaderboardButton");
        Assert.Equal(Text(ConstStringEnum.UI_Notice_Connect_GooglePlay), ((PopupNotice)Popups.Peek()!).BodyLabel!.Text);
    }

    /// <summary>
    /// Each address is judged on its own and becomes empty unless it is http or https. Blank text,
    /// other schemes, a number, null, an array in place of the object and text that is not JSON all
    /// give empty strings instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"store": "https://store.test/starsling", "community": "http://community.test/"}""", "https://store.test/starsling", "http://community.test/")]
    [InlineData("""{"store": "", "community": "  "}""", "", "")]
    [InlineData("""{"store": "javascript:alert(1)", "community": "file:///etc/passwd"}""", "", "")]
    [InlineData("""{"store": "mailto:team@store.test", "community": "ftp://community.test/"}""", "", "")]
    [InlineData("""{"store": 7, "community": null}""", "", "")]
    [InlineData("""["https://store.test/"]""", "", "")]
    [InlineData("not json", "", "")]
    [InlineData("", "", "")]
    public void The_link_settings_keep_only_web_addresses(string json, string store, string community)
    {
        Assert.Equal((store, community), OutsideLinks.Parse(json));
    }

    [Fact]
    public void Every_language_ships_its_terms_and_privacy_notice_as_a_page_of_its_own_language()
    {
        foreach (var language in Enum.GetValues<LanguageType>())
        {
            foreach (var address in new[] { OutsideLinks.TermsOfService(language), OutsideLinks.PrivacyPolicy(language) })
            {
                // The shipped pages have file addresses; LocalPath turns one into a disk path that
                // can be read, and its name ends in the language code, such as ".ko.html" for KO.
                var path = new Uri(address).LocalPath;
                Assert.EndsWith("." + language.ToString().ToLowerInvariant() + ".html", path, StringComparison.Ordinal);
                var page = File.ReadAllText(path);
                Assert.Contains("<html lang=\"", page, StringComparison.Ordinal);
                Assert.Contains("Starsling", page, StringComparison.Ordinal);
                Assert.True(Starsling.Engine.Application.TryCheckUrl(address, out _), address + " is refused by the address opener");
            }
        }

        // The privacy notice names the sending switch by its label in the settings.
        foreach (var language in Enum.GetValues<LanguageType>())
        {
            // Zero-width spaces are taken out of the label first, because the page is searched for
            // the plain words and an invisible character would prevent the match.
            var label = ConstStringManager.Create(language).FindString(ConstStringEnum.UI_Settings_AnalyticsSending).Replace("\u200B", string.Empty, StringComparison.Ordinal);
            Assert.Contains(label, File.ReadAllText(new Uri(OutsideLinks.PrivacyPolicy(language)).LocalPath), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_settings_hide_pages_without_an_address_and_open_the_shipped_documents_as_file_addresses()
    {
        var opened = new List<string>();
        using var h = BootToTitle(p => p.SetInt(DataManager.LanguageKey, (int)LanguageType.KO));
        h.Scene.Services.Set<Starsling.Engine.Platform.IUrlOpener>(new RecordingOpener(opened));
        try
        {
            // The first half depends on both addresses being empty, so this is checked before the
            // buttons are.
            Assert.Equal((string.Empty, string.Empty), (OutsideLinks.StorePage, OutsideLinks.CommunityPage));
            h.Click("SettingButton");
            var setting = Assert.IsType<PopupSetting>(Popups.Peek());
            h.Frames();
            Assert.False(setting.StoreButton!.GameObject.ActiveSelf);
            Assert.False(setting.StoreLabel!.GameObject.ActiveSelf);
            Assert.False(setting.FacebookButton!.GameObject.ActiveSelf);
            Assert.False(setting.FacebookLabel!.GameObject.ActiveSelf);

            h.Click("TermsOfServiceButton");
            h.Click("PrivacyPolicyButton");
            Assert.Equal(2, opened.Count);
            // The trailing separator makes the address end in a slash, so that a file name can be
            // appended directly to it.
            var documents = new Uri(Path.Combine(Starsling.Engine.Assets.Resources.Root, OutsideLinks.DocumentsFolder) + Path.DirectorySeparatorChar).AbsoluteUri;
            Assert.Equal(documents + "terms.ko.html", opened[0]);
            Assert.Equal(documents + "privacy.ko.html", opened[1]);
            setting.OnClicked_BackButton();

            // With addresses set, both pages have their buttons and open them.
            OutsideLinks.UseForTests("""{"store": "https://store.test/starsling", "community": "https://community.test/"}""");
            // The settings are opened again after the addresses change, so the popup is built with
            // both of them present.
            h.Click("SettingButton");
            h.Click("StoreButton");
            h.Click("FacebookButton");
            // The first two entries are the terms and the privacy notice from above, hence the
            // skip.
            Assert.Equal(new[] { "https://store.test/starsling", "https://community.test/" }, opened.Skip(2));
        }
        finally
        {
        }
    }

    /// <summary>
    /// Each part ends with a line break, and without a store page its line is left out entirely, so
    /// no blank line remains.
    /// </summary>
    [Fact]
    public void The_share_text_carries_the_store_page_only_when_one_is_set()
    {
        Assert.Equal("best 10\nhttps://store.test/\n", PopupResult.ShareBody("best 10", "https://store.test/"));
        Assert.Equal("best 10\n", PopupResult.ShareBody("best 10", string.Empty));
    }

    [Fact]
    public void A_page_the_desktop_cannot_open_is_named_with_where_it_lies()
    {
        var opened = new List<string>();
        using var h = BootToTitle();
        h.Scene.Services.Set<Starsling.Engine.Platform.IUrlOpener>(new RecordingOpener(opened, opens: false));
        h.Click("SettingButton");
        h.Click("TermsOfServiceButton");

        var notice = Assert.IsType<PopupNotice>(Popups.Peek());
        // Exactly one attempt must have been made; its address, turned into a disk path, is what
        // the notice has to show in place of {0}.
        var path = new Uri(Assert.Single(opened)).LocalPath;
        Assert.Equal(Text(ConstStringEnum.UI_Notice_PageNotOpened).Replace("{0}", path, StringComparison.Ordinal), notice.BodyLabel!.Text);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Adds each address to the list the test holds and opens nothing. Passing opens as false plays
    /// a desktop that refuses the page, which leads to the notice.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened, bool opens = true) : Starsling.Engine.Platform.IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return opens;
        }
    }
}
