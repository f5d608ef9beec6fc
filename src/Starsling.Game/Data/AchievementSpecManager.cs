namespace Starsling.Data;

/// <summary>The achievements reported to the game server's achievement service.</summary>
public sealed class AchievementSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "AchievementSpec_Data";

    private List<AchievementSpec> specList = new();

    /// <summary>Reads the achievement table.</summary>
    public static AchievementSpecManager Create()
    {
        var manager = new AchievementSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static AchievementSpecManager Create(SpecManager<AchievementSpec> table)
    {
        var manager = new AchievementSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<AchievementSpec>(TablePath));

    /// <summary>The achievements in file order.</summary>
    public IReadOnlyList<AchievementSpec> Specs => specList;

    /// <summary>A new list of the achievements watching that counter, in file order; possibly empty.</summary>
    public List<AchievementSpec> FindSpecsByAchievementType(AchievementType type)
    {
        var result = new List<AchievementSpec>();
        foreach (var spec in specList)
        {
            if (spec.ConditionType == type)
            {
                result.Add(spec);
            }
        }

        return result;
    }

    internal void Initialize(SpecManager<AchievementSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecList();
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", new Dictionary<int, AchievementSpec>());
    }
}
