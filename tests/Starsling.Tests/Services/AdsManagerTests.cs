/*
 * Drives AdsManager through rewarded breaks and checks which provider serves, which callbacks run
 * and that game time stops and starts again. Start installs the mode and a factory for two
 * sponsor-break providers, then initializes the manager; WatchToTheEnd plays a break through to
 * its reward. Frames are stepped by hand on the fixture's scene, so callbacks arrive at known
 * points. The mode and the factory are static and are reset in Dispose, and the captured log tells
 * the two providers apart.
 */
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Net;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Tests.Net;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Services;

public sealed class AdsManagerTests : IDisposable
{
    private readonly NetFixture net = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly IDisposable capture;

    public AdsManagerTests()
    {
        // Messages are captured for the constructing thread, on which the tests also run their
        // frames.
        capture = Log.CaptureOnThisThread(log);
        UIRootBuilder.Build(net.Scene);
    }

    public void Dispose()
    {
        AdsManager.Mode = AdsMode.Normal;
        AdsManager.ProviderFactory = null;
        capture.Dispose();
        net.Dispose();
    }

    /// <summary>
    /// Mode and factory must be set before InitializeFromAwake, which needs them to make the
    /// providers. A load time of zero gives the first provider a break by the time this returns,
    /// unless the mode is None.
    /// </summary>
    private AdsManager Start(AdsMode mode, float breakSeconds = 1f)
    {
        AdsManager.Mode = mode;
        AdsManager.ProviderFactory = () => (
            new SponsorBreakVideo(mode) { BreakSeconds = breakSeconds, LoadSeconds = 0f },
            new SponsorPlacementAds(mode) { BreakSeconds = breakSeconds });
        var ads = AdsManager.Instance!;
        ads.InitializeFromAwake();
        // Later loads take a moment, as a network's would.
        ((SponsorBreakVideo)ads.FirstProvider!).LoadSeconds = 0.3f;
        net.Scene.RunFrame(0.02f);
        return ads;
    }

    /// <summary>Waits out a break's countdown and presses its close button.</summary>
    private void WatchToTheEnd()
    {
        var shown = SponsorBreak.Current;
        Assert.NotNull(shown);
        // The game stands still during a break, so the countdown has to advance although the time
        // scale is 0.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(shown!.GameObject.Transform.Find("Content")!.Find("CloseButton")!.GameObject.ActiveSelf);
        net.RunUntil(() => shown.IsRewarded, "the countdown");
        Assert.True(shown.GameObject.Transform.Find("Content")!.Find("CloseButton")!.GameObject.ActiveSelf);
        shown.OnClicked_CloseButton();
        // The frames after the click let the close work through, so the callers can check the
        // reward and the time scale at once.
        net.Scene.RunFrame(0.02f);
        net.Scene.RunFrame(0.02f);
    }

    [Fact]
    public void The_first_provider_serves_when_loaded_the_second_while_it_reloads_and_each_reward_arrives_once()
    {
        var ads = Start(AdsMode.Normal);
        Assert.True(ads.IsFirstProviderLoaded);
        var rewards = new List<string>();

        ads.ShowRewardAds(() => rewards.Add("first"));
        WatchToTheEnd();
        Assert.Equal(new[] { "first" }, rewards);
        Assert.Equal(1f, Time.TimeScale);
        // The reload takes 0.3 s and only two frames of 0.02 s have run since the close, so the
        // first provider is still empty here.
        Assert.False(ads.IsFirstProviderLoaded);

        // The first provider is loading its next break: the second one serves.
        Assert.True(ads.IsRewardAdsReady);
        ads.ShowRewardAds(() => rewards.Add("second"));
        WatchToTheEnd();
        Assert.Contains(log, l => l.Text == "RewardAd Finished!");

        // Once the first provider has its next break, it serves again ahead of the second.
        net.RunUntil(() => ads.IsFirstProviderLoaded, "the first provider's next break");
        ads.ShowRewardAds(() => rewards.Add("third"));
        WatchToTheEnd();

        Assert.Equal(new[] { "first", "second", "third" }, rewards);
        // Two openings for three rewards: the first and third breaks came from the first provider,
        // and the second provider's break does not write this line.
        Assert.Equal(2, log.Count(l => l.Text == "[AdsManager] Rewarded video opening"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void With_no_video_anywhere_a_notice_says_so_and_time_runs_on()
    {
        var ads = Start(AdsMode.None);
        var rewarded = false;

        ads.ShowRewardAds(() => rewarded = true);
        net.Scene.RunFrame(0.02f);

        Assert.False(rewarded);
        // A request that finds no video must not leave the game stopped.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ads.IsRewardAdsReady);
        Assert.Null(SponsorBreak.Current);
        var notice = Assert.IsType<PopupNotice>(PopupController.Instance!.Peek());
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Notice_Fail_NoAds), notice.BodyLabel!.Text);
        Assert.Contains(log, l => l.Text == "[AdsManager] Rewarded Ads not ready");
    }

    [Fact]
    public void Offline_the_notice_shows_at_once_and_the_time_scale_is_never_touched()
    {
        var ads = Start(AdsMode.Instant);
        // Set after Start, so the refusal comes from the missing network and not from a provider
        // that failed to load.
        net.Scene.Services.Set<Func<NetworkReachability>>(() => NetworkReachability.NotReachable);
        // 0.5 differs from both the stopped and the normal value, so a stop or a reset to 1 would
        // show.
        Time.TimeScale = 0.5f;

        ads.ShowRewardAds(() => Assert.Fail("no reward offline"));
        net.Scene.RunFrame(0.02f);

        Assert.Equal(0.5f, Time.TimeScale);
        Assert.IsType<PopupNotice>(PopupController.Instance!.Peek());
    }

    [Fact]
    public void Of_two_calls_before_a_reward_only_the_second_callback_runs_once()
    {
        var ads = Start(AdsMode.Instant);
        var rewards = new List<string>();

        ads.ShowRewardAds(() => rewards.Add("first"));
        // No frame runs between the two calls, so the second comes before the first can be
        // rewarded and replaces its callback.
        ads.ShowRewardAds(() => rewards.Add("second"));
        // Several frames give a repeated or leftover callback the chance to appear.
        for (var i = 0; i < 5; i++)
        {
            net.Scene.RunFrame(0.02f);
        }

        Assert.Equal(new[] { "second" }, rewards);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_break_closed_early_gives_nothing_and_lets_the_game_run_again()
    {
        // The break lasts five seconds and is closed after one frame, well before a reward is due.
        var ads = Start(AdsMode.Normal, breakSeconds: 5f);
        var rewarded = false;

        ads.ShowRewardAds(() => rewarded = true);
        net.Scene.RunFrame(0.02f);
        SponsorBreak.Current!.Close();
        net.Scene.RunFrame(0.02f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SponsorBreak.Current);

        // The second provider's break closed early is a skip: no reward either, and time runs again.
        ads.ShowRewardAds(() => rewarded = true);
        Assert.Equal(0f, Time.TimeScale);
        SponsorBreak.Current!.Close();
        for (var i = 0; i < 3; i++)
        {
            net.Scene.RunFrame(0.02f);
        }

        // Both callbacks set the same flag, so this covers the early close at either provider.
        Assert.False(rewarded);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(log, l => l.Text == "RewardAd Skipped!");
        // An early close must still lead to a new load, or the first provider would stay empty
        // from then on.
        net.RunUntil(() => ads.IsFirstProviderLoaded, "a new break loads after the early close");
    }

    [Fact]
    public void A_reward_is_reported_to_the_server_only_while_a_token_is_held()
    {
        using var stub = new StubServer(_ => new StubResponse(200, StubServer.Envelope(string.Empty)));
        ServerEndpoint.Use(stub.BaseAddress);
        var game = new GameObject(net.Scene, typeof(GameInstance).FullName!).AddComponent<GameInstance>();
        game.SetUserID(net.GuestId);
        var ads = Start(AdsMode.Instant);
        var rewards = 0;

        ads.ShowRewardAds(() => rewards++);
        // Lets any request of the first reward go out before the token is set; a late report could
        // otherwise be mistaken for the second one.
        net.RunUntilIdle();
        game.SetTokenIssued(true);
        ads.ShowRewardAds(() => rewards++);
        net.RunUntil(() => rewards == 2, "the second reward");
        net.RunUntilIdle();

        Assert.Equal(2, rewards);
        // Two rewards but one request: the first was given to the player without being reported.
        var report = Assert.Single(stub.Requests);
        Assert.Equal("POST", report.Method);
        Assert.Matches($"^/user/R417/{net.GuestId}/[01]/1$", report.Path);
    }
}
