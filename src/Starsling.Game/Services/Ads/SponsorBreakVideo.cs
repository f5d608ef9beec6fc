using Starsling.Core;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.Services.Ads;

/// <summary>
/// The first provider on the desktop: one sponsor break loaded ahead. A load completes after
/// <see cref="LoadSeconds"/> on a worker thread, as a video network's would, and raises <see cref="Loaded"/>
/// there. Showing opens the break; the reward is earned when its countdown ends and the break closes from its
/// button or the back key. With <see cref="AdsMode.None"/> every load fails; with <see cref="AdsMode.Instant"/>
/// a load is ready at once and a show rewards and closes at once.
/// </summary>
public sealed class SponsorBreakVideo : IRewardedVideoAd
{
    private readonly AdsMode mode;
    private volatile bool isLoaded;
    private volatile bool isLoading;
    private int loadGeneration;

    public SponsorBreakVideo(AdsMode mode) => this.mode = mode;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action? Rewarded;

    public event Action? Closed;

    public event Action? LeftApplication;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 6f;

    /// <summary>Real seconds of a break's countdown.</summary>
    public float BreakSeconds { get; set; } = 5f;

    public bool IsLoaded => isLoaded;

    public void Initialize(string appId) => Log.Notice("[SponsorBreakVideo] Initialized for {0}", appId);

    public void LoadAd(string unitId)
    {
        if (isLoaded || isLoading)
        {
            return;
        }

        if (mode == AdsMode.None)
        {
            FailedToLoad?.Invoke("No fill");
            return;
        }

        if (mode == AdsMode.Instant || LoadSeconds <= 0f)
        {
            isLoaded = true;
            Loaded?.Invoke();
            return;
        }

        isLoading = true;
        var generation = Interlocked.Increment(ref loadGeneration);
        _ = Task.Delay(TimeSpan.FromSeconds(LoadSeconds)).ContinueWith(_ =>
        {
            if (generation != Volatile.Read(ref loadGeneration))
            {
                return;
            }

            isLoading = false;
            isLoaded = true;
            Loaded?.Invoke();
        }, TaskScheduler.Default);
    }

    public void Show()
    {
        if (!isLoaded)
        {
            return;
        }

        isLoaded = false;
        Opening?.Invoke();
        if (mode == AdsMode.Instant)
        {
            Started?.Invoke();
            Rewarded?.Invoke();
            Closed?.Invoke();
            return;
        }

        var shown = SponsorBreak.Open(BreakSeconds, () => Rewarded?.Invoke(), _ => Closed?.Invoke());
        if (shown is null)
        {
            // Nowhere to show it: the video is spent unwatched.
            Closed?.Invoke();
            return;
        }

        Started?.Invoke();
    }

    /// <summary>The player left the game while a break showed (the window was closed).</summary>
    internal void NotifyLeftApplication() => LeftApplication?.Invoke();
}
