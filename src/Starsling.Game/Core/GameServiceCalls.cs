namespace Starsling.Core;

/// <summary>
/// The play core's reports to the analytics log and the achievements, in one place. Achievement progress is kept
/// by the callers' counters; its reporting joins the achievements once they exist.
/// </summary>
internal static class GameServiceCalls
{
    /// <summary>Sends a named analytics event.</summary>
    public static void SendEvent(string id) => Services.Analytics.FirebaseManager.SendEvent(id);

    public static void UpdatePlayCountAchievement(int total) => Log.Notice("Achievement play count : {0}", total);

    public static void UpdateAccumulatedCoinAchievement(long total) => Log.Notice("Achievement coins : {0}", total);

    public static void UpdateFeverCountAchievement(int total) => Log.Notice("Achievement fever count : {0}", total);

    public static void UpdateAccumulatedItemAchievement(int total) => Log.Notice("Achievement items : {0}", total);

    public static void UpdateSkinCountAchievement(int count) => Log.Notice("Achievement skins : {0}", count);

    public static void UpdateBoosterAchievement(int levelSum) => Log.Notice("Achievement booster levels : {0}", levelSum);
}
