using Starsling.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Services.Ads;

/// <summary>
/// The second provider on the desktop: a sponsor break for the one placement the game uses, ready whenever no
/// break is on screen. Its result comes on the main loop: finished when the countdown ended before the break was
/// closed, skipped when it was closed early, failed when it could not be shown. With <see cref="AdsMode.None"/>
/// nothing is ever ready; with <see cref="AdsMode.Instant"/> a show finishes at once.
/// </summary>
public sealed class SponsorPlacementAds : IPlacementVideoAds
{
    private readonly AdsMode mode;
    private readonly HashSet<string> placements = new(StringComparer.Ordinal) { AdsManager.RewardPlacementId };

    public SponsorPlacementAds(AdsMode mode) => this.mode = mode;

    /// <summary>Real seconds of a break's countdown.</summary>
    public float BreakSeconds { get; set; } = 5f;

    public void Initialize(string gameId, bool testMode) =>
        Log.Notice("[SponsorPlacementAds] Initialized for {0}, test mode {1}", gameId, testMode);

    public bool IsReady(string placementId) =>
        mode != AdsMode.None && placements.Contains(placementId) && SponsorBreak.Current is null;

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!IsReady(placementId))
        {
            resultCallback(ShowResult.Failed);
            return;
        }

        if (mode == AdsMode.Instant)
        {
            resultCallback(ShowResult.Finished);
            return;
        }

        var shown = SponsorBreak.Open(BreakSeconds, static () => { }, rewarded => resultCallback(rewarded ? ShowResult.Finished : ShowResult.Skipped));
        if (shown is null)
        {
            resultCallback(ShowResult.Failed);
        }
    }
}
