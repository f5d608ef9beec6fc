namespace Starsling.Data;

/// <summary>The achievements reported to the game server's achievement service.</summary>
public sealed class AchievementSpecManager : SpecTable<AchievementSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "AchievementSpec_Data";

    public AchievementSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>Reads the achievement table.</summary>
    public static AchievementSpecManager Create() => Read<AchievementSpecManager>(null);

    internal static AchievementSpecManager Create(SpecManager<AchievementSpec> table) => Read<AchievementSpecManager>(table);

    /// <summary>A new list of the achievements watching that counter, in file order; possibly empty.</summary>
    public List<AchievementSpec> FindSpecsByAchievementType(AchievementType type) => Where(s => s.ConditionType == type);
}
