namespace Starsling.Data;

/// <summary>The stages: how many patterns each has and which pattern levels it draws.</summary>
public sealed class StageSpecManager : SpecTable<StageSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "StageSpec_Data";

    public StageSpecManager()
        : base(TablePath, "Stage", static s => s.Stage)
    {
    }

    /// <summary>The random source of <see cref="GetPatternLevelByStage(int)"/>: the game's shared generator.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Reads the stage table and builds the look-ups.</summary>
    public static StageSpecManager Create() => Read<StageSpecManager>(null);

    internal static StageSpecManager Create(SpecManager<StageSpec> table) => Read<StageSpecManager>(table);

    /// <summary>The number of ordinary patterns of the stage.</summary>
    public int GetPatternCountByStage(int stage) => FindStage(stage).PatternCount;

    /// <summary>A pattern level drawn uniformly from the stage's range, both ends included.</summary>
    public int GetPatternLevelByStage(int stage) => GetPatternLevelByStage(stage, Random);

    /// <summary>As <see cref="GetPatternLevelByStage(int)"/>, drawing from <paramref name="random"/>.</summary>
    public int GetPatternLevelByStage(int stage, Random random)
    {
        var spec = FindStage(stage);
        return random.Next(spec.PatternLevelMin, spec.PatternLevelMax + 1);
    }

    /// <summary>
    /// The row of the stage; for a stage not in the table, the first row of the file when the number is 0 or
    /// less, else the last row: every stage beyond the table plays like the last one.
    /// </summary>
    public StageSpec FindStage(int stage)
    {
        if (TryFindByKey(stage, out var spec))
        {
            return spec;
        }

        return stage <= 0 ? Specs[0] : Specs[^1];
    }

    protected override void Index(IReadOnlyList<StageSpec> specList)
    {
        if (specList.Count == 0)
        {
            throw SpecTableChecks.Missing(TablePath, "the table has no stage; at least one row is needed");
        }

        for (var i = 0; i < specList.Count; i++)
        {
            var spec = specList[i];
            if (spec.PatternLevelMin > spec.PatternLevelMax)
            {
                throw SpecTableChecks.BadRow(TablePath, i + 1, "Stage", spec.Stage, "has PatternLevelMin above PatternLevelMax");
            }
        }
    }
}
