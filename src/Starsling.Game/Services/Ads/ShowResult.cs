namespace Starsling.Services.Ads;

/// <summary>How a video of the second provider ended.</summary>
public enum ShowResult
{
    /// <summary>Watched to the end: the reward is earned.</summary>
    Finished,

    /// <summary>Closed before the end.</summary>
    Skipped,

    /// <summary>Could not be shown.</summary>
    Failed,
}
