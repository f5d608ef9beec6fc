namespace Starsling.Data;

/// <summary>The kinds of block, by identifier, with the two wormhole ends.</summary>
public sealed class BlockSpecManager : SpecTable<BlockSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "StageSpec_Block";

    private BlockSpec? warpInBlockSpec;
    private BlockSpec? warpOutBlockSpec;

    public BlockSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>The random source of <see cref="GetRandomBlockByLevel(int, BlockSkillType)"/>: the game's shared generator.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Reads the block table and builds the look-ups.</summary>
    public static BlockSpecManager Create() => Read<BlockSpecManager>(null);

    /// <summary>Builds the manager from an already read table.</summary>
    internal static BlockSpecManager Create(SpecManager<BlockSpec> table) => Read<BlockSpecManager>(table);

    /// <summary>The block kind with that identifier; an identifier not in the table is an error.</summary>
    public BlockSpec FindSpecByID(int id) => FindByKey(id);

    /// <summary>True with the kind when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out BlockSpec spec) => TryFindByKey(id, out spec);

    /// <summary>A kind drawn at random among those of that level and skill; null when there is none.</summary>
    public BlockSpec? GetRandomBlockByLevel(int level, BlockSkillType type) => GetRandomBlockByLevel(level, type, Random);

    /// <summary>As <see cref="GetRandomBlockByLevel(int, BlockSkillType)"/>, drawing from <paramref name="random"/>.</summary>
    public BlockSpec? GetRandomBlockByLevel(int level, BlockSkillType type, Random random)
    {
        var specList = Specs;
        var count = 0;
        for (var i = 0; i < specList.Count; i++)
        {
            if (specList[i].BlockLevel == level && specList[i].SkillType == type)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var pick = random.Next() % count;
        for (var i = 0; i < specList.Count; i++)
        {
            if (specList[i].BlockLevel == level && specList[i].SkillType == type && pick-- == 0)
            {
                return specList[i];
            }
        }

        return null;
    }

    /// <summary>The wormhole entry kind.</summary>
    public BlockSpec GetWarpInBlockSpec() => warpInBlockSpec!;

    /// <summary>The wormhole exit kind.</summary>
    public BlockSpec GetWarpOutBlockSpec() => warpOutBlockSpec!;

    protected override void Index(IReadOnlyList<BlockSpec> specList)
    {
        warpInBlockSpec = null;
        warpOutBlockSpec = null;
        for (var i = 0; i < specList.Count; i++)
        {
            var spec = specList[i];
            if (spec.SkillType == BlockSkillType.WarpIn)
            {
                warpInBlockSpec = spec;
            }
            else if (spec.SkillType == BlockSkillType.WarpOut)
            {
                warpOutBlockSpec = spec;
            }
        }

        if (warpInBlockSpec is null)
        {
            throw SpecTableChecks.Missing(TablePath, "no row has SkillType WarpIn; wormholes need an entry kind");
        }

        if (warpOutBlockSpec is null)
        {
            throw SpecTableChecks.Missing(TablePath, "no row has SkillType WarpOut; wormholes need an exit kind");
        }
    }
}
