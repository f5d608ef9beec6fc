using Starsling.Engine;

namespace Starsling.Core;

/// <summary>
/// The play core's reports to the analytics log and the achievements, in one place. Achievement progress is kept
/// by the callers' counters; its reporting joins the achievements once they exist.
/// </summary>
internal static class GameServiceCalls
{
    /// <summary>Sends a named analytics event.</summary>
    public static void SendEvent(string id) => Services.Analytics.FirebaseManager.SendEvent(id);

    public static void UpdatePlayCountAchievement(int total) => Note("Achievement play count : {0}", total);

    public static void UpdateAccumulatedCoinAchievement(long total) => Note("Achievement coins : {0}", total);

    public static void UpdateFeverCountAchievement(int total) => Note("Achievement fever count : {0}", total);

    public static void UpdateAccumulatedItemAchievement(int total) => Note("Achievement items : {0}", total);

    public static void UpdateSkinCountAchievement(int count) => Note("Achievement skins : {0}", count);

    public static void UpdateBoosterAchievement(int levelSum) => Note("Achievement booster levels : {0}", levelSum);

    /// <summary>A development-log line, formatted only when the log takes notices (these run on every pickup).</summary>
    private static void Note(string format, long value)
    {
        if (Log.IsEnabled(LogLevel.Notice))
        {
            Log.Notice(format, value);
        }
    }
}
