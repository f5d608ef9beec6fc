namespace Starsling.Data;

/// <summary>The music tracks, by identifier, with the default track.</summary>
public sealed class BGMSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_BGM";

    private readonly Dictionary<int, BGMSpec> specTable = new();
    private IReadOnlyList<BGMSpec> specList = Array.Empty<BGMSpec>();
    private BGMSpec? defaultSpec;

    /// <summary>Reads the music table and builds the look-ups.</summary>
    public static BGMSpecManager Create()
    {
        var manager = new BGMSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static BGMSpecManager Create(SpecManager<BGMSpec> table)
    {
        var manager = new BGMSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<BGMSpec>(TablePath));

    /// <summary>The default track.</summary>
    public BGMSpec GetDefaultBGMSpec() => defaultSpec!;

    /// <summary>The track with that identifier; an identifier not in the table is an error.</summary>
    public BGMSpec FindSpecByID(int id) =>
        specTable.TryGetValue(id, out var spec) ? spec : throw SpecTableChecks.NotFound(TablePath, "UniqueID", id);

    /// <summary>True with the track when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out BGMSpec spec) => specTable.TryGetValue(id, out spec!);

    /// <summary>The manager's own list of all tracks in file order.</summary>
    public IReadOnlyList<BGMSpec> GetAllSpecs() => specList;

    internal void Initialize(SpecManager<BGMSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        specTable.Clear();
        defaultSpec = null;
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", specTable);
        foreach (var spec in specList)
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
