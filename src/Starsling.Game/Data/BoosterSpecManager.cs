namespace Starsling.Data;

/// <summary>The seven boosters, by effect type.</summary>
public sealed class BoosterSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_Booster";

    private readonly Dictionary<BoosterEffectType, BoosterSpec> specTable = new();
    private IReadOnlyList<BoosterSpec> specList = Array.Empty<BoosterSpec>();

    /// <summary>Reads the booster table and builds the look-up and each row's level maps.</summary>
    public static BoosterSpecManager Create()
    {
        var manager = new BoosterSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static BoosterSpecManager Create(SpecManager<BoosterSpec> table)
    {
        var manager = new BoosterSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<BoosterSpec>(TablePath));

    /// <summary>The booster of that type; a type without a row is an error.</summary>
    public BoosterSpec FindSpecByType(BoosterEffectType type) =>
        specTable.TryGetValue(type, out var spec) ? spec : throw SpecTableChecks.NotFound(TablePath, "EffectType", type);

    /// <summary>A new list of all boosters in file order.</summary>
    public List<BoosterSpec> GetAllSpecs() => new(specList);

    internal void Initialize(SpecManager<BoosterSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        specTable.Clear();
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", new Dictionary<int, BoosterSpec>());
        for (var i = 0; i < specList.Count; i++)
        {
            var spec = specList[i];
            if (spec.EffectType <= BoosterEffectType.Invalid || spec.EffectType >= BoosterEffectType.MAX)
            {
                throw SpecTableChecks.BadRow(TablePath, i + 1, "UniqueID", spec.UniqueID, $"has EffectType {spec.EffectType}, which is no booster");
            }

            spec.BuildLevelMaps();
        }

        SpecTableChecks.AddUnique(TablePath, specList, s => s.EffectType, "EffectType", specTable);
        for (var type = BoosterEffectType.SlowDownRatio; type < BoosterEffectType.MAX; type++)
        {
            if (!specTable.ContainsKey(type))
            {
                throw SpecTableChecks.Missing(TablePath, $"no row has EffectType {type}; every booster needs its row");
            }
        }
    }
}
