/*
 * Hands each report straight to the analytics log or the achievement manager and keeps no state,
 * so callers work out the totals themselves and an exception from either service reaches them.
 */
using Starsling.Player;

namespace Starsling.Core.Boot;

/// <summary>The play core's reports to the analytics log and the achievements, in one place.</summary>
internal static class GameServiceCalls
{
    /// <summary>Sends a named analytics event.</summary>
    public static void SendEvent(string id) => Services.Analytics.FirebaseManager.SendEvent(id);

    public static void UpdatePlayCountAchievement(int total) => AchievementManager.UpdatePlayCountAchievement(total);

    /// <summary>
    /// Takes a long, unlike the int counts beside it, so a coin total above 2,147,483,647 can be
    /// reported.
    /// </summary>
    public static void UpdateAccumulatedCoinAchievement(long total) => AchievementManager.UpdateAccumulatedCoinAchievement(total);

    public static void UpdateFeverCountAchievement(int total) => AchievementManager.UpdateFeverCountAchievement(total);

    public static void UpdateAccumulatedItemAchievement(int total) => AchievementManager.UpdateAccumulatedItemAchievement(total);

    /// <summary>
    /// The skin count is what drives the manager's UFO count achievement, despite the differing
    /// names.
    /// </summary>
    public static void UpdateSkinCountAchievement(int count) => AchievementManager.UpdateUFOCountAchievement(count);

    /// <summary>
    /// Expects the levels already added up: boosters at levels 2, 3 and 1 are reported as 6.
    /// </summary>
    public static void UpdateBoosterAchievement(int levelSum) => AchievementManager.UpdateBoosterUpgradeAchievement(levelSum);
}
