namespace Starsling.Services.Ads;

/// <summary>
/// The first video provider: one rewarded video at a time, loaded ahead and shown on request. Its events may be
/// raised on any thread; handlers must only record facts and hand the rest to the main loop.
/// </summary>
public interface IRewardedVideoAd
{
    /// <summary>A video finished loading.</summary>
    event Action? Loaded;

    /// <summary>A load failed (the text says why); no video until the next load.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>The video is opening.</summary>
    event Action? Opening;

    /// <summary>The video started playing.</summary>
    event Action? Started;

    /// <summary>The player earned the reward.</summary>
    event Action? Rewarded;

    /// <summary>The video was closed, with or without the reward.</summary>
    event Action? Closed;

    /// <summary>The player left the game from the video.</summary>
    event Action? LeftApplication;

    /// <summary>True while a loaded video waits to be shown.</summary>
    bool IsLoaded { get; }

    /// <summary>Starts the provider for the application <paramref name="appId"/>.</summary>
    void Initialize(string appId);

    /// <summary>Loads one video of the unit <paramref name="unitId"/>.</summary>
    void LoadAd(string unitId);

    /// <summary>Shows the loaded video.</summary>
    void Show();
}
