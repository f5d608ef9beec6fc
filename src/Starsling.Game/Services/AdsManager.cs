using System.Collections;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Net;
using Starsling.Services.Ads;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Services;

/// <summary>
/// Rewarded videos behind one call: <see cref="ShowRewardAds"/> shows a video of the first provider when it has
/// one loaded, else of the second, and runs the caller's callback once the reward is earned. The game's time
/// scale is 0 while a video shows. Every earned reward is reported to the server when a token is held.
/// <para>
/// The first provider may raise its events on any thread: its handlers only record facts (an atomic finished
/// flag) and hand everything else to the main loop; the reward reaches the caller only through the per-frame
/// delivery step, on the main loop. The manager knows nothing of rewards: each caller's callback grants its own.
/// </para>
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The second provider's rewarded placement.</summary>
    public const string RewardPlacementId = "rewardedVideo";

    // Settings of the two providers.
    private readonly string videoNetworkGameID = "starsling-sponsor-placements";
    private readonly string adNetworkAppID = "starsling-sponsor-breaks";
    private readonly string rewardedUnitId = "starsling-sponsor-break-rewarded";
    private readonly string rewardPlacemntId = RewardPlacementId;

    private IRewardedVideoAd? rewardBasedVideo;
    private IPlacementVideoAds? placementAds;
    private Action? finishedCallback;
    private int isRewardAdsFinished;
    private Engine.Coroutines.Coroutine? delivery;
    private bool initialized;

    /// <summary>How the videos behave (set by the executable from <c>--ads</c>).</summary>
    public static AdsMode Mode
    {
        get => SceneState<State>.Current.Mode;
        set => SceneState<State>.Current.Mode = value;
    }

    /// <summary>Sets <see cref="Mode"/> from the command line's <c>--ads</c> value ("none", "instant", or null for normal).</summary>
    public static void UseLaunchOption(string? ads) => Mode = ads switch
    {
        "none" => AdsMode.None,
        "instant" => AdsMode.Instant,
        _ => AdsMode.Normal,
    };

    /// <summary>The providers to use instead of the desktop's sponsor breaks (tests); null for the defaults.</summary>
    internal static Func<(IRewardedVideoAd First, IPlacementVideoAds Second)>? ProviderFactory
    {
        get => SceneState<State>.Current.ProviderFactory;
        set => SceneState<State>.Current.ProviderFactory = value;
    }

    /// <summary>True when the second provider has a video ready for the rewarded placement.</summary>
    public bool IsRewardAdsReady => placementAds?.IsReady(rewardPlacemntId) == true;

    /// <summary>True while the first provider holds a loaded video.</summary>
    public bool IsFirstProviderLoaded => rewardBasedVideo?.IsLoaded == true;

    /// <summary>The first provider (for the desktop's own checks and tests).</summary>
    internal IRewardedVideoAd? FirstProvider => rewardBasedVideo;

    /// <summary>The second provider.</summary>
    internal IPlacementVideoAds? SecondProvider => placementAds;

    /// <summary>Starts both providers, loads the first video and starts the reward delivery. Called once at start-up.</summary>
    public void InitializeFromAwake()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        Interlocked.Exchange(ref isRewardAdsFinished, 0);
        var providers = ProviderFactory?.Invoke() ?? (new SponsorBreakVideo(Mode), new SponsorPlacementAds(Mode));
        placementAds = providers.Second;
        placementAds.Initialize(videoNetworkGameID, false);
        rewardBasedVideo = providers.First;
        rewardBasedVideo.Initialize(adNetworkAppID);
        AttachHandlers(rewardBasedVideo);
        RequestRewardBasedVideo();
        delivery = StaticCoroutine.StartCoroutine(RewardDelivery());
    }

    /// <summary>
    /// Shows one rewarded video and runs <paramref name="callback"/> on the main loop once its reward is earned.
    /// Only the latest call's callback is kept. With no connection or no video, a notice says so.
    /// </summary>
    public void ShowRewardAds(Action? callback)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowNoAdsNotice();
            return;
        }

        Time.TimeScale = 0f;
        finishedCallback = callback;
        if (rewardBasedVideo is { IsLoaded: true })
        {
            rewardBasedVideo.Show();
            return;
        }

        if (placementAds is not null && placementAds.IsReady(rewardPlacemntId))
        {
            placementAds.Show(rewardPlacemntId, RewardAdFinished);
            return;
        }

        Time.TimeScale = 1f;
        Log.Notice("[AdsManager] Rewarded Ads not ready");
        ShowNoAdsNotice();
    }

    /// <summary>The second provider's result.</summary>
    public void RewardAdFinished(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Notice("RewardAd Finished!");
                ReportToServer(0);
                Interlocked.Exchange(ref isRewardAdsFinished, 1);
                break;
            case ShowResult.Skipped:
                Log.Notice("RewardAd Skipped!");
                // No reward, but the game must not stay frozen.
                Time.TimeScale = 1f;
                break;
            default:
                Log.Notice("RewardAd Failed!");
                Time.TimeScale = 1f;
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (rewardBasedVideo is not null)
        {
            DetachHandlers(rewardBasedVideo);
        }

        // Stopped on the scene's own scheduler: asking the process-wide runner could make a runner object in a
        // scene that is being torn down.
        GameObject.Scene.Coroutines.Stop(delivery);
        delivery = null;
    }

    private static void ShowNoAdsNotice() => PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Fail_NoAds));

    private static void ReportToServer(int adsType)
    {
        var instance = GameInstance.Exists ? GameInstance.Instance : null;
        if (instance is { TokenIssued: true })
        {
            NetworkAPI.AdsFinished(instance.UserID, adsType, true);
        }
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(rewardedUnitId);

    /// <summary>Runs for the life of the process: hands an earned reward to the caller's callback, once.</summary>
    private IEnumerator RewardDelivery()
    {
        while (true)
        {
            if (Interlocked.Exchange(ref isRewardAdsFinished, 0) == 1)
            {
                Time.TimeScale = 1f;
                var callback = finishedCallback;
                finishedCallback = null;
                callback?.Invoke();
            }

            yield return null;
        }
    }

    private void AttachHandlers(IRewardedVideoAd video)
    {
        video.Loaded += OnVideoLoaded;
        video.FailedToLoad += OnVideoFailedToLoad;
        video.Opening += OnVideoOpening;
        video.Started += OnVideoStarted;
        video.Rewarded += OnVideoRewarded;
        video.Closed += OnVideoClosed;
        video.LeftApplication += OnVideoLeftApplication;
    }

    private void DetachHandlers(IRewardedVideoAd video)
    {
        video.Loaded -= OnVideoLoaded;
        video.FailedToLoad -= OnVideoFailedToLoad;
        video.Opening -= OnVideoOpening;
        video.Started -= OnVideoStarted;
        video.Rewarded -= OnVideoRewarded;
        video.Closed -= OnVideoClosed;
        video.LeftApplication -= OnVideoLeftApplication;
    }

    // The first provider's events: any thread.

    private void OnVideoLoaded() => Log.Notice("[AdsManager] Rewarded video loaded");

    private void OnVideoFailedToLoad(string reason) => Log.Notice("[AdsManager] Rewarded video failed to load: {0}", reason);

    private void OnVideoOpening() => Log.Notice("[AdsManager] Rewarded video opening");

    private void OnVideoStarted() => Log.Notice("[AdsManager] Rewarded video started");

    private void OnVideoLeftApplication() => Log.Notice("[AdsManager] Rewarded video left the application");

    private void OnVideoRewarded()
    {
        Interlocked.Exchange(ref isRewardAdsFinished, 1);
        OnMainLoop(() =>
        {
            Time.TimeScale = 1f;
            ReportToServer(1);
        });
    }

    private void OnVideoClosed()
    {
        OnMainLoop(() =>
        {
            Time.TimeScale = 1f;
            RequestRewardBasedVideo();
        });
    }

    private void OnMainLoop(Action action)
    {
        if (IsDestroyed)
        {
            return;
        }

        GameObject.Scene.Dispatcher.Post(() =>
        {
            if (!IsDestroyed)
            {
                action();
            }
        });
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public AdsMode Mode = AdsMode.Normal;
        public Func<(IRewardedVideoAd First, IPlacementVideoAds Second)>? ProviderFactory;
    }
}
