namespace Starsling.Data;

/// <summary>The music tracks, by identifier, with the default track.</summary>
public sealed class BGMSpecManager : SpecTable<BGMSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_BGM";

    private BGMSpec? defaultSpec;

    public BGMSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>Reads the music table and builds the look-ups.</summary>
    public static BGMSpecManager Create() => Read<BGMSpecManager>(null);

    internal static BGMSpecManager Create(SpecManager<BGMSpec> table) => Read<BGMSpecManager>(table);

    /// <summary>The default track.</summary>
    public BGMSpec GetDefaultBGMSpec() => defaultSpec!;

    /// <summary>The track with that identifier; an identifier not in the table is an error.</summary>
    public BGMSpec FindSpecByID(int id) => FindByKey(id);

    /// <summary>True with the track when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out BGMSpec spec) => TryFindByKey(id, out spec);

    /// <summary>The manager's own list of all tracks in file order.</summary>
    public IReadOnlyList<BGMSpec> GetAllSpecs() => Specs;

    protected override void Index(IReadOnlyList<BGMSpec> specs)
    {
        defaultSpec = null;
        foreach (var spec in specs)
        {
            if (spec.IsDefault)
            {
                defaultSpec = spec;
            }
        }

        if (defaultSpec is null)
        {
            throw SpecTableChecks.Missing(TablePath, "no row is marked IsDefault; one default track is needed");
        }
    }
}
