namespace Starsling.Services.Ads;

/// <summary>The second video provider: a ready check per placement and one result for each video shown, on the main loop.</summary>
public interface IPlacementVideoAds
{
    /// <summary>Starts the provider for the game <paramref name="gameId"/>.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when a video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video of the placement; <paramref name="resultCallback"/> hears how it ended.</summary>
    void Show(string placementId, Action<ShowResult> resultCallback);
}
