using Google.Protobuf.WellKnownTypes;
using Starsling.Data.Strings;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Services.CrossPromotion;
using Starsling.Tests.Core;
using Starsling.UI;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

/// <summary>
/// The title's tests. The clock is the real one (other tests running at the same time share the game's clock), so
/// the cool-downs are set relative to now, with half a second to spare against the time a test takes.
/// </summary>
[Collection(CoreSceneCollection.Name)]
public sealed class TitleTests
{
    [Fact]
    public void The_free_coin_button_counts_down_and_turns_on_by_itself_when_the_time_comes()
    {
        using var h = BootToTitle();
        var title = Ui.TitleUIController!;
        Assert.True(title.IsRewardButtonEnabled);
        Assert.Equal("100", title.RewardAdsAmountLabel!.Text);
        Assert.Equal("btn_main_free", title.RewardAdsButton!.NormalSprite);

        SetNextRewardTime(TimeManager.Now + new TimeSpan(0, 1, 5, 9, 500));
        title.CheckNextRewardTime();
        Assert.False(title.IsRewardButtonEnabled);
        Assert.Equal("01:05:09", title.RewardAdsRemainTimeLabel!.Text);
        Assert.Equal(string.Empty, title.RewardAdsAmountLabel.Text);
        Assert.Equal(0f, title.RewardCoinSprite!.Alpha);
        Assert.Equal("btn_main_free_off", title.RewardAdsButton.NormalSprite);

        // A game in between does not stop the countdown; at zero the button turns on within a second.
        h.StartPlay();
        SetNextRewardTime(TimeManager.Now);
        h.Seconds(1.1f);
        Assert.True(title.IsRewardButtonEnabled);
        Assert.Equal(string.Empty, title.RewardAdsRemainTimeLabel.Text);
        Assert.Equal("btn_main_free", title.RewardAdsButton.NormalSprite);
    }

    [Fact]
    public void A_watched_free_coin_video_gives_a_hundred_coins_and_starts_the_two_hour_wait()
    {
        AdsManager.Mode = AdsMode.Instant;
        try
        {
            using var h = BootToTitle();
            var title = Ui.TitleUIController!;
            var coins = CoinManager.GetCoinAmount();
            h.Click("RewardAdsButton");
            h.Frames(2);
            Assert.Equal(coins + 100, CoinManager.GetCoinAmount());
            Assert.False(title.IsRewardButtonEnabled);

            // The hundred coins fly from the button into the counter, which rolls up as they land.
            var counter = Ui.CoinUpdator!;
            Assert.Equal(100, counter.Flight!.PendingAmount);
            Assert.True(counter.DisplayedCoinAmount < coins + 100);
            h.Seconds(2f);
            Assert.Equal(coins + 100, counter.DisplayedCoinAmount);
            AssertAboutTwoHours(title.RewardAdsRemainTimeLabel!.Text);

            // A second tap during the wait plays nothing.
            h.Click("RewardAdsButton");
            h.Frames(2);
            Assert.Equal(coins + 100, CoinManager.GetCoinAmount());
        }
        finally
        {
            AdsManager.Mode = AdsMode.Normal;
        }
    }

    [Fact]
    public void The_cool_down_survives_a_restart_and_a_clock_set_back_cuts_it_to_one_cool_down()
    {
        string record;
        using (var first = BootToTitle())
        {
            DataManager.SetNextRewardTime();
            record = first.Prefs.GetString(DataManager.UserDataKey);
            Assert.False(string.IsNullOrEmpty(record));
        }

        using (var second = BootToTitle(p => p.SetString(DataManager.UserDataKey, record)))
        {
            var title = Ui.TitleUIController!;
            Assert.False(title.IsRewardButtonEnabled);
            AssertAboutTwoHours(title.RewardAdsRemainTimeLabel!.Text);

            // A next time a day ahead is what a clock set back a day leaves: the wait is cut to one cool-down.
            SetNextRewardTime(TimeManager.Now.AddDays(1));
            second.Seconds(1.1f);
            var remaining = DataManager.GetNextRewardTime() - TimeManager.Now;
            Assert.InRange(remaining, TimeSpan.FromMinutes(119.9), TimeSpan.FromMinutes(120));
            AssertAboutTwoHours(title.RewardAdsRemainTimeLabel.Text);
            Assert.False(title.IsRewardButtonEnabled);
        }
    }

    [Fact]
    public void The_title_shows_the_best_score_and_the_no_connection_icon_while_offline()
    {
        using var h = BootToTitle();
        DataManager.SetHighScore(12345);
        Ui.ShowTitle();
        var title = Ui.TitleUIController!;
        Assert.Equal(12345.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), title.NormalHighScoreLabel!.Text);
        Assert.Equal("PLAY", title.NormalButtonLabel!.Text);
        Assert.True(title.WiFiIcon!.ActiveInHierarchy);
        Assert.True(title.StartButton!.ActiveInHierarchy);
        Assert.True(title.IsLoaded);
    }

    [Fact]
    public void Returning_to_the_title_before_its_buttons_showed_still_shows_them()
    {
        // A promotion service that takes the connection and says nothing: the title waits for it.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await silent.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
            }
        });
        CrossPromotionManager.ServiceAddress = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}";
        try
        {
            using var h = GameSceneHarness.Boot();
            h.Frames(10);
            Assert.False(Ui.TitleUIController!.IsLoaded);
            Ui.ShowTitle();

            // The service goes away; its refusal comes back in real time.
            silent.Stop();
            foreach (var client in held.ToArray())
            {
                client.Close();
            }

            for (var i = 0; i < 1000 && !Ui.TitleUIController.IsLoaded; i++)
            {
                Thread.Sleep(10);
                h.Frames();
            }

            Assert.True(Ui.TitleUIController.IsLoaded, "the title's buttons did not show");
            Assert.True(Ui.TitleUIController.StartButton!.ActiveInHierarchy);
        }
        finally
        {
            CrossPromotionManager.ServiceAddress = null;
        }
    }

    [Fact]
    public void Choosing_a_language_relabels_the_title_at_once()
    {
        using var h = BootToTitle();
        var title = Ui.TitleUIController!;
        var languages = title.LanguageController!;
        h.Click("LanguageEN");
        Assert.True(languages.IsOpen);
        h.Seconds(0.4f);
        h.Click("LanguageKO");
        Assert.False(languages.IsOpen);
        Assert.Equal(LanguageType.KO, DataManager.GetLanguage());
        Assert.Equal("플레이", title.NormalButtonLabel!.Text);

        // Texts added after the table's first keys are found by their name, in the new language too.
        Assert.Equal("최고 기록", Find("BestScoreCaption").GetComponent<Starsling.Engine.UI.UILabel>()!.Text);
        Assert.False(languages.ButtonSprites[(int)LanguageType.EN]!.GameObject.ActiveSelf);
        Assert.True(languages.ButtonSprites[(int)LanguageType.KO]!.GameObject.ActiveSelf);
    }

    /// <summary>A wait just started reads 02:00:00, or 01:59:5x once a moment has passed.</summary>
    private static void AssertAboutTwoHours(string text) =>
        Assert.True(text == "02:00:00" || text.StartsWith("01:59:5", StringComparison.Ordinal), $"the wait reads '{text}'");

    private static void SetNextRewardTime(DateTimeOffset at) =>
        UserDataManager.Instance!.UserData!.NextRewardAdsTime = Timestamp.FromDateTimeOffset(at);
}
