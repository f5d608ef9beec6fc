using System.Globalization;

namespace Starsling.Services.Analytics;

/// <summary>
/// The names of the analytics events the game sends. Names with numbers are made by the methods below, which
/// write "D3" numbers with at least three digits (StageClear_007, StageClear_1234).
/// </summary>
public static class AnalyticsEvents
{
    public const string PlayStart = "PlayStart";
    public const string SelectCustomize = "Select_Customize";
    public const string AdFreeCoin = "Ad_FreeCoin";
    public const string PlayPause = "Play_Pause";
    public const string PlayContinueRevive = "Play_Continue_Revive";
    public const string PlayContinueCancel = "Play_Continue_Cancel";
    public const string SelectTitle = "Select_Title";
    public const string SelectShare = "Select_Share";
    public const string SelectLeaderboardResult = "Select_Leaderboard_Result";
    public const string SelectLeaderboardSettings = "Select_Leaderboard_Settings";
    public const string SelectBack = "Select_Back";
    public const string ClaimOfflineRewardX1 = "Claim_OfflineReward_x1";
    public const string AdOfflineRewardX2 = "Ad_OfflineReward_x2";

    /// <summary>"Equip_Skin_{0}": a ship skin is equipped.</summary>
    public static string EquipSkin(int skinId) => Format("Equip_Skin_{0}", skinId);

    /// <summary>"Equip_Music_{0}": a music track joins the selection.</summary>
    public static string EquipMusic(int musicId) => Format("Equip_Music_{0}", musicId);

    /// <summary>"Unlock_Skin_{0}": a ship skin is unlocked.</summary>
    public static string UnlockSkin(int skinId) => Format("Unlock_Skin_{0}", skinId);

    /// <summary>"Upgrade_Booster_{0}_{1:D3}": a booster (its type's number) reaches a new level.</summary>
    public static string UpgradeBooster(int boosterType, int level) =>
        string.Format(CultureInfo.InvariantCulture, "Upgrade_Booster_{0}_{1:D3}", boosterType, level);

    /// <summary>"StageClear_{0:D3}": a stage is cleared.</summary>
    public static string StageClear(int stage)
    {
        // Sent while the ship flies: the names of the first stages are made once and kept.
        if (stage < 0 || stage >= StageClearNames.Length)
        {
            return Format("StageClear_{0:D3}", stage);
        }

        return StageClearNames[stage] ??= Format("StageClear_{0:D3}", stage);
    }

    private static readonly string?[] StageClearNames = new string?[256];

    /// <summary>"GameOver_{0:D3}": the result opens (first 20 plays of the day).</summary>
    public static string GameOver(int playCount) => Format("GameOver_{0:D3}", playCount);

    /// <summary>"PlayCount_{0:D3}": the result opens (first 50 plays of the day).</summary>
    public static string PlayCount(int playCount) => Format("PlayCount_{0:D3}", playCount);

    /// <summary>"Retry_{0:D3}": retry is chosen (first 20 retries).</summary>
    public static string Retry(int retryCount) => Format("Retry_{0:D3}", retryCount);

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
