namespace Starsling.Data;

/// <summary>The seven boosters, by effect type.</summary>
public sealed class BoosterSpecManager : SpecTable<BoosterSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_Booster";

    private readonly Dictionary<BoosterEffectType, BoosterSpec> specTable = new();

    public BoosterSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>Reads the booster table and builds the look-up and each row's level maps.</summary>
    public static BoosterSpecManager Create() => Read<BoosterSpecManager>(null);

    internal static BoosterSpecManager Create(SpecManager<BoosterSpec> table) => Read<BoosterSpecManager>(table);

    /// <summary>The booster of that type; a type without a row is an error.</summary>
    public BoosterSpec FindSpecByType(BoosterEffectType type) =>
        specTable.TryGetValue(type, out var spec) ? spec : throw SpecTableChecks.NotFound(TablePath, "EffectType", type);

    /// <summary>A new list of all boosters in file order.</summary>
    public List<BoosterSpec> GetAllSpecs() => new(Specs);

    protected override void Index(IReadOnlyList<BoosterSpec> specList)
    {
        specTable.Clear();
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
