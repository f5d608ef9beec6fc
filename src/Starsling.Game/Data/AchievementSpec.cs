namespace Starsling.Data;

/// <summary>One achievement: a row of "AchievementSpec_Data".</summary>
public sealed class AchievementSpec
{
    public int UniqueID;

    /// <summary>The counter the achievement watches.</summary>
    public AchievementType ConditionType;

    /// <summary>The counter value at which the achievement is earned.</summary>
    public int ConditionValue;

    /// <summary>The achievement's identifier on the game server's achievement service.</summary>
    public string? GoogleAchievementID;

    /// <summary>Read from the table; not used.</summary>
    public string? AppleAchievementID;
}
