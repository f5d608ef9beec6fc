namespace Starsling.Services.Ads;

/// <summary>What the rewarded videos do: sponsor breaks, no video at all, or a reward at once (tests and scripted runs).</summary>
public enum AdsMode
{
    Normal,
    None,
    Instant,
}
